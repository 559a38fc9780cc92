namespace ZizuziVedi.Realtime.Client;

/// <summary>How a <see cref="RoomsClient"/> presents itself and runs its transport.</summary>
public sealed class RoomsClientOptions
{
    /// <summary>Must match the server's application id.</summary>
    public string AppId { get; init; } = "ZizuziVedi";

    /// <summary>Must match the server's version.</summary>
    public string AppVersion { get; init; } = "1";

    /// <summary>Receives the client's diagnostic lines; called on the thread that calls <see cref="RoomsClient.Service"/>.</summary>
    public Action<RealtimeLogLevel, string>? Log { get; init; }

    /// <summary>
    /// Without transport threads: the socket is read and written only inside <see cref="RoomsClient.Service"/>.
    /// For running thousands of clients in one process; a game keeps the default, whose threads keep the
    /// connection alive while the main thread is busy (for example loading a level).
    /// </summary>
    public bool ManualMode { get; init; }

    public int PingIntervalMs { get; init; } = 1_000;
    public int DisconnectTimeoutMs { get; init; } = 10_000;

    /// <summary>
    /// When the connection drops (nothing heard for the disconnect timeout, or the network failed) while in a
    /// room with a player time-to-live, connect again and take back the place rather than end the connection.
    /// </summary>
    public bool RejoinAfterDrop { get; init; } = true;

    /// <summary>The shared clock is re-estimated from a fresh round trip this often.</summary>
    public int ClockResyncIntervalMs { get; init; } = 5_000;

    /// <summary>Extra datagram processing (a loss layer in tests); the server must use a compatible one.</summary>
    public LiteNetLib.Layers.PacketLayerBase? PacketLayer { get; init; }
}
