using ZizuziVedi.Realtime.Client;

namespace ZizuziVedi.Engine.Networking;

/// <summary>
/// Marks a component method that <see cref="NetworkView.CallRemote"/> may call on every client. Only marked
/// methods can be reached from the network; a call naming any other method is refused and logged. Parameters
/// take the call's arguments in order (bool, byte, int, long, float, double, string, arrays, Vector3); a last
/// parameter of type <see cref="RemoteCallContext"/> receives who sent the call.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class RemoteCallableAttribute : Attribute;

/// <summary>Who sent a remote call, as the server saw the connection.</summary>
/// <param name="SenderId">Player id of the sender.</param>
/// <param name="Sender">The sender, while it is still in the room.</param>
public readonly record struct RemoteCallContext(int SenderId, NetworkPlayer? Sender, bool SentByLocalPlayer);
