using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using LiteNetLib.Layers;

namespace ZizuziVedi.Bench.RoomsLoad;

/// <summary>
/// The server's own share of the relay, read at its socket: a pass-through packet layer (it adds no
/// bytes, so clients need none) that notes when each state update's datagram came out of the socket
/// and when each relayed copy went into it. A state carries its sender's send instant in its first
/// eight payload bytes, on the machine-wide monotonic clock this process shares with the clients,
/// which pairs the copies with their original and also gives the time from the sender's send call to
/// the server's send call (the kernel's loopback and the wait in the server's socket included; the
/// receiving clients excluded).
/// </summary>
internal sealed class RelayTimingLayer : PacketLayerBase
{
    // The transport's packet header: the packet kind in the low five bits of the first byte.
    private const int KindMask = 0x1F;
    private const int Unreliable = 0;
    private const int Merged = 13;
    private const byte ClientStateUpdate = 15;
    private const byte ServerStateUpdate = 19;
    /// <summary>Header byte, message type, object id, timestamp, payload length: then the send instant.</summary>
    private const int StampOffset = 1 + 1 + 4 + 4 + 2;

    private const int TableBits = 18;
    private readonly long[] _stamps = new long[1 << TableBits];
    private readonly long[] _received = new long[1 << TableBits];
    private readonly List<Timings> _all = [];
    private readonly ThreadLocal<Timings> _mine;
    private readonly Action<long> _noteReceived;
    private readonly Action<long> _noteSent;

    public RelayTimingLayer() : base(0)
    {
        _noteReceived = NoteReceived;
        _noteSent = NoteSent;
        _mine = new ThreadLocal<Timings>(() =>
        {
            var timings = new Timings();
            lock (_all) _all.Add(timings);
            return timings;
        });
    }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length) =>
        ForEachUnreliable(data.AsSpan(0, length), ClientStateUpdate, _noteReceived);

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) =>
        ForEachUnreliable(data.AsSpan(offset, length), ServerStateUpdate, _noteSent);

    /// <summary>Hands each unreliable message of type <paramref name="type"/> in the datagram to <paramref name="note"/>, also those the transport merged into one datagram.</summary>
    private static void ForEachUnreliable(ReadOnlySpan<byte> datagram, byte type, Action<long> note)
    {
        if (datagram.Length == 0) return;
        int kind = datagram[0] & KindMask;
        if (kind == Unreliable)
        {
            if (datagram.Length >= StampOffset + 8 && datagram[1] == type) note(BinaryPrimitives.ReadInt64LittleEndian(datagram[StampOffset..]));
            return;
        }
        if (kind != Merged) return;
        for (int at = 1; at + 2 <= datagram.Length;)
        {
            int size = BinaryPrimitives.ReadUInt16LittleEndian(datagram[at..]);
            at += 2;
            if (size == 0 || at + size > datagram.Length) return;
            var inner = datagram.Slice(at, size);
            if ((inner[0] & KindMask) == Unreliable && inner.Length >= StampOffset + 8 && inner[1] == type)
                note(BinaryPrimitives.ReadInt64LittleEndian(inner[StampOffset..]));
            at += size;
        }
    }

    /// <summary>Starts a new window.</summary>
    public void Clear()
    {
        lock (_all)
            foreach (var timings in _all) timings.Clear = true;
    }

    /// <summary>Both histograms over every thread since <see cref="Clear"/>.</summary>
    public (LatencyHistogram InServer, LatencyHistogram FromSender) Collect()
    {
        var inServer = new LatencyHistogram();
        var fromSender = new LatencyHistogram();
        lock (_all)
        {
            foreach (var timings in _all.Where(t => !t.Clear))
            {
                inServer.Add(timings.InServer);
                fromSender.Add(timings.FromSender);
            }
        }
        return (inServer, fromSender);
    }

    private void NoteReceived(long stamp)
    {
        int slot = Slot(stamp);
        Volatile.Write(ref _received[slot], Stopwatch.GetTimestamp());
        Volatile.Write(ref _stamps[slot], stamp);
    }

    private void NoteSent(long stamp)
    {
        long now = Stopwatch.GetTimestamp();
        int slot = Slot(stamp);
        var timings = _mine.Value!;
        if (timings.Clear)
        {
            timings.InServer.Clear();
            timings.FromSender.Clear();
            timings.Clear = false;
        }
        timings.FromSender.Record((now - stamp) * 1000.0 / Stopwatch.Frequency);
        long received = Volatile.Read(ref _received[slot]);
        if (Volatile.Read(ref _stamps[slot]) == stamp) timings.InServer.Record((now - received) * 1000.0 / Stopwatch.Frequency);
    }

    private static int Slot(long stamp) => (int)((ulong)(stamp * unchecked((long)0x9E3779B97F4A7C15)) >> (64 - TableBits));

    private sealed class Timings
    {
        public readonly LatencyHistogram InServer = new();
        public readonly LatencyHistogram FromSender = new();
        public volatile bool Clear;
    }
}
