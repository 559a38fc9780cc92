using System.Net;
using LiteNetLib.Layers;

namespace ZizuziVedi.Realtime.Server.Guard;

/// <summary>
/// The server's packet layer: sees every datagram before the transport does and discards those the
/// transport would otherwise spend work or memory on for an attacker: anything but a connection request
/// from an address and port that is no connection (the transport would answer each one, to whatever
/// source it claims), connection requests past their address's rate, and fragments past what
/// <see cref="FragmentGuard"/> allows. Everything else passes untouched, so clients need no layer of
/// their own. A layer of the options (a loss layer in tests) runs first.
/// </summary>
internal sealed class InboundGuard(RoomsServerOptions options, FragmentGuard fragments, Func<long> nowMs, RoomsServerCounters counters)
    : PacketLayerBase(options.PacketLayer?.ExtraPacketSizeForLayer ?? 0)
{
    private const byte ConnectRequestKind = 6;

    private readonly PacketLayerBase? _inner = options.PacketLayer;

    public HandshakeLimiter Handshakes { get; } = new(options.ConnectAttemptsPerAddressPerSecond, options.ConnectAttemptBurstPerAddress);

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        _inner?.ProcessInboundPacket(ref endPoint, ref data, ref length);
        if (length == 0) return;
        byte kind = TransportHeader.Kind(data[0]);
        bool connected = endPoint is LiteNetLib.LiteNetPeer;
        bool admitted;
        switch (kind)
        {
            case ConnectRequestKind:
                admitted = Handshakes.Admit(endPoint.Address, nowMs());
                if (!admitted) counters.DiscardedConnectRequest();
                break;
            case var _ when !connected:
                admitted = false;
                break;
            case TransportHeader.ChanneledKind when (data[0] & 0x80) != 0 && length >= TransportHeader.FragmentHeaderBytes:
                admitted = fragments.Admit(endPoint, new ReadOnlySpan<byte>(data, 0, length), merged: false);
                if (!admitted) counters.DiscardedFragment();
                break;
            case TransportHeader.MergedKind:
                admitted = fragments.Admit(endPoint, new ReadOnlySpan<byte>(data, 0, length), merged: true);
                if (!admitted) counters.DiscardedFragment();
                break;
            default:
                admitted = true;
                break;
        }
        if (!admitted) length = 0;
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) =>
        _inner?.ProcessOutBoundPacket(ref endPoint, ref data, ref offset, ref length);
}
