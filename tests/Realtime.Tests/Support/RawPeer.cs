/*
 * Talks to a server straight through the transport, without the rooms client, so a test can send
 * well-formed or broken messages. The constructor starts connecting at once, but transport events
 * are handled only inside Poll, and that is where the properties change. A test therefore polls
 * until Welcomed before it sends, because Send relies on the Server that the connect event sets.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using ZizuziVedi.Realtime.Protocol;

namespace ZizuziVedi.Realtime.Tests.Support;

/// <summary>A transport-level connection that sends whatever bytes a test gives it.</summary>
internal sealed class RawPeer : INetEventListener, IDisposable
{
    private readonly NetManager _net;

    public RawPeer(int port, string nickname = "Raw", string appId = "ZizuziVedi", string appVersion = "1",
        LiteNetLib.Layers.PacketLayerBase? layer = null, string? ticket = null, RejoinClaim? rejoin = null)
    {
        // AutoRecycle takes each reader back once its handler returns, so a handler must copy what
        // it wants to keep.
        _net = new NetManager(this, layer) { ChannelsCount = ProtocolConstants.ChannelCount, AutoRecycle = true, UpdateTime = 5 };
        _net.Start(IPAddress.Loopback, IPAddress.IPv6None, 0);
        var writer = new WireWriter();
        new ConnectRequest(appId, appVersion, nickname, ticket ?? "", rejoin).Write(writer);
        _net.Connect(new IPEndPoint(IPAddress.Loopback, port), writer.WrittenSpan);
    }

    public NetPeer? Server { get; private set; }
    public bool Welcomed { get; private set; }
    public List<ServerOp> Received { get; } = [];
    public DisconnectReason? DisconnectReason { get; private set; }
    public DisconnectCause NoticeCause { get; private set; }
    public string NoticeText { get; private set; } = "";

    /// <summary>Delivers queued transport events; call from a wait condition.</summary>
    public RawPeer Poll()
    {
        _net.PollEvents();
        return this;
    }

    public void Send(ReadOnlySpan<byte> message, DeliveryMethod delivery = DeliveryMethod.ReliableOrdered)
    {
        // Unreliable messages have a channel to themselves; every other delivery method goes to
        // the ordered one.
        byte channel = delivery == DeliveryMethod.Unreliable ? ProtocolConstants.UnreliableChannel : ProtocolConstants.OrderedChannel;
        Server!.Send(message, channel, delivery);
        // Wakes the transport now instead of leaving the message for its next 5 ms update.
        _net.TriggerUpdate();
    }

    public void SendOp(ClientOp op, Action<WireWriter>? body = null)
    {
        var writer = new WireWriter().Begin((byte)op);
        body?.Invoke(writer);
        Send(writer.WrittenSpan);
    }

    public void Dispose() => _net.Stop();

    void INetEventListener.OnPeerConnected(NetPeer peer) => Server = peer;

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        DisconnectReason = info.Reason;
        // A notice is optional: without data, or with data that does not parse, only the reason is
        // set and the notice properties keep their initial values.
        if (info.AdditionalData is { AvailableBytes: > 0 } data
            && DisconnectNotice.TryRead(data.RawData.AsSpan(data.Position, data.AvailableBytes), out var cause, out var text))
        {
            NoticeCause = cause;
            NoticeText = text;
        }
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
    {
        // RawData may hold transport headers before the message, so the operation is read at
        // Position and not at index 0.
        var op = (ServerOp)reader.RawData[reader.Position];
        if (op == ServerOp.Welcome) Welcomed = true;
        Received.Add(op);
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }

    /// <summary>
    /// This end only dials out, so incoming connection requests are refused.
    /// </summary>
    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.RejectForce();
}
