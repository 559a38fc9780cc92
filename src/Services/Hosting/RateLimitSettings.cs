namespace ZizuziVedi.Services;

/// <summary>
/// Request budgets: each remote address and each signed-in player may make up to its number of
/// requests in a burst, refilled in full every <see cref="Window"/>. Beyond that requests get 429.
/// </summary>
public sealed record RateLimitSettings
{
    public int RequestsPerAddress { get; init; } = 1000;
    public int RequestsPerPlayer { get; init; } = 100;
    public TimeSpan Window { get; init; } = TimeSpan.FromSeconds(10);
}
