using ZizuziVedi.Engine.Automation;
using ZizuziVedi.Realtime;
using ZizuziVedi.Realtime.Client;

namespace ZizuziVedi.Engine.Networking;

/// <summary>
/// The engine's connection to the rooms service: it polls the rooms client at the start of every frame, so
/// every notification arrives on the main thread, and turns what arrives into engine work — copies of objects
/// created on the network, remote calls on their components, state for their synchronisers, the master's
/// level loads — and into the notifications of the <see cref="NetworkListener"/> components of the running
/// scenes. Install one per engine with <see cref="GameRuntime.Install{T}"/>; scenes reach it through <see cref="Current"/>.
/// </summary>
public sealed partial class NetworkSession : EngineSystem, IDisposable
{
    static NetworkSession()
    {
        // Automation swipes only objects this client may move: a network copy owned elsewhere is not a target.
        ScriptRunner.TargetFilter ??= static o => o.GetComponent<NetworkView>() is not { IsNetworkCreated: true, IsMine: false };
    }

    public NetworkSession(RoomsClientOptions? options = null)
    {
        var given = options ?? new RoomsClientOptions();
        Client = new RoomsClient(new RoomsClientOptions
        {
            AppId = given.AppId,
            AppVersion = given.AppVersion,
            ManualMode = given.ManualMode,
            PingIntervalMs = given.PingIntervalMs,
            DisconnectTimeoutMs = given.DisconnectTimeoutMs,
            ClockResyncIntervalMs = given.ClockResyncIntervalMs,
            RejoinAfterDrop = given.RejoinAfterDrop,
            PacketLayer = given.PacketLayer,
            Log = (level, line) => WriteClientLog(given.Log, level, line),
        });
        SubscribeToClient();
    }

    /// <summary>The session of the engine running on this thread, or null when none is installed.</summary>
    public static NetworkSession? Current => GameRuntime.Current?.GetSystem<NetworkSession>();

    public static NetworkSession Require() =>
        Current ?? throw new InvalidOperationException("no network session is installed on this engine");

    /// <summary>Polls right after automation, before anything else of the frame.</summary>
    public override int Order => -900;

    /// <summary>The rooms client underneath: lobby, rooms, players and their properties.</summary>
    public RoomsClient Client { get; }

    /// <summary>Where <see cref="Connect()"/> goes; the game's start-up sets it from its configuration.</summary>
    public string ServerHost { get; set; } = "127.0.0.1";

    public int ServerPort { get; set; } = 5056;

    public ClientState State => Client.State;
    public bool IsConnected => Client.IsConnected;
    public bool InLobby => Client.InLobby;
    public bool InRoom => Client.InRoom;
    public NetworkRoom? CurrentRoom => Client.CurrentRoom;
    public NetworkPlayer? LocalPlayer => Client.LocalPlayer;
    public bool IsMasterClient => Client.IsMasterClient;

    /// <summary>The shared clock: the server's milliseconds, signed 32-bit and wrapping (see <see cref="ServerClock"/>).</summary>
    public int ServerTimestamp => Client.ServerTimestamp;

    public string Nickname
    {
        get => Client.Nickname;
        set => Client.Nickname = value;
    }

    /// <summary>Connects to <see cref="ServerHost"/>:<see cref="ServerPort"/>.</summary>
    public bool Connect() => Connect(ServerHost, ServerPort);

    public bool Connect(string host, int port)
    {
        ServerHost = host;
        ServerPort = port;
        return Client.Connect(host, port);
    }

    public void Disconnect() => Client.Disconnect();

    protected override void OnFrameStart()
    {
        if (HoldsMessages) return;
        ReplayDeferred();
        if (!HoldsMessages) Client.Service();
        RaiseNumberingChangedIfDue();
    }

    protected override void OnBeforeFrame() => UpdateCopies();

    protected override void OnAfterFrame() => SendOwnedStates();

    protected override void OnShutdown() => Dispose();

    public void Dispose() => Client.Dispose();

    private void WriteClientLog(Action<RealtimeLogLevel, string>? extra, RealtimeLogLevel level, string line)
    {
        extra?.Invoke(level, line);
        var log = Runtime?.Log;
        if (log == null || level == RealtimeLogLevel.Debug) return;
        var text = $"network: {line}";
        switch (level)
        {
            case RealtimeLogLevel.Error: log.Error(text); break;
            case RealtimeLogLevel.Warning: log.Warning(text); break;
            default: log.Info(text); break;
        }
    }
}
