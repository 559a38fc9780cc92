using Microsoft.Extensions.Logging;

namespace ZizuziVedi.Services;

/// <summary>
/// Runs the readiness checks, each with a time limit, and logs a part when it stops or starts being
/// ready (not on every probe, which a load balancer sends every few seconds).
/// </summary>
internal sealed class Readiness(IReadOnlyList<ReadinessCheck> checks, ILogger<Readiness> logger)
{
    public static readonly TimeSpan ProbeTimeLimit = TimeSpan.FromSeconds(3);

    private readonly Dictionary<string, string?> _lastReasons = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();

    /// <summary>Each check's name with null when it is ready, or why it is not.</summary>
    public async Task<IReadOnlyList<(string Name, string? Reason)>> ProbeAllAsync(CancellationToken ct)
    {
        var results = await Task.WhenAll(checks.Select(check => ProbeAsync(check, ct)));
        lock (_gate)
        {
            foreach (var (name, reason) in results)
            {
                _lastReasons.TryGetValue(name, out string? last);
                bool known = _lastReasons.ContainsKey(name);
                _lastReasons[name] = reason;
                if (reason is not null && (!known || last is null))
                {
                    logger.LogWarning("not ready: {Part} {Reason}", name, reason);
                }
                else if (reason is null && known && last is not null)
                {
                    logger.LogInformation("ready again: {Part}", name);
                }
            }
        }
        return results;
    }

    private async Task<(string, string?)> ProbeAsync(ReadinessCheck check, CancellationToken ct)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
        limit.CancelAfter(ProbeTimeLimit);
        try
        {
            return (check.Name, await check.Probe(limit.Token));
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            return (check.Name, $"no answer within {ProbeTimeLimit.TotalSeconds:0} s");
        }
        catch (Exception failure) when (failure is not OperationCanceledException)
        {
            logger.LogDebug(failure, "readiness probe {Part} failed", check.Name);
            return (check.Name, "unreachable");
        }
    }
}
