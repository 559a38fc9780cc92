namespace ZizuziVedi.Realtime.Server;

/// <summary>Rate limit: <c>rate</c> tokens a second up to <c>burst</c>; each message takes one.</summary>
internal struct TokenBucket(int rate, int burst, long nowMs)
{
    private double _tokens = burst;
    private long _lastMs = nowMs;

    /// <summary>True when the bucket holds its whole burst again (nothing taken lately).</summary>
    public readonly bool IsFull(long nowMs) => _tokens + (nowMs - _lastMs) * rate / 1000.0 >= burst;

    public bool TryTake(long nowMs)
    {
        if (nowMs > _lastMs)
        {
            _tokens = Math.Min(burst, _tokens + (nowMs - _lastMs) * rate / 1000.0);
            _lastMs = nowMs;
        }
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }
}
