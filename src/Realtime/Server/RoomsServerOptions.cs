namespace ZizuziVedi.Realtime.Server;

/// <summary>Identity and limits of a <see cref="RoomsServer"/>. The defaults suit the game.</summary>
public sealed class RoomsServerOptions
{
    /// <summary>The UDP port a rooms server takes when none is given (the game looks for it there too).</summary>
    public const int DefaultPort = 5056;

    /// <summary>Clients must present this application id; others are refused.</summary>
    public string AppId { get; init; } = "ZizuziVedi";

    /// <summary>Clients must present this version; others are refused with both versions named.</summary>
    public string AppVersion { get; init; } = "1";

    public int MaxConnections { get; init; } = 10_000;
    /// <summary>Connections one source address may hold; more are refused with <see cref="DisconnectCause.NotAdmitted"/>.</summary>
    public int MaxConnectionsPerAddress { get; init; } = 32;
    /// <summary>
    /// Connection requests an address may send a second, beyond a burst; the rest are discarded before the
    /// transport sees them (a client retries twice a second while it connects).
    /// </summary>
    public int ConnectAttemptsPerAddressPerSecond { get; init; } = 10;
    public int ConnectAttemptBurstPerAddress { get; init; } = 30;

    /// <summary>
    /// The key tickets are signed with, shared with the game services. When set, only a connection request
    /// with a valid, unexpired ticket is accepted; without one (the embedded server) none is asked for.
    /// </summary>
    public byte[]? TicketKey { get; init; }
    /// <summary>This node's name; a ticket that names another node is refused.</summary>
    public string? NodeName { get; init; }
    /// <summary>Connections one ticket's player may hold at once (two game windows of one player, say).</summary>
    public int MaxConnectionsPerPlayer { get; init; } = 4;
    public int MaxRooms { get; init; } = 5_000;
    /// <summary>Highest maximum-players value a room may be created with.</summary>
    public int MaxPlayersPerRoom { get; init; } = 16;
    /// <summary>Longest player time-to-live a room may be created with.</summary>
    public int MaxPlayerTtlMs { get; init; } = 5 * 60_000;
    public int MaxPropertiesPerPlayer { get; init; } = 32;
    public int MaxPropertiesPerRoom { get; init; } = 64;
    public int MaxObjectsPerPlayer { get; init; } = 64;
    public int MaxObjectsPerRoom { get; init; } = 512;
    /// <summary>Nicknames are cut to this many characters after control characters are stripped.</summary>
    public int MaxNicknameLength { get; init; } = 32;
    public int MaxRoomNameLength { get; init; } = 64;
    /// <summary>Largest reliable message a client may send; a larger one drops the client.</summary>
    public int MaxMessageBytes { get; init; } = 8 * 1024;
    /// <summary>
    /// Bytes of begun, unfinished fragmented messages the server holds for all clients together; parts
    /// beyond are discarded before the transport sees them (a client's own share is twice the message limit).
    /// </summary>
    public long MaxUnfinishedBytesTotal { get; init; } = 16 * 1024 * 1024;
    /// <summary>A fragmented message unfinished this long drops its client.</summary>
    public int UnfinishedMessageTimeoutMs { get; init; } = 5_000;

    /// <summary>Sustained reliable messages per second per client; a client that goes beyond the burst is dropped.</summary>
    public int ReliableMessagesPerSecond { get; init; } = 100;
    public int ReliableMessageBurst { get; init; } = 300;
    /// <summary>Sustained state updates and clock samples per second per client; excess ones are discarded.</summary>
    public int UnreliableMessagesPerSecond { get; init; } = 200;
    public int UnreliableMessageBurst { get; init; } = 400;

    /// <summary>Room-list changes are gathered and sent to the lobby at most this often.</summary>
    public int LobbyUpdateIntervalMs { get; init; } = 100;
    /// <summary>
    /// UDP sockets sharing the port, each with its own receive and send thread, for more traffic than one
    /// send thread carries. Above 1 the port is shared through port reuse (Linux spreads clients over the
    /// sockets by address) and guarded by a listening TCP socket of the same number, which a second process cannot take.
    /// </summary>
    public int TransportSockets { get; init; } = 1;

    /// <summary>
    /// How often each socket's send thread wakes to send what the receive threads queued (every peer's
    /// messages of one wake leave merged into as few datagrams as fit). Shorter relays sooner; each wake
    /// walks every peer of the socket.
    /// </summary>
    public int SendIntervalMs { get; init; } = 1;

    public int PingIntervalMs { get; init; } = 1_000;
    public int DisconnectTimeoutMs { get; init; } = 10_000;

    /// <summary>Server timestamp at start-up; null starts from the machine's tick count.</summary>
    public int? ClockOrigin { get; init; }

    /// <summary>
    /// Hears, for each state update relayed, the time from its handling's start to its hand-over to
    /// the last recipient's socket. Called on the receive threads, many thousand times a second on a
    /// busy server: it must be quick and thread-safe.
    /// </summary>
    public Action<TimeSpan>? StateRelayObserver { get; init; }

    /// <summary>
    /// The cluster's room directory: with one, room names are unique across the nodes and the lobby lists
    /// every node's rooms. Null for a server on its own.
    /// </summary>
    public Cluster.IRoomDirectory? Directory { get; init; }

    /// <summary>Extra datagram processing (for example a loss layer in tests); clients must use a compatible one.</summary>
    public LiteNetLib.Layers.PacketLayerBase? PacketLayer { get; init; }
}
