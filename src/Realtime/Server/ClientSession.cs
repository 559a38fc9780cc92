using LiteNetLib;

namespace ZizuziVedi.Realtime.Server;

/// <summary>The server's view of one connection: who it is, where it is, what it may still send.</summary>
internal sealed class ClientSession(int number, NetPeer peer, string nickname, RoomsServerOptions options, long nowMs)
{
    public NetPeer Peer { get; } = peer;
    public string Nickname { get; set; } = nickname;
    /// <summary>The player its ticket names; null on a server that asks for none.</summary>
    public string? TicketPlayer { get; init; }
    public bool InLobby { get; set; }
    public ServerRoom? Room { get; set; }
    /// <summary>Id within <see cref="Room"/>; 0 outside a room.</summary>
    public int PlayerId { get; set; }
    public int PlayerNumber { get; set; } = -1;
    public Protocol.EncodedPropertyTable Properties { get; set; } = new();
    /// <summary>What proves a later connection is this player coming back to <see cref="Room"/>; given only to this client.</summary>
    public byte[] RejoinSecret { get; set; } = [];
    /// <summary>Room operations handled from this player since it entered its room, across its connections.</summary>
    public int RoomOpsHandled { get; set; }
    /// <summary>The place this connection asked to take back in its connection request; null for a plain connection.</summary>
    public Protocol.RejoinClaim? Rejoining { get; init; }
    /// <summary>Set once the server has decided to drop this connection; later messages are ignored.</summary>
    public bool Closing { get; set; }

    public TokenBucket ReliableBudget = new(options.ReliableMessagesPerSecond, options.ReliableMessageBurst, nowMs);
    public TokenBucket UnreliableBudget = new(options.UnreliableMessagesPerSecond, options.UnreliableMessageBurst, nowMs);
    /// <summary>Fragmented messages begun and not finished; made on the first fragment. Locked by the fragment guard.</summary>
    public Guard.UnfinishedMessages? Unfinished;
    /// <summary>Set once the connection broke the fragment rules or ended; its fragments are discarded.</summary>
    public bool FragmentsRefused;

    public long LastDiscardLogMs = long.MinValue;
    public int DiscardedSinceLog;

    /// <summary>Counts connections from 1 over the server's life; names the peer in logs.</summary>
    public int Number { get; } = number;

    public override string ToString() => $"peer {Number} ({Peer.Address}:{Peer.Port}, '{Nickname}')";
}
