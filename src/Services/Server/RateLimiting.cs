using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using ZizuziVedi.Services.Contract;
using ZizuziVedi.Services.Server.Endpoints;

namespace ZizuziVedi.Services.Server;

/// <summary>
/// Two budgets: one per remote address, in front of authentication so that token guessing is limited too,
/// and one per signed-in player behind it. In one process they are token buckets of ASP.NET Core's limiter;
/// with a Redis server they are counted there for every services process (<see cref="SharedRateLimitMiddleware"/>).
/// </summary>
internal static class RateLimiting
{
    /// <summary>Health probes come from load balancers and monitors, often many from one address: they are never limited.</summary>
    public static string? AddressKey(HttpContext context) => HealthEndpoints.IsHealthPath(context.Request.Path)
        ? null
        : context.Connection.RemoteIpAddress?.ToString() ?? IPAddress.None.ToString();

    public static string? PlayerKey(HttpContext context) => SessionAuthMiddleware.PlayerIdOrNull(context);

    public static RateLimiterOptions PerAddress(RateLimitSettings settings, IServicesObserver? observer) =>
        Options(settings.Window, "address", observer, Partition(AddressKey, settings.RequestsPerAddress, settings.Window));

    public static RateLimiterOptions PerPlayer(RateLimitSettings settings, IServicesObserver? observer) =>
        Options(settings.Window, "player", observer, Partition(PlayerKey, settings.RequestsPerPlayer, settings.Window));

    /// <summary>This process's own budgets: a token bucket per key; requests without a key are not limited.</summary>
    public static PartitionedRateLimiter<HttpContext> LocalLimiter(Func<HttpContext, string?> key, int permits, TimeSpan window) =>
        PartitionedRateLimiter.Create(Partition(key, permits, window));

    private static Func<HttpContext, RateLimitPartition<string>> Partition(Func<HttpContext, string?> key, int permits, TimeSpan window) =>
        context => key(context) is { } k ? Bucket(k, permits, window) : RateLimitPartition.GetNoLimiter(string.Empty);

    /// <summary>The 429 answer, with a Retry-After of whole seconds, at least 1.</summary>
    public static Task RejectAsync(HttpContext context, TimeSpan retryAfter, string limiter, IServicesObserver? observer)
    {
        observer?.RateLimited(limiter);
        context.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        return ErrorResponses.WriteAsync(context, StatusCodes.Status429TooManyRequests, ErrorCodes.RateLimited,
            "too many requests; try again after the Retry-After delay");
    }

    private static RateLimitPartition<string> Bucket(string key, int permits, TimeSpan window) =>
        RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = permits,
            TokensPerPeriod = permits,
            ReplenishmentPeriod = window,
            QueueLimit = 0,
            AutoReplenishment = true,
        });

    private static RateLimiterOptions Options(TimeSpan window, string limiter, IServicesObserver? observer,
        Func<HttpContext, RateLimitPartition<string>> partition) => new()
    {
        GlobalLimiter = PartitionedRateLimiter.Create(partition),
        RejectionStatusCode = StatusCodes.Status429TooManyRequests,
        OnRejected = (rejected, _) => new ValueTask(RejectAsync(rejected.HttpContext,
            rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out TimeSpan wait) ? wait : window, limiter, observer)),
    };
}
