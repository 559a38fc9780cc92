using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using ZizuziVedi.Services.Contract;

namespace ZizuziVedi.Services.Server;

/// <summary>
/// Two token buckets from ASP.NET Core's limiter: one per remote address, in front of authentication
/// so that token guessing is limited too, and one per signed-in player behind it.
/// </summary>
internal static class RateLimiting
{
    public static RateLimiterOptions PerAddress(RateLimitSettings settings) =>
        Options(settings.Window, context => Bucket(
            context.Connection.RemoteIpAddress?.ToString() ?? IPAddress.None.ToString(), settings.RequestsPerAddress, settings.Window));

    public static RateLimiterOptions PerPlayer(RateLimitSettings settings) =>
        Options(settings.Window, context => SessionAuthMiddleware.PlayerIdOrNull(context) is { } playerId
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

    private static RateLimiterOptions Options(TimeSpan window, Func<HttpContext, RateLimitPartition<string>> partition) => new()
    {
        GlobalLimiter = PartitionedRateLimiter.Create(partition),
        RejectionStatusCode = StatusCodes.Status429TooManyRequests,
        OnRejected = async (rejected, ct) =>
        {
            var retryAfter = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out TimeSpan wait) ? wait : window;
            rejected.HttpContext.Response.Headers.RetryAfter =
                Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
            await ErrorResponses.WriteAsync(rejected.HttpContext, StatusCodes.Status429TooManyRequests, ErrorCodes.RateLimited,
                "too many requests; try again after the Retry-After delay");
        },
    };
}
