namespace ZizuziVedi.Realtime.Server;

/// <summary>
/// A running total that several threads add to at once. Each thread adds to a slot on a cache line of
/// its own (chosen by its thread id), so the receive threads of a busy server, which count every
/// datagram, do not pass one line between their cores; reading sums the slots.
/// </summary>
internal sealed class StripedCounter
{
    private const int Stripes = 16;
    /// <summary>Longs in a 64-byte cache line: the slots stand a line apart, and a line away from the array's header.</summary>
    private const int LongsPerLine = 8;

    private readonly long[] _slots = new long[(Stripes + 1) * LongsPerLine];

    public void Add(long amount) => Interlocked.Add(ref _slots[SlotOfThisThread()], amount);

    public long Total
    {
        get
        {
            long total = 0;
            for (int stripe = 1; stripe <= Stripes; stripe++) total += Volatile.Read(ref _slots[stripe * LongsPerLine]);
            return total;
        }
    }

    private static int SlotOfThisThread() => ((Environment.CurrentManagedThreadId & (Stripes - 1)) + 1) * LongsPerLine;
}
