using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using ZizuziVedi.Services.Contract;
using ZizuziVedi.Services.Server.Endpoints;

namespace ZizuziVedi.Services.Server;

/// <summary>
/// Two token buckets from ASP.NET Core's limiter: one per remote address, in front of authentication
/// so that token guessing is limited too, and one per signed-in player behind it.
/// </summary>
internal static class RateLimiting
{
    /// <summary>Health probes come from load balancers and monitors, often many from one address: they are never limited.</summary>
    public static RateLimiterOptions PerAddress(RateLimitSettings settings, IServicesObserver? observer) =>
        Options(settings.Window, "address", observer, context => HealthEndpoints.IsHealthPath(context.Request.Path)
            ? RateLimitPartition.GetNoLimiter(string.Empty)
            : Bucket(context.Connection.RemoteIpAddress?.ToString() ?? IPAddress.None.ToString(), settings.RequestsPerAddress, settings.Window));

    public static RateLimiterOptions PerPlayer(RateLimitSettings settings, IServicesObserver? observer) =>
        Options(settings.Window, "player", observer, context => SessionAuthMiddleware.PlayerIdOrNull(context) is { } playerId
            ? Bucket(playerId, settings.RequestsPerPlayer, settings.Window)
            : RateLimitPartition.GetNoLimiter(string.Empty));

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
        OnRejected = async (rejected, ct) =>
        {
            observer?.RateLimited(limiter);
            var retryAfter = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out TimeSpan wait) ? wait : window;
            rejected.HttpContext.Response.Headers.RetryAfter =
                Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
            await ErrorResponses.WriteAsync(rejected.HttpContext, StatusCodes.Status429TooManyRequests, ErrorCodes.RateLimited,
                "too many requests; try again after the Retry-After delay");
        },
    };
}
