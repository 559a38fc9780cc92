namespace ZizuziVedi.Realtime.Client;

/// <summary>
/// Estimates the server clock from round trips: each sample gives offset = server time + half the
/// round trip - local time; the sample with the shortest round trip among the recent ones wins,
/// since its half-way assumption errs least.
/// </summary>
internal sealed class ClockEstimator
{
    private const int Window = 8;
    private readonly (int RoundTrip, long Offset)[] _samples = new (int, long)[Window];
    private int _sampleCount;
    private int _next;
    private long _offset;

    public bool HasSample => _sampleCount > 0;

    /// <summary>The round trip of the sample now in use, in milliseconds; -1 before the first.</summary>
    public int BestRoundTripMs { get; private set; } = -1;

    /// <summary>A first guess before any sample: the server's time as it was sent, plus an estimated one-way delay.</summary>
    public void Seed(int serverTime, int oneWayMs, long localNowMs)
    {
        if (!HasSample) _offset = serverTime + (long)oneWayMs - localNowMs;
    }

    public void AddSample(int sentLocalMs, int serverTime, long localNowMs)
    {
        int roundTrip = unchecked((int)localNowMs - sentLocalMs);
        if (roundTrip < 0) return;
        _samples[_next] = (roundTrip, serverTime + roundTrip / 2 - localNowMs);
        _next = (_next + 1) % Window;
        if (_sampleCount < Window) _sampleCount++;

        int best = 0;
        for (int i = 1; i < _sampleCount; i++)
            if (_samples[i].RoundTrip < _samples[best].RoundTrip) best = i;
        _offset = _samples[best].Offset;
        BestRoundTripMs = _samples[best].RoundTrip;
    }

    public int ServerTimestamp(long localNowMs) => unchecked((int)(localNowMs + _offset));
}
