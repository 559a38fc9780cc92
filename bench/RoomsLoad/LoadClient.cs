using System.Buffers.Binary;
using System.Diagnostics;
using System.Numerics;
using ZizuziVedi.Realtime;
using ZizuziVedi.Realtime.Client;

namespace ZizuziVedi.Bench.RoomsLoad;

/// <summary>
/// One simulated player, driven entirely from its worker thread: connects, creates or joins its room,
/// creates a ball, then (once sending is switched on) sends 20 state updates and one property change a
/// second. State payloads carry the send instant so receivers in this process measure the relay.
/// </summary>
internal sealed class LoadClient
{
    public const int StateIntervalMs = 50;
    public const int PropertyIntervalMs = 1000;
    private const int PayloadBytes = 48;

    private readonly byte[] _payload = new byte[PayloadBytes];
    private readonly PropertyTable _score = new();
    private readonly WorkerStats _stats;
    private NetworkObject? _ball;
    private readonly long _statePhaseTicks;
    private readonly long _propertyPhaseTicks;
    private bool _scheduled;
    private long _nextStateTicks;
    private long _nextPropertyTicks;
    private int _scoreValue;

    private readonly string _host;
    private readonly int _port;
    private readonly string _roomName;
    private bool _connectStarted;
    private bool _joinPending;
    private long _nextJoinTicks;
    private volatile bool _ready;

    public LoadClient(int index, string host, int port, WorkerStats stats)
    {
        _stats = stats;
        _host = host;
        _port = port;
        _roomName = $"load-{index / 3}";
        Index = index;
        Client = new RoomsClient(new RoomsClientOptions
        {
            ManualMode = true,
            Log = (level, line) => { if (level >= RealtimeLogLevel.Warning) stats.Warnings++; },
        })
        { Nickname = $"load{index}" };
        Client.StateReceived += OnState;
        Client.PlayerPropertiesChanged += (_, _) => _stats.Received++;
        Client.JoinedRoom += () =>
        {
            _joinPending = false;
            _ball = Client.CreateObject("Ball", Vector3.Zero, Quaternion.Identity);
            _ready = _ball is not null;
        };
        Client.JoinRoomFailed += (_, _) => RetryJoinLater();
        Client.CreateRoomFailed += (_, _) => RetryJoinLater();
        // Spread the clients' send instants over the interval, counted from when sending starts.
        _statePhaseTicks = Random.Shared.NextInt64(Stopwatch.Frequency * StateIntervalMs / 1000);
        _propertyPhaseTicks = Random.Shared.NextInt64(Stopwatch.Frequency * PropertyIntervalMs / 1000);
    }

    public int Index { get; }

    /// <summary>When its worker woke up to the datagrams this client is being serviced for; set by the worker.</summary>
    public long WakeTicks { get; set; }

    public RoomsClient Client { get; }
    private volatile bool _sending;

    public bool Sending { get => _sending; set => _sending = value; }

    /// <summary>In its room with its ball.</summary>
    public bool Ready => _ready;

    /// <summary>Sends what is due and returns when the client next needs its worker, at the latest after <paramref name="idleTicks"/>.</summary>
    public long Tick(long nowTicks, long idleTicks)
    {
        long idle = nowTicks + idleTicks;
        if (!_ready)
        {
            Join(nowTicks);
            return idle;
        }
        if (!Sending) return idle;
        if (!_scheduled)
        {
            _nextStateTicks = nowTicks + _statePhaseTicks;
            _nextPropertyTicks = nowTicks + _propertyPhaseTicks;
            _scheduled = true;
        }
        if (nowTicks >= _nextStateTicks)
        {
            _nextStateTicks = Math.Max(_nextStateTicks + Stopwatch.Frequency * StateIntervalMs / 1000, nowTicks);
            BinaryPrimitives.WriteInt64LittleEndian(_payload, Stopwatch.GetTimestamp());
            if (Client.SendState(_ball!.Id, _payload)) _stats.StatesSent++;
        }
        if (nowTicks >= _nextPropertyTicks)
        {
            _nextPropertyTicks = Math.Max(_nextPropertyTicks + Stopwatch.Frequency * PropertyIntervalMs / 1000, nowTicks);
            _score["score"] = ++_scoreValue;
            if (Client.SetPlayerProperties(_score)) _stats.PropertiesSent++;
        }
        return Math.Min(idle, Math.Min(_nextStateTicks, _nextPropertyTicks));
    }

    private void Join(long nowTicks)
    {
        if (!_connectStarted)
        {
            _connectStarted = Client.Connect(_host, _port);
            return;
        }
        if (Client.State != ClientState.ConnectedToMatchmaking || _joinPending || nowTicks < _nextJoinTicks) return;
        _joinPending = Index % 3 == 0
            ? Client.CreateRoom(_roomName, new RoomOptions { MaxPlayers = 3 })
            : Client.JoinRoom(_roomName);
    }

    private void RetryJoinLater()
    {
        _joinPending = false;
        _nextJoinTicks = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 10;
    }

    private void OnState(int objectId, int timestamp, ReadOnlySpan<byte> payload)
    {
        _stats.Received++;
        if (payload.Length < 8) return;
        long sent = BinaryPrimitives.ReadInt64LittleEndian(payload);
        _stats.Latency.Record((Stopwatch.GetTimestamp() - sent) * 1000.0 / Stopwatch.Frequency);
        // How long the worker took, after waking, to come round to this client: the benchmark's own share.
        _stats.HandlingDelay.Record((Stopwatch.GetTimestamp() - WakeTicks) * 1000.0 / Stopwatch.Frequency);
    }
}

/// <summary>Counters of one worker thread; read by the main thread only between phases.</summary>
internal sealed class WorkerStats
{
    public LatencyHistogram Latency { get; } = new();
    /// <summary>Per relayed state received: the time from its worker's wake-up to the state's notification.</summary>
    public LatencyHistogram HandlingDelay { get; } = new();
    public long Received;
    public long StatesSent;
    public long PropertiesSent;
    public long Warnings;
    public long Wakeups;
    public long BusyTicks;

    public void Clear()
    {
        Latency.Clear();
        HandlingDelay.Clear();
        Received = StatesSent = PropertiesSent = Wakeups = BusyTicks = 0;
    }
}
