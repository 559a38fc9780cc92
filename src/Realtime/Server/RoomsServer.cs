using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using ZizuziVedi.Realtime.Protocol;
using ZizuziVedi.Realtime.Server.Guard;

namespace ZizuziVedi.Realtime.Server;

/// <summary>
/// The rooms server: one UDP port, a lobby, rooms, relays. <see cref="Start"/> binds the port and serves
/// from background threads until <see cref="Stop"/>.
/// </summary>
/// <remarks>
/// Threads: each transport socket has a receive thread, which handles messages as they arrive, and a send
/// thread; the server's own thread handles connections, disconnections and timers. The server's lock makes
/// them take turns over the lobby and the rooms, except for state updates and clock samples, which a receive
/// thread relays under the sender's room's own lock only. Members other than <see cref="Start"/>,
/// <see cref="Stop"/> and <see cref="Dispose"/> may be read from any thread.
/// </remarks>
public sealed class RoomsServer : IDisposable
{
    /// <summary>
    /// Packets each socket keeps for reuse. The transport's default of 1,000 is less than a socket with
    /// hundreds of peers has in flight after a burst of joins (each join leaves several reliable packets
    /// waiting for acknowledgement), and a pool that overflows and runs dry by turns allocates a full-size
    /// buffer for most datagrams received. The pool holds only packets once in use, so a small server keeps
    /// a small one.
    /// </summary>
    private const int PacketsPooledPerSocket = 16_384;

    /// <summary>
    /// Receive and send queue asked for each socket. At 2,000 rooms a socket receives some 30,000 datagrams
    /// a second, and the transport's 1 MB (which Linux doubles) overflowed in a 72 ms collection pause; the
    /// kernel grants up to its limit (net.core.rmem_max), so a host that raises that limit gets more.
    /// </summary>
    private const int SocketQueueBytes = 8 * 1024 * 1024;

    private readonly RoomsServerOptions _options;
    private readonly ServerLog _log;
    private readonly Stopwatch _clock = new();
    private readonly int _clockOrigin;
    private readonly ServerTransportListener _listener;
    private readonly FragmentGuard _guard;
    private readonly InboundGuard _inbound;
    private readonly Action<ClientSession, string> _dropViolator;
    private readonly Lock _gate = new();
    private NetManager[] _sockets = [];
    private Socket? _portGuard;
    private Thread? _thread;
    private IDisposable? _transportLog;
    private volatile bool _stopRequested;
    private volatile int _roomCount;
    private long _messagesIn;
    private long _messagesOut;

    /// <param name="log">Receives every log line with its level, one call at a time, from the server's threads.</param>
    public RoomsServer(RoomsServerOptions? options = null, Action<RealtimeLogLevel, string>? log = null)
    {
        _options = options ?? new RoomsServerOptions();
        _log = new ServerLog(log);
        _clockOrigin = _options.ClockOrigin ?? Environment.TickCount;
        Rooms = new RoomService(_options, _log, () => ServerTimestamp, Counters);
        _listener = new ServerTransportListener(this);
        _guard = new FragmentGuard(_options);
        _dropViolator = DropViolator;
        _inbound = new InboundGuard(_options, _guard, () => _clock.ElapsedMilliseconds, Counters);
    }

    /// <summary>The bound UDP port (useful after starting on port 0); 0 before <see cref="Start"/>.</summary>
    public int Port { get; private set; }

    public bool IsRunning => _thread is not null && !_stopRequested;

    /// <summary>The shared clock: milliseconds, signed 32-bit, wrapping.</summary>
    public int ServerTimestamp => unchecked((int)(_clock.ElapsedMilliseconds + _clockOrigin));

    public int RoomCount => _roomCount;
    public int ConnectionCount => _listener.ConnectionCount;
    public long MessagesReceived => Interlocked.Read(ref _messagesIn);
    public long MessagesSent => Interlocked.Read(ref _messagesOut);

    /// <summary>Bytes, discarded updates and ended connections since the start.</summary>
    public RoomsServerCounters Counters { get; } = new();

    /// <summary>Players in rooms now; takes the server's lock for a moment, so read it seldom (when metrics are scraped).</summary>
    public int PlayerCount
    {
        get
        {
            lock (_gate) return Rooms.PlayerCount;
        }
    }

    internal RoomsServerOptions Options => _options;
    internal ServerLog Log => _log;
    internal RoomService Rooms { get; }
    internal Lock Gate => _gate;
    internal long NowMs => _clock.ElapsedMilliseconds;
    internal FragmentGuard Guard => _guard;

    /// <summary>Bytes of begun, unfinished fragmented messages the server holds for all clients.</summary>
    public long UnfinishedMessageBytes => _guard.HeldBytes;

    /// <summary>Connection requests discarded unseen because their address sent too many.</summary>
    public long HandshakesDiscarded => _inbound.Handshakes.Refused;

    /// <summary>Binds <paramref name="address"/>:<paramref name="port"/> (0 picks a free port) and starts serving.</summary>
    /// <exception cref="SocketException">The port cannot be bound (for example another server holds it).</exception>
    public void Start(IPAddress address, int port)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (_thread is not null) throw new InvalidOperationException("the server is already started");
        int count = Math.Max(1, _options.TransportSockets);
        _transportLog ??= TransportLog.Attach(_log.Write);
        // A free UDP port whose TCP twin is taken cannot be guarded; with port 0 another one is tried.
        const int freePortAttempts = 10;
        try
        {
            for (int attempt = 1; ; attempt++)
            {
                try
                {
                    _sockets = BindSockets(address, port, count);
                    break;
                }
                catch (SocketException) when (port == 0 && count > 1 && attempt < freePortAttempts)
                {
                }
            }
        }
        catch
        {
            _transportLog.Dispose();
            _transportLog = null;
            throw;
        }
        _clock.Start();
        _stopRequested = false;
        _thread = new Thread(Run) { Name = $"RoomsServer:{Port}", IsBackground = true };
        _thread.Start();
        _log.Info($"rooms server listening on {address}:{Port} with {count} socket(s) (app {_options.AppId} {_options.AppVersion})");
    }

    private NetManager[] BindSockets(IPAddress address, int port, int count)
    {
        var sockets = new List<NetManager>(count);
        bool guarded = count > 1;
        try
        {
            // A known port is guarded before any socket joins it, so a second server fails before it takes
            // a single datagram of the first one's; a free port is only known once the first socket holds it.
            if (guarded && port != 0) _portGuard = GuardPort(address, port);
            for (int i = 0; i < count; i++)
            {
                var net = NewTransport(address, shared: count > 1);
                sockets.Add(net);
                int wanted = i == 0 ? port : Port;
                if (!StartTransport(net, address, wanted))
                    throw new SocketException((int)SocketError.AddressAlreadyInUse, $"UDP {address}:{wanted} is already served by another process");
                net.WidenQueues(SocketQueueBytes);
                if (i == 0) Port = net.LocalPort;
            }
            if (guarded && port == 0) _portGuard = GuardPort(address, Port);
            return [.. sockets];
        }
        catch
        {
            foreach (var net in sockets) net.Stop();
            _portGuard?.Dispose();
            _portGuard = null;
            Port = 0;
            throw;
        }
    }

    /// <summary>Tells every client the server is shutting down, then stops the threads and closes the port.</summary>
    public void Stop()
    {
        if (_thread is null) return;
        _stopRequested = true;
        _thread.Join();
        _thread = null;
        _portGuard?.Dispose();
        _portGuard = null;
        _log.Info($"rooms server on port {Port} stopped");
        _transportLog?.Dispose();
        _transportLog = null;
    }

    public void Dispose() => Stop();

    internal void CountMessages()
    {
        Interlocked.Exchange(ref _messagesIn, Rooms.MessagesIn);
        Interlocked.Exchange(ref _messagesOut, Rooms.MessagesOut);
    }

    private ServerTransport NewTransport(IPAddress address, bool shared) => new(_listener, _inbound)
    {
        ChannelsCount = ProtocolConstants.ChannelCount,
        AutoRecycle = true,
        PingInterval = _options.PingIntervalMs,
        DisconnectTimeout = _options.DisconnectTimeoutMs,
        // Sends leave on the transport's next tick; a short tick keeps the relay delay low without waking it per message.
        UpdateTime = Math.Max(1, _options.SendIntervalMs),
        UnsyncedReceiveEvent = true,
        PacketPoolSize = PacketsPooledPerSocket,
        ReuseAddress = shared,
        IPv6Enabled = address.AddressFamily == AddressFamily.InterNetworkV6,
    };

    private static bool StartTransport(NetManager net, IPAddress address, int port)
    {
        bool ipv6 = address.AddressFamily == AddressFamily.InterNetworkV6;
        return net.Start(ipv6 ? IPAddress.Any : address, ipv6 ? address : IPAddress.IPv6None, port);
    }

    /// <summary>
    /// Sockets that share a port admit any other socket of the same user that asks to share it too, so a
    /// second server would split the first one's clients with it. A listening TCP socket of the same number
    /// is held by one process only (a bound one that does not listen is not: two of them coexist), which
    /// makes a second server fail to start instead. It accepts no connection.
    /// </summary>
    private static Socket GuardPort(IPAddress address, int port)
    {
        var guard = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { ExclusiveAddressUse = true };
        try
        {
            guard.Bind(new IPEndPoint(address, port));
            guard.Listen(1);
            return guard;
        }
        catch (SocketException taken)
        {
            guard.Dispose();
            throw new SocketException((int)taken.SocketErrorCode, $"rooms port {address}:{port} is already served by another process");
        }
    }

    private void Run()
    {
        while (!_stopRequested)
        {
            try
            {
                lock (_gate)
                {
                    foreach (var net in _sockets) net.PollEvents();
                    _guard.Service(_clock.ElapsedMilliseconds, _dropViolator);
                    Rooms.Tick(_clock.ElapsedMilliseconds);
                    _roomCount = Rooms.RoomCount;
                    CountMessages();
                }
                Thread.Sleep(1);
            }
            catch (Exception e)
            {
                _log.Error($"rooms server loop: {e}");
            }
        }
        ShutDown();
    }

    private void DropViolator(ClientSession session, string reason) =>
        Rooms.Drop(session, DisconnectCause.ProtocolViolation, reason);

    private void ShutDown()
    {
        var writer = new WireWriter(64);
        DisconnectNotice.Write(writer, DisconnectCause.ServerShutdown, "server shutting down");
        foreach (var net in _sockets)
        {
            try
            {
                lock (_gate) net.DisconnectAll(writer.WrittenSpan);
                net.Stop();
            }
            catch (Exception e)
            {
                _log.Error($"rooms server shut-down: {e}");
            }
        }
        _sockets = [];
    }
}
