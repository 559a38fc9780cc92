using System.Net;
using LiteNetLib.Layers;

namespace ZizuziVedi.Realtime.Tests.Support;

/// <summary>
/// Corrupts a share of the datagrams a transport sends (a flipped byte, a cut, the fragment flag, random
/// bytes) and keeps copies of what it sent for others to replay.
/// </summary>
internal sealed class MutatingLayer(double share, int seed) : PacketLayerBase(0)
{
    private readonly Random _random = new(seed);
    private readonly List<byte[]> _sent = [];

    /// <summary>Up to 256 datagrams as sent before mutation.</summary>
    public byte[][] Sample()
    {
        lock (_sent) return [.. _sent];
    }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        lock (_sent)
        {
            if (_sent.Count < 256) _sent.Add(data.AsSpan(offset, length).ToArray());
            if (length == 0 || _random.NextDouble() >= share) return;
            Mutate(_random, data.AsSpan(offset, length), ref length);
        }
    }

    /// <summary>
    /// Fills <paramref name="buffer"/> with a hostile datagram and returns its length: a third of the time
    /// random bytes of random length, otherwise one of <paramref name="samples"/> mutated.
    /// </summary>
    public static int NextHostileDatagram(Random random, byte[][] samples, byte[] buffer)
    {
        int length;
        if (samples.Length == 0 || random.Next(3) == 0)
        {
            length = random.Next(1, buffer.Length);
            random.NextBytes(buffer.AsSpan(0, length));
            return length;
        }
        var sample = samples[random.Next(samples.Length)];
        sample.CopyTo(buffer, 0);
        length = sample.Length;
        Mutate(random, buffer.AsSpan(0, length), ref length);
        return length;
    }

    /// <summary>Changes <paramref name="datagram"/> in one of the ways a hostile sender would.</summary>
    public static void Mutate(Random random, Span<byte> datagram, ref int length)
    {
        switch (random.Next(5))
        {
            case 0: datagram[random.Next(datagram.Length)] ^= (byte)(1 << random.Next(8)); break;
            case 1: length = random.Next(1, datagram.Length + 1); break;
            case 2: datagram[0] |= 0x80; break;
            case 3: random.NextBytes(datagram[1..]); break;
            default:
                if (datagram.Length >= 10) { datagram[8] = (byte)random.Next(256); datagram[9] = (byte)random.Next(256); }
                break;
        }
    }
}
