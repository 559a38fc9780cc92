using System.Net;
using LiteNetLib.Layers;

namespace ZizuziVedi.Realtime.Tests.Support;

/// <summary>
/// Sends every fragment of a large reliable message but its last, as a client that wants the server to
/// hold its parts for ever would. The datagram that holds it goes out empty, which the receiver ignores.
/// </summary>
internal sealed class LastFragmentWithholder : PacketLayerBase
{
    public LastFragmentWithholder() : base(0)
    {
    }

    private int _withheld;

    /// <summary>Datagrams sent empty; counted from every sending thread.</summary>
    public int Withheld => Volatile.Read(ref _withheld);

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        if (!HoldsLastFragment(data.AsSpan(offset, length))) return;
        length = 0;
        Interlocked.Increment(ref _withheld);
    }

    /// <summary>A last fragment alone or inside a merged datagram (a short last part travels with other packets).</summary>
    private static bool HoldsLastFragment(ReadOnlySpan<byte> packet)
    {
        if (packet.Length == 0) return false;
        if ((packet[0] & 0x1F) == 13)
        {
            for (int position = 1; position + 2 <= packet.Length;)
            {
                int size = packet[position] | packet[position + 1] << 8;
                position += 2;
                if (size == 0 || size > packet.Length - position) return false;
                if (HoldsLastFragment(packet.Slice(position, size))) return true;
                position += size;
            }
            return false;
        }
        bool fragment = packet.Length >= 10 && (packet[0] & 0x1F) == 1 && (packet[0] & 0x80) != 0;
        return fragment && (packet[6] | packet[7] << 8) == (packet[8] | packet[9] << 8) - 1;
    }
}
