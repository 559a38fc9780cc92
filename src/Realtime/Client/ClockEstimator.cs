namespace ZizuziVedi.Realtime.Client;

/// <summary>
/// Estimates the server clock from round trips: each sample gives offset = server time + half the
/// round trip - local time; the sample with the shortest round trip among the recent ones wins,
/// since its half-way assumption errs least. A better sample does not make the clock jump: the offset
/// in use glides to it at a tenth of local time (a 20 ms correction takes 200 ms), so the clock never
/// runs backwards and updates stamped by it never bunch up. The first sample, and an error too large to
/// glide away (over a tenth of a second), are taken at once.
/// </summary>
internal sealed class ClockEstimator
{
    private const int Window = 8;

    /// <summary>How fast the offset in use moves towards the estimate: milliseconds per millisecond of local time.</summary>
    private const double GlidePerMs = 0.1;

    /// <summary>A correction larger than this is taken at once.</summary>
    private const long StepOverMs = 100;

    private readonly (int RoundTrip, long Offset)[] _samples = new (int, long)[Window];
    private int _sampleCount;
    private int _next;

    /// <summary>The offset in use, gliding from one value to another; replaced whole, so that a reader on another thread sees one glide.</summary>
    private Glide _glide = new(0, 0, 0);

    public bool HasSample => _sampleCount > 0;

    /// <summary>The round trip of the sample now in use, in milliseconds; -1 before the first.</summary>
    public int BestRoundTripMs { get; private set; } = -1;

    /// <summary>A first guess before any sample: the server's time as it was sent, plus an estimated one-way delay.</summary>
    public void Seed(int serverTime, int oneWayMs, long localNowMs)
    {
        if (!HasSample) _glide = Glide.At(serverTime + (long)oneWayMs - localNowMs);
    }

    public void AddSample(int sentLocalMs, int serverTime, long localNowMs)
    {
        int roundTrip = unchecked((int)localNowMs - sentLocalMs);
        if (roundTrip < 0) return;
        bool first = !HasSample;
        _samples[_next] = (roundTrip, serverTime + roundTrip / 2 - localNowMs);
        _next = (_next + 1) % Window;
        if (_sampleCount < Window) _sampleCount++;

        int best = 0;
        for (int i = 1; i < _sampleCount; i++)
            if (_samples[i].RoundTrip < _samples[best].RoundTrip) best = i;
        long target = _samples[best].Offset;
        BestRoundTripMs = _samples[best].RoundTrip;

        long inUse = _glide.OffsetAt(localNowMs);
        _glide = first || Math.Abs(target - inUse) > StepOverMs ? Glide.At(target) : new Glide(inUse, target, localNowMs);
    }

    public int ServerTimestamp(long localNowMs) => unchecked((int)(localNowMs + _glide.OffsetAt(localNowMs)));

    /// <summary>An offset moving from <paramref name="From"/> at local time <paramref name="StartMs"/> to <paramref name="To"/>, at <see cref="GlidePerMs"/>.</summary>
    private sealed record Glide(long From, long To, long StartMs)
    {
        public static Glide At(long offset) => new(offset, offset, 0);

        public long OffsetAt(long localNowMs)
        {
            long moved = (long)(Math.Max(0, localNowMs - StartMs) * GlidePerMs);
            long distance = To - From;
            return Math.Abs(distance) <= moved ? To : From + Math.Sign(distance) * moved;
        }
    }
}
