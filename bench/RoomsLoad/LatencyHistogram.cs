namespace ZizuziVedi.Bench.RoomsLoad;

/// <summary>Counts of latencies in 10 µs buckets up to 100 ms (the last bucket holds everything beyond).</summary>
internal sealed class LatencyHistogram
{
    private const double BucketMs = 0.01;
    private readonly long[] _counts = new long[10_001];

    public long Count { get; private set; }

    public void Record(double milliseconds)
    {
        int bucket = milliseconds <= 0 ? 0 : (int)Math.Min(_counts.Length - 1, milliseconds / BucketMs);
        _counts[bucket]++;
        Count++;
    }

    public void Add(LatencyHistogram other)
    {
        for (int i = 0; i < _counts.Length; i++) _counts[i] += other._counts[i];
        Count += other.Count;
    }

    public void Clear()
    {
        Array.Clear(_counts);
        Count = 0;
    }

    /// <summary>The upper edge of the bucket holding the given fraction of samples, in milliseconds.</summary>
    public double Percentile(double fraction)
    {
        if (Count == 0) return double.NaN;
        long rank = (long)Math.Ceiling(fraction * Count);
        long seen = 0;
        for (int i = 0; i < _counts.Length; i++)
        {
            seen += _counts[i];
            if (seen >= rank) return (i + 1) * BucketMs;
        }
        return _counts.Length * BucketMs;
    }
}
