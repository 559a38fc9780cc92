using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace ZizuziVedi.Realtime.Tests.Support;

/// <summary>
/// A UDP relay on loopback that holds every datagram for a delay in each direction, in arrival order. Each client
/// address gets its own upstream socket, so the server sees one address per client. The delay can change while
/// it runs (a link that slows down for a while); datagrams never overtake one another.
/// </summary>
internal sealed class UdpDelayProxy : IDisposable
{
    private readonly Socket _front;
    private readonly IPEndPoint _target;
    private long _delayTicks;
    private volatile IPAddress? _cut;
    private readonly Dictionary<EndPoint, Socket> _upstreamByClient = [];
    private readonly Dictionary<Socket, EndPoint> _clientByUpstream = [];
    private readonly Queue<(long Due, Socket From, EndPoint To, byte[] Data)> _pending = new();
    private readonly Thread _thread;
    private volatile bool _stop;

    public UdpDelayProxy(int targetPort, TimeSpan delay)
    {
        _target = new IPEndPoint(IPAddress.Loopback, targetPort);
        _delayTicks = (long)(delay.TotalSeconds * Stopwatch.Frequency);
        _front = NewSocket();
        Port = ((IPEndPoint)_front.LocalEndPoint!).Port;
        _thread = new Thread(Run) { IsBackground = true, Name = "UdpDelayProxy" };
        _thread.Start();
    }

    public int Port { get; }

    /// <summary>The delay for datagrams that arrive from now on.</summary>
    public TimeSpan Delay
    {
        get => TimeSpan.FromSeconds(Interlocked.Read(ref _delayTicks) / (double)Stopwatch.Frequency);
        set => Interlocked.Exchange(ref _delayTicks, (long)(value.TotalSeconds * Stopwatch.Frequency));
    }

    /// <summary>
    /// While set, every datagram from or to clients of this address is lost, in both directions: a link that is cut
    /// for a while. New connections from that address are cut too.
    /// </summary>
    public IPAddress? CutAddress
    {
        get => _cut;
        set => _cut = value;
    }

    public void Dispose()
    {
        _stop = true;
        _thread.Join();
        _front.Dispose();
        foreach (var socket in _clientByUpstream.Keys) socket.Dispose();
    }

    private static Socket NewSocket()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }

    private void Run()
    {
        var buffer = new byte[2048];
        var readable = new List<Socket>();
        while (!_stop)
        {
            readable.Clear();
            readable.Add(_front);
            readable.AddRange(_clientByUpstream.Keys);
            Socket.Select(readable, null, null, 1000);
            long now = Stopwatch.GetTimestamp();
            long delay = Interlocked.Read(ref _delayTicks);
            foreach (var socket in readable)
            {
                while (socket.Available > 0)
                {
                    EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                    int length;
                    try
                    {
                        length = socket.ReceiveFrom(buffer, ref from);
                    }
                    catch (SocketException)
                    {
                        break;
                    }
                    var client = socket == _front ? from : _clientByUpstream[socket];
                    if (_cut is { } cut && ((IPEndPoint)client).Address.Equals(cut)) continue;
                    var data = buffer.AsSpan(0, length).ToArray();
                    if (socket == _front)
                        _pending.Enqueue((now + delay, UpstreamFor(from), _target, data));
                    else
                        _pending.Enqueue((now + delay, _front, _clientByUpstream[socket], data));
                }
            }
            while (_pending.Count > 0 && _pending.Peek().Due <= Stopwatch.GetTimestamp())
            {
                var (_, sender, to, data) = _pending.Dequeue();
                try
                {
                    sender.SendTo(data, to);
                }
                catch (SocketException)
                {
                    // The far side is gone; the datagram is lost like any other.
                }
            }
        }
    }

    private Socket UpstreamFor(EndPoint client)
    {
        if (_upstreamByClient.TryGetValue(client, out var upstream)) return upstream;
        upstream = NewSocket();
        _upstreamByClient.Add(client, upstream);
        _clientByUpstream.Add(upstream, client);
        return upstream;
    }
}
