using Microsoft.AspNetCore.Http;

namespace ZizuziVedi.Services.Server;

/// <summary>
/// One budget (per address, or per player) counted in Redis for all services processes: a fixed window that
/// starts with a key's first request. When Redis cannot answer, this process's own token bucket decides, so an
/// outage of Redis never stops the services.
/// </summary>
internal sealed class SharedRateLimitMiddleware(RequestDelegate next, SharedRateCounter counter, string limiter,
    Func<HttpContext, string?> key, int permits, TimeSpan window, IServicesObserver? observer)
{
    private readonly System.Threading.RateLimiting.PartitionedRateLimiter<HttpContext> _local = RateLimiting.LocalLimiter(key, permits, window);

    public async Task InvokeAsync(HttpContext context)
    {
        if (key(context) is not { } budget)
        {
            await next(context);
            return;
        }
        if (await counter.TryTakeAsync($"{limiter}:{budget}", permits, window) is { } shared)
        {
            if (!shared.Allowed)
            {
                await RateLimiting.RejectAsync(context, shared.RetryAfter, limiter, observer);
                return;
            }
            await next(context);
            return;
        }
        using var lease = _local.AttemptAcquire(context);
        if (!lease.IsAcquired)
        {
            await RateLimiting.RejectAsync(context, window, limiter, observer);
            return;
        }
        await next(context);
    }
}
