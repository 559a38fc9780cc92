namespace ZizuziVedi.Realtime.Client;

/// <summary>A remote call as it arrives, in the server's order, on every client of the room (the sender's too).</summary>
/// <param name="ObjectId">The network object (or scene object) the call is for.</param>
/// <param name="SenderId">Player id of the sender, taken by the server from the connection.</param>
public sealed record RemoteCallInfo(int ObjectId, int SenderId, string Method, object?[] Arguments);

/// <summary>A state update of a network object, forwarded from its owner.</summary>
/// <param name="timestamp">The owner's server timestamp when it sent the update.</param>
/// <param name="payload">Valid only during the call.</param>
public delegate void StateReceivedHandler(int objectId, int timestamp, ReadOnlySpan<byte> payload);
