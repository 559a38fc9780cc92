using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using ZizuziVedi.Realtime.Protocol;

namespace ZizuziVedi.Realtime.Client;

/// <summary>
/// A connection to a rooms server and the client's view of its lobby and room. Every notification is
/// raised from <see cref="Service"/>, on the thread that calls it (the game's main thread); operations
/// may be called between services and are answered by notifications.
/// </summary>
public sealed partial class RoomsClient : IDisposable
{
    private const int InitialClockSamples = 5;
    private const int InitialClockSpacingMs = 100;
    private static readonly long ManualIdleUpdateTicks = Stopwatch.Frequency / 200;

    private readonly RoomsClientOptions _options;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly ClockEstimator _serverClock = new();
    private readonly WireWriter _writer = new(512);
    private readonly ClientListener _listener;
    private ClientTransport? _net;
    private NetPeer? _server;
    private long _lastManualUpdateTicks;
    private bool _sentSinceManualUpdate;
    private long _nextClockSampleMs;
    private int _clockSamplesSent;
    private int _nextObjectSerial;
    private ClientState _stateBeforeJoin;
    private string _nickname = "";

    public RoomsClient(RoomsClientOptions? options = null)
    {
        _options = options ?? new RoomsClientOptions();
        _listener = new ClientListener(this);
    }

    public ClientState State { get; private set; } = ClientState.Disconnected;

    public bool IsConnected => State is not (ClientState.Disconnected or ClientState.Connecting or ClientState.Disconnecting);

    public bool InLobby { get; private set; }

    public bool InRoom => CurrentRoom is not null;

    public NetworkRoom? CurrentRoom { get; private set; }

    /// <summary>The local player while in a room; null outside one.</summary>
    public NetworkPlayer? LocalPlayer { get; private set; }

    public bool IsMasterClient => LocalPlayer is { IsMasterClient: true };

    /// <summary>The name others see; sent to the server when connected. The server strips control characters and cuts it to length.</summary>
    public string Nickname
    {
        get => _nickname;
        set
        {
            _nickname = value ?? "";
            if (!IsConnected) return;
            var w = _writer.Begin((byte)ClientOp.SetNickname);
            w.WriteString(_nickname);
            SendReliable(w);
        }
    }

    /// <summary>
    /// The ticket from the game services presented with the next <see cref="Connect"/>; empty for a server that
    /// asks for none (the embedded one). A server that wants one refuses the connection with
    /// <see cref="DisconnectCause.NotAdmitted"/> without it.
    /// </summary>
    public string ConnectTicket { get; set; } = "";

    /// <summary>
    /// The IPv4 address the next <see cref="Connect"/> binds its socket to; any by default. A benchmark spreads
    /// its clients over loopback addresses with it, as players come from addresses of their own.
    /// </summary>
    public IPAddress LocalAddress { get; set; } = IPAddress.Any;

    /// <summary>The shared clock: the server's milliseconds, signed 32-bit and wrapping.</summary>
    public int ServerTimestamp => _serverClock.ServerTimestamp(_clock.ElapsedMilliseconds);

    /// <summary>Round trip to the server in milliseconds, as the transport measures it; 0 when not connected.</summary>
    public int RoundTripMs => _server?.RoundTripTime ?? 0;

    /// <summary>Why the last connection ended, and the server's text for it when it gave one.</summary>
    public DisconnectCause LastDisconnectCause { get; private set; }
    public string LastDisconnectMessage { get; private set; } = "";

    /// <summary>
    /// The socket of a client without transport threads, for a program that services many clients and
    /// waits for their datagrams itself (the load benchmark); null while not connecting or connected.
    /// </summary>
    internal Socket? TransportSocket => _options.ManualMode ? _net?.Socket4 : null;

    /// <summary>Starts connecting; <see cref="ConnectedToMatchmaking"/> or <see cref="Disconnected"/> follows.</summary>
    /// <returns>False when the client is not disconnected, or the host cannot be resolved.</returns>
    public bool Connect(string host, int port)
    {
        if (State != ClientState.Disconnected && _redirect is null)
        {
            Log(RealtimeLogLevel.Warning, $"Connect ignored: the client is {State}");
            return false;
        }
        if (!TryResolve(host, out var address))
        {
            Log(RealtimeLogLevel.Error, $"cannot resolve rooms server host '{host}'");
            return false;
        }
        var net = OpenTransport(address.AddressFamily);
        if (net is null) return false;
        _net = net;
        _serverEndPoint = new IPEndPoint(address, port);
        _rejoinSecret = [];
        new ConnectRequest(_options.AppId, _options.AppVersion, _nickname, TicketForConnect).Write(_writer);
        _server = net.Connect(_serverEndPoint, _writer.WrittenSpan);
        if (_redirect is null) SetState(ClientState.Connecting);
        Log(RealtimeLogLevel.Info, $"connecting to rooms server {address}:{port}");
        return true;
    }

    private ClientTransport? OpenTransport(AddressFamily family)
    {
        TransportLog.Attach(null);
        var net = new ClientTransport(_listener, _options.PacketLayer)
        {
            ChannelsCount = ProtocolConstants.ChannelCount,
            AutoRecycle = true,
            PingInterval = _options.PingIntervalMs,
            DisconnectTimeout = _options.DisconnectTimeoutMs,
            UpdateTime = 5,
            IPv6Enabled = family == AddressFamily.InterNetworkV6,
        };
        bool started = _options.ManualMode
            ? net.Start(LocalAddress, IPAddress.IPv6Any, 0, manualMode: true)
            : net.Start(LocalAddress, IPAddress.IPv6Any, 0);
        if (!started)
        {
            Log(RealtimeLogLevel.Error, "cannot open a UDP socket for the rooms client");
            return null;
        }
        _lastManualUpdateTicks = _clock.ElapsedTicks;
        return net;
    }

    /// <summary>Ends the connection; <see cref="Disconnected"/> follows with <see cref="DisconnectCause.ClientRequest"/>.</summary>
    public void Disconnect()
    {
        if (State is ClientState.Disconnected or ClientState.Disconnecting) return;
        if (State == ClientState.Rejoining)
        {
            // Between two attempts there is no connection whose end would tell it.
            _rejoin = null;
            ForgetRoomOperations();
            if (_server is null) _deferredDisconnect = (DisconnectCause.ClientRequest, "disconnected while rejoining");
        }
        SetState(ClientState.Disconnecting);
        _net?.DisconnectAll();
        _net?.TriggerUpdate();
    }

    /// <summary>
    /// Reads what arrived and raises the notifications, in the order the server sent them. Call once a frame
    /// on the main thread.
    /// </summary>
    public void Service()
    {
        var net = _net;
        if (net is null)
        {
            // While rejoining without a transport (one could not be opened, or a Disconnect came between two
            // attempts) the next attempt, the deadline or the end is still due.
            if (State == ClientState.Rejoining) ServiceRejoin();
            if (_deferredDisconnect is { } pending)
            {
                _deferredDisconnect = null;
                FinishDisconnect(pending.Cause, pending.Message);
            }
            if (_net is null) _closeTransportAfterPoll = false;
            return;
        }
        _inService = true;
        try
        {
            if (_deferredDisconnect is { } deferred)
            {
                _deferredDisconnect = null;
                FinishDisconnect(deferred.Cause, deferred.Message);
            }
            if (State == ClientState.Rejoining) ServiceRejoin();
            if (!_options.ManualMode || net.MayHaveWaitingData) net.PollEvents();
        }
        finally
        {
            _inService = false;
        }
        if (_closeTransportAfterPoll)
        {
            _closeTransportAfterPoll = false;
            // A Disconnected handler may already have connected again on a new transport.
            if (_net == net) _net = null;
            net.Stop();
            ConnectRedirected();
            return;
        }
        if (IsConnected) SampleClockWhenDue();
        if (_options.ManualMode && _net is not null)
        {
            // The transport's tick walks its timers and flushes; without anything to send it can wait a little.
            long now = _clock.ElapsedTicks;
            if (!_sentSinceManualUpdate && now - _lastManualUpdateTicks < ManualIdleUpdateTicks) return;
            net.ManualUpdate((float)((now - _lastManualUpdateTicks) * 1000.0 / Stopwatch.Frequency));
            _lastManualUpdateTicks = now;
            _sentSinceManualUpdate = false;
        }
    }

    public void Dispose()
    {
        var net = _net;
        if (net is null) return;
        _net = null;
        _server = null;
        _rejoin = null;
        net.Stop();
        ResetToDisconnected();
    }

    private void SampleClockWhenDue()
    {
        long now = _clock.ElapsedMilliseconds;
        if (now < _nextClockSampleMs) return;
        _clockSamplesSent++;
        _nextClockSampleMs = now + (_clockSamplesSent < InitialClockSamples ? InitialClockSpacingMs : _options.ClockResyncIntervalMs);
        var w = _writer.Begin((byte)ClientOp.TimeRequest);
        w.WriteInt32(unchecked((int)now));
        SendUnreliable(w);
    }

    private void SendReliable(WireWriter w)
    {
        if (!TrackRoomOperation(w.WrittenSpan) || _server is null) return;
        _server.Send(w.WrittenSpan, ProtocolConstants.OrderedChannel, DeliveryMethod.ReliableOrdered);
        _sentSinceManualUpdate = true;
        if (!_options.ManualMode) _net?.TriggerUpdate();
    }

    private void SendUnreliable(WireWriter w)
    {
        if (_server is null || State == ClientState.Rejoining) return;
        _server.Send(w.WrittenSpan, ProtocolConstants.UnreliableChannel, DeliveryMethod.Unreliable);
        _sentSinceManualUpdate = true;
        if (!_options.ManualMode) _net?.TriggerUpdate();
    }

    private void SetState(ClientState state)
    {
        if (State == state) return;
        var previous = State;
        State = state;
        StateChanged?.Invoke(previous, state);
    }

    private void Log(RealtimeLogLevel level, string message) => _options.Log?.Invoke(level, message);

    private static bool TryResolve(string host, out IPAddress address)
    {
        if (IPAddress.TryParse(host, out address!)) return true;
        try
        {
            var addresses = Dns.GetHostAddresses(host);
            address = Array.Find(addresses, a => a.AddressFamily == AddressFamily.InterNetwork) ?? addresses[0];
            return true;
        }
        catch (Exception e) when (e is SocketException or ArgumentException or IndexOutOfRangeException)
        {
            address = IPAddress.None;
            return false;
        }
    }

    private void ResetToDisconnected()
    {
        ForgetRedirect();
        CurrentRoom = null;
        LocalPlayer = null;
        InLobby = false;
        _clockSamplesSent = 0;
        _nextClockSampleMs = 0;
        SetState(ClientState.Disconnected);
    }

    /// <summary>The transport's callbacks, raised inside <see cref="Service"/>.</summary>
    private sealed class ClientListener(RoomsClient client) : INetEventListener
    {
        public void OnPeerConnected(NetPeer peer)
        {
            // The server's welcome message completes the connection.
        }

        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) =>
            client.HandleDisconnect(disconnectInfo);

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod) =>
            client.HandleMessage(reader.RawData.AsSpan(reader.Position, reader.AvailableBytes));

        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
            client.Log(RealtimeLogLevel.Warning, $"network error with {endPoint}: {socketError}");

        public void OnConnectionRequest(ConnectionRequest request) => request.RejectForce();

        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
        {
        }

        public void OnNetworkLatencyUpdate(NetPeer peer, int latency)
        {
        }
    }
}
