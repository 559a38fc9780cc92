/*
 * Simulates loss on the receiving side: a seeded draw decides whether each inbound datagram is
 * kept or emptied, two counters record the outcome, and outbound datagrams pass unchanged.
 */
using System.Net;
using LiteNetLib.Layers;

namespace ZizuziVedi.Realtime.Tests.Support;

/// <summary>Drops a share of the datagrams a transport receives, from a seeded sequence.</summary>
internal sealed class DropLayer(double share, int seed) : PacketLayerBase(0)
{
    private readonly Random _random = new(seed);
    private int _dropped;
    private int _passed;

    public int Dropped => Volatile.Read(ref _dropped);
    public int Passed => Volatile.Read(ref _passed);

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        bool drop;
        // Random is not thread-safe, hence the lock. Draws lie in [0, 1), so a share of 0 drops
        // nothing and 1 drops everything.
        lock (_random) drop = _random.NextDouble() < share;
        if (drop)
        {
            length = 0;
            Interlocked.Increment(ref _dropped);
        }
        else
        {
            Interlocked.Increment(ref _passed);
        }
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
    }
}
