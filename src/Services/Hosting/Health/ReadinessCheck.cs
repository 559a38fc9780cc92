namespace ZizuziVedi.Services;

/// <summary>
/// One part that must work before the server takes traffic, probed by GET /v1/health/ready.
/// <paramref name="Probe"/> returns null when the part is ready, or a short reason (shown to anyone
/// who asks, so nothing secret) when it is not; a probe that throws counts as not ready.
/// </summary>
public sealed record ReadinessCheck(string Name, Func<CancellationToken, Task<string?>> Probe);
