using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace ZizuziVedi.Services.Server;

/// <summary>
/// Request counts that every services process sees alike, in Redis: one counter a budget, made on its first
/// request of a window and expiring with it. While Redis cannot be reached <see cref="TryTakeAsync"/> answers
/// null and the caller limits on its own; the outage and the return are each logged once.
/// </summary>
internal sealed class SharedRateCounter : IDisposable
{
    private const string KeyPrefix = "zv:rate:";

    // INCR, and the window's expiry on the first request of it; answers the count and the milliseconds left.
    private static readonly LuaScript Take = LuaScript.Prepare("""
        local count = redis.call('INCR', @key)
        local left = redis.call('PTTL', @key)
        if left < 0 then
            redis.call('PEXPIRE', @key, @window)
            left = tonumber(@window)
        end
        return { count, left }
        """);

    private readonly ConnectionMultiplexer _redis;
    private readonly ILogger _log;
    private readonly string _endpoint;
    private int _unavailable;

    public SharedRateCounter(string endpoint, ILogger log)
    {
        _endpoint = endpoint;
        _log = log;
        var configuration = ConfigurationOptions.Parse(endpoint);
        configuration.AbortOnConnectFail = false;
        configuration.ConnectTimeout = 1_000;
        configuration.SyncTimeout = 500;
        configuration.AsyncTimeout = 500;
        configuration.ClientName = "zv-services";
        _redis = ConnectionMultiplexer.Connect(configuration);
        if (!_redis.IsConnected) Unavailable("not reachable at start-up");
    }

    /// <summary>
    /// Counts one request against <paramref name="budget"/> of <paramref name="permits"/> per <paramref name="window"/>:
    /// whether it is within the budget and how long until the window ends; null when Redis cannot answer.
    /// </summary>
    public async Task<(bool Allowed, TimeSpan RetryAfter)?> TryTakeAsync(string budget, int permits, TimeSpan window)
    {
        if (!_redis.IsConnected)
        {
            Unavailable("not connected");
            return null;
        }
        try
        {
            var result = (RedisResult[])(await _redis.GetDatabase().ScriptEvaluateAsync(Take,
                new { key = (RedisKey)(KeyPrefix + budget), window = (long)window.TotalMilliseconds }))!;
            if (Interlocked.Exchange(ref _unavailable, 0) == 1)
                _log.LogWarning("Redis at {Endpoint} answers again; rate limits are shared again", _endpoint);
            return ((long)result[0] <= permits, TimeSpan.FromMilliseconds((long)result[1]));
        }
        catch (Exception failure) when (failure is RedisException or TimeoutException)
        {
            Unavailable(failure.Message);
            return null;
        }
    }

    private void Unavailable(string why)
    {
        if (Interlocked.Exchange(ref _unavailable, 1) == 0)
            _log.LogWarning("Redis at {Endpoint} is unavailable ({Reason}); each services process limits requests on its own until it is back", _endpoint, why);
    }

    public void Dispose() => _redis.Dispose();
}
