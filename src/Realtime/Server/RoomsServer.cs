using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using ZizuziVedi.Realtime.Protocol;

namespace ZizuziVedi.Realtime.Server;

/// <summary>
/// The rooms server: one UDP port, a lobby, rooms, relays. <see cref="Start"/> binds the port and runs
/// the server on a thread of its own; all room logic happens on that thread.
/// </summary>
/// <remarks>Members other than <see cref="Start"/>, <see cref="Stop"/> and <see cref="Dispose"/> may be read from any thread.</remarks>
public sealed class RoomsServer : IDisposable
{
    private readonly RoomsServerOptions _options;
    private readonly ServerLog _log;
    private readonly Stopwatch _clock = new();
    private readonly int _clockOrigin;
    private readonly ServerListener _listener;
    private readonly RoomService _rooms;
    private NetManager? _net;
    private Thread? _thread;
    private volatile bool _stopRequested;
    private volatile int _roomCount;
    private volatile int _connectionCount;
    private long _messagesIn;
    private long _messagesOut;

    /// <param name="log">Receives every log line with its level; called on the server's thread.</param>
    public RoomsServer(RoomsServerOptions? options = null, Action<RealtimeLogLevel, string>? log = null)
    {
        _options = options ?? new RoomsServerOptions();
        _log = new ServerLog(log);
        _clockOrigin = _options.ClockOrigin ?? Environment.TickCount;
        _rooms = new RoomService(_options, _log, () => ServerTimestamp);
        _listener = new ServerListener(this);
    }

    /// <summary>The bound UDP port (useful after starting on port 0); 0 before <see cref="Start"/>.</summary>
    public int Port { get; private set; }

    public bool IsRunning => _thread is not null && !_stopRequested;

    /// <summary>The shared clock: milliseconds, signed 32-bit, wrapping.</summary>
    public int ServerTimestamp => unchecked((int)(_clock.ElapsedMilliseconds + _clockOrigin));

    public int RoomCount => _roomCount;
    public int ConnectionCount => _connectionCount;
    public long MessagesReceived => Interlocked.Read(ref _messagesIn);
    public long MessagesSent => Interlocked.Read(ref _messagesOut);

    /// <summary>Binds <paramref name="address"/>:<paramref name="port"/> (0 picks a free port) and starts serving.</summary>
    /// <exception cref="SocketException">The port cannot be bound (for example another server holds it).</exception>
    public void Start(IPAddress address, int port)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (_thread is not null) throw new InvalidOperationException("the server is already started");
        var net = new NetManager(_listener, _options.PacketLayer)
        {
            ChannelsCount = ProtocolConstants.ChannelCount,
            AutoRecycle = true,
            PingInterval = _options.PingIntervalMs,
            DisconnectTimeout = _options.DisconnectTimeoutMs,
            MaxPacketPerManualReceive = 4096,
            IPv6Enabled = address.AddressFamily == AddressFamily.InterNetworkV6,
        };
        bool ipv6 = address.AddressFamily == AddressFamily.InterNetworkV6;
        bool started = net.Start(ipv6 ? IPAddress.Any : address, ipv6 ? address : IPAddress.IPv6None, port, manualMode: true);
        if (!started)
            throw new SocketException((int)SocketError.AddressAlreadyInUse, $"could not bind UDP {address}:{port}");
        _net = net;
        Port = net.LocalPort;
        _clock.Start();
        _stopRequested = false;
        _thread = new Thread(Run) { Name = $"RoomsServer:{Port}", IsBackground = true };
        _thread.Start();
        _log.Info($"rooms server listening on {address}:{Port} (app {_options.AppId} {_options.AppVersion})");
    }

    /// <summary>Tells every client the server is shutting down, then stops the thread and closes the port.</summary>
    public void Stop()
    {
        if (_thread is null) return;
        _stopRequested = true;
        _thread.Join();
        _thread = null;
        _log.Info($"rooms server on port {Port} stopped");
    }

    public void Dispose() => Stop();

    private void Run()
    {
        var net = _net!;
        long lastUpdate = _clock.ElapsedTicks;
        while (!_stopRequested)
        {
            try
            {
                _listener.ReceivedThisPass = 0;
                net.PollEvents();
                _rooms.Tick(_clock.ElapsedMilliseconds);
                long now = _clock.ElapsedTicks;
                net.ManualUpdate((float)((now - lastUpdate) * 1000.0 / Stopwatch.Frequency));
                lastUpdate = now;
                PublishCounters();
                if (_listener.ReceivedThisPass == 0) Thread.Sleep(1);
            }
            catch (Exception e)
            {
                _log.Error($"rooms server loop: {e}");
            }
        }
        ShutDown(net);
    }

    private void ShutDown(NetManager net)
    {
        try
        {
            var writer = new WireWriter(64);
            DisconnectNotice.Write(writer, DisconnectCause.ServerShutdown, "server shutting down");
            net.DisconnectAll(writer.WrittenSpan);
            net.ManualUpdate(1);
            net.Stop();
        }
        catch (Exception e)
        {
            _log.Error($"rooms server shut-down: {e}");
        }
    }

    private void PublishCounters()
    {
        _roomCount = _rooms.RoomCount;
        Interlocked.Exchange(ref _messagesIn, _rooms.MessagesIn);
        Interlocked.Exchange(ref _messagesOut, _rooms.MessagesOut);
    }

    /// <summary>The transport's callbacks, all raised on the server thread from PollEvents.</summary>
    private sealed class ServerListener(RoomsServer server) : INetEventListener
    {
        private readonly WireWriter _rejectWriter = new(128);

        public int ReceivedThisPass;

        public void OnConnectionRequest(ConnectionRequest request)
        {
            var options = server._options;
            var data = request.Data;
            var check = ConnectRequest.TryRead(data.RawData.AsSpan(data.Position, data.AvailableBytes), out var hello, out byte protocol);
            switch (check)
            {
                case HandshakeCheck.NotThisProtocol:
                    server._log.Debug($"ignored a connection request from {request.RemoteEndPoint} that is not this protocol");
                    request.RejectForce();
                    return;
                case HandshakeCheck.OtherProtocolVersion:
                    Reject(request, DisconnectCause.VersionMismatch, $"protocol {protocol} is not the server's {ProtocolConstants.Version}");
                    return;
            }
            if (hello.AppId != options.AppId || hello.AppVersion != options.AppVersion)
            {
                Reject(request, DisconnectCause.VersionMismatch,
                    $"server runs {options.AppId} {options.AppVersion}, client is {hello.AppId} {hello.AppVersion}");
                return;
            }
            if (server._connectionCount >= options.MaxConnections)
            {
                Reject(request, DisconnectCause.ServerFull, "server full");
                return;
            }
            // In manual mode Accept raises OnPeerConnected before it returns, so the welcome is sent from here.
            var peer = request.Accept();
            long now = server._clock.ElapsedMilliseconds;
            var session = new ClientSession(peer, NameRules.Nickname(hello.Nickname, options.MaxNicknameLength), options, now);
            peer.Tag = session;
            server._connectionCount++;
            server._log.Debug($"{session} connected");
            server._rooms.OnConnected(session);
        }

        public void OnPeerConnected(NetPeer peer)
        {
        }

        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
        {
            if (peer.Tag is not ClientSession session) return;
            peer.Tag = null;
            server._connectionCount--;
            server._log.Debug($"{session} disconnected: {disconnectInfo.Reason}");
            try
            {
                server._rooms.OnDisconnected(session);
            }
            catch (Exception e)
            {
                server._log.Error($"cleaning up after {session}: {e}");
            }
        }

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
        {
            ReceivedThisPass++;
            if (peer.Tag is not ClientSession session || session.Closing) return;
            var message = reader.RawData.AsSpan(reader.Position, reader.AvailableBytes);
            try
            {
                server._rooms.OnMessage(session, message, deliveryMethod, server._clock.ElapsedMilliseconds);
            }
            catch (WireFormatException e)
            {
                string op = message.Length > 0 ? $"message type {message[0]}" : "empty message";
                server._rooms.Drop(session, DisconnectCause.ProtocolViolation, $"malformed {op} ({message.Length} bytes): {e.Message}");
            }
            catch (Exception e)
            {
                server._log.Error($"handling a message from {session}: {e}");
                server._rooms.Drop(session, DisconnectCause.ProtocolViolation, "the server could not handle a message");
            }
        }

        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
            server._log.Warning($"network error with {endPoint}: {socketError}");

        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
        {
        }

        public void OnNetworkLatencyUpdate(NetPeer peer, int latency)
        {
        }

        private void Reject(ConnectionRequest request, DisconnectCause cause, string reason)
        {
            server._log.Info($"refused connection from {request.RemoteEndPoint}: {reason}");
            DisconnectNotice.Write(_rejectWriter, cause, reason);
            request.Reject(_rejectWriter.WrittenSpan);
        }
    }
}
