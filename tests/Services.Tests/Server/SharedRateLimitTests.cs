/*
 * Checks that request budgets per player are counted once across two service hosts when both use
 * one Redis, and that each host limits by itself when Redis cannot be reached. StartAsync starts
 * hosts inside the test process over one database, so a token issued by one is accepted by the
 * other. All hosts write to one captured log, and the tests read outages and recoveries from its
 * lines. Tests that compare the two hosts first call UntilBothShareAsync, because a host still on
 * its own counters would allow extra requests.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using ZizuziVedi.Services.Tests.Infrastructure;

namespace ZizuziVedi.Services.Tests.Server;

/// <summary>A fact that needs the Redis server of ZV_TEST_REDIS (HOST:PORT, see .ci/redis.sh); reported skipped without one.</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public const string EnvironmentVariable = "ZV_TEST_REDIS";

    /// <summary>
    /// An empty variable counts as unset.
    /// </summary>
    public static string? Endpoint => Environment.GetEnvironmentVariable(EnvironmentVariable) is { Length: > 0 } value ? value : null;

    public RedisFactAttribute()
    {
        // xUnit skips a test whose Skip is not null, so the reason is set only when there is no
        // endpoint.
        if (Endpoint is null) Skip = $"shared rate limits need {EnvironmentVariable} (see .ci/redis.sh)";
    }
}

/// <summary>Two services processes' hosts over one database, whose rate limits are shared through Redis.</summary>
public sealed class SharedRateLimitTests : IAsyncLifetime
{
    private const int PlayerBudget = 6;
    // The address budget of 127.0.0.1 lives in the same Redis across runs; only the players' budgets are measured here.
    private const int AddressBudget = 1_000_000;
    /// <summary>
    /// Shared by the hosts of one test, so counts taken from it are sums over both. xUnit creates a
    /// new instance of the class for each test, which keeps the lines of different tests apart.
    /// </summary>
    private readonly CapturedLog _log = new();
    /// <summary>
    /// Disposed in the order added, each host before its client.
    /// </summary>
    private readonly List<IAsyncDisposable> _hosts = [];
    private TestDatabase _database = null!;

    public async Task InitializeAsync() => _database = await TestDatabase.CreateAsync(StoreKind.Sqlite);

    public async Task DisposeAsync()
    {
        // Hosts go before the database they are still using.
        foreach (var host in _hosts) await host.DisposeAsync();
        await _database.DisposeAsync();
    }

    /// <summary>
    /// Each call adds another host over the same database. The default window of an hour is far
    /// longer than a test should take, so a spent budget is not expected to renew midway.
    /// </summary>
    private async Task<ApiCaller> StartAsync(string redis, TimeSpan? window = null)
    {
        var host = await ServicesHost.StartAsync(_database.HostOptions() with
        {
            RateLimits = new RateLimitSettings { RequestsPerPlayer = PlayerBudget, RequestsPerAddress = AddressBudget, Window = window ?? TimeSpan.FromHours(1) },
            RateLimitRedis = redis,
            ConfigureLogging = logging => logging.AddProvider(_log).SetMinimumLevel(LogLevel.Information),
        });
        // Registered as soon as it runs, so that a later failure in the test still gets it
        // stopped.
        _hosts.Add(host);
        var http = new HttpClient { BaseAddress = host.Url };
        _hosts.Add(new DisposeHttp(http));
        return new ApiCaller(http);
    }

    /// <summary>
    /// HttpClient is only IDisposable; this lets it sit in the same list as the hosts.
    /// </summary>
    private sealed class DisposeHttp(HttpClient http) : IAsyncDisposable
    {
        public ValueTask DisposeAsync()
        {
            http.Dispose();
            return ValueTask.CompletedTask;
        }
    }

    /// <summary>A budget key of its own for each run, so runs against one Redis never share counters.</summary>
    private static async Task<(string PlayerId, string Token)> SignInAsync(ApiCaller api)
    {
        var answer = (await api.PostAsync("v1/auth/anonymous", "{}")).ShouldBe(HttpStatusCode.OK);
        return (answer["playerId"].GetString()!, answer["sessionToken"].GetString()!);
    }

    [RedisFact]
    public async Task A_player_alternating_between_two_processes_gets_its_budget_once()
    {
        var first = await StartAsync(RedisFactAttribute.Endpoint!);
        var second = await StartAsync(RedisFactAttribute.Endpoint!);
        await UntilBothShareAsync(first, second);
        // Taken after both hosts share, so that outage lines from a slow start are not counted
        // against this test.
        int outagesBefore = Outages();
        var (_, token) = await SignInAsync(first);
        var other = await SignInAsync(second);

        var answers = new List<HttpStatusCode>();
        // Twelve requests, six to each host. With a shared budget the first six pass and the last
        // six are refused; with separate budgets all twelve would pass.
        for (int i = 0; i < 2 * PlayerBudget; i++)
            answers.Add((await (i % 2 == 0 ? first : second).As(token).GetAsync("v1/players/me")).Response.StatusCode);

        Assert.Equal(Enumerable.Repeat(HttpStatusCode.OK, PlayerBudget), answers.Take(PlayerBudget));
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.TooManyRequests, PlayerBudget), answers.Skip(PlayerBudget));
        var refused = (await second.As(token).GetAsync("v1/players/me")).ShouldFail(HttpStatusCode.TooManyRequests, "rate_limited");
        // More than 50 minutes left of a one hour window shows that the wait comes from the
        // configured window.
        Assert.True(refused.Response.Headers.RetryAfter?.Delta > TimeSpan.FromMinutes(50), $"Retry-After: {refused.Response.Headers.RetryAfter}");
        // Another player's budget is its own.
        (await first.As(other.Token).GetAsync("v1/players/me")).ShouldBe(HttpStatusCode.OK);
        Assert.Equal(outagesBefore, Outages());
    }

    [RedisFact]
    public async Task A_budget_comes_back_when_its_window_ends()
    {
        var window = TimeSpan.FromSeconds(2);
        var first = await StartAsync(RedisFactAttribute.Endpoint!, window);
        var second = await StartAsync(RedisFactAttribute.Endpoint!, window);
        await UntilBothShareAsync(first, second);
        var (_, token) = await SignInAsync(first);
        for (int i = 0; i < PlayerBudget; i++)
            await (i % 2 == 0 ? first : second).As(token).GetAsync("v1/players/me");
        (await first.As(token).GetAsync("v1/players/me")).ShouldFail(HttpStatusCode.TooManyRequests, "rate_limited");

        // The extra 300 ms puts the next request clearly past the end of the window.
        await Task.Delay(window + TimeSpan.FromMilliseconds(300));
        (await second.As(token).GetAsync("v1/players/me")).ShouldBe(HttpStatusCode.OK);
    }

    /// <summary>
    /// Port 0 lets the system choose a free port. The listener closes on return, which leaves the
    /// port without a listener for the caller to use.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>A redis-server of this test's own, which the test stops and starts again.</summary>
    private static System.Diagnostics.Process StartRedis(int port) =>
        System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("redis-server",
            ["--bind", "127.0.0.1", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--save", "", "--appendonly", "no"])
        {
            RedirectStandardOutput = true,
        })!;

    /// <summary>
    /// Asks every 100 ms until the wanted status comes. The deadline of 20 seconds is checked after
    /// a request, so at least one is made. Each poll may be a real call that spends the player's
    /// budget, which one caller uses on purpose to exhaust it.
    /// </summary>
    private static async Task<HttpStatusCode> UntilAsync(Func<Task<HttpStatusCode>> request, HttpStatusCode wanted, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            var status = await request();
            if (status == wanted) return status;
            if (watch.Elapsed > TimeSpan.FromSeconds(20)) Assert.Fail($"timed out waiting until {what} (last answer {status})");
            await Task.Delay(100);
        }
    }

    private int Outages() => _log.Lines.Count(line => line.Contains("is unavailable", StringComparison.Ordinal));

    /// <summary>
    /// Waits until neither process limits on its own: one that found Redis slow to answer at start-up
    /// (a loaded machine) connects in the background and says so on its next request.
    /// </summary>
    private async Task UntilBothShareAsync(ApiCaller first, ApiCaller second)
    {
        // Polling gets a player of its own, so it does not spend the budgets the tests measure.
        var (_, probe) = await SignInAsync(first);
        await UntilAsync(async () =>
        {
            // The statuses do not matter here; the requests only give each host the occasion to
            // log its recovery.
            await first.As(probe).GetAsync("v1/players/me");
            await second.As(probe).GetAsync("v1/players/me");
            int back = _log.Lines.Count(line => line.Contains("answers again", StringComparison.Ordinal));
            // Equal counts mean every logged outage has been followed by a recovery. One outage
            // and no recovery keeps waiting; one of each, or none at all, ends the wait.
            return Outages() == back ? HttpStatusCode.OK : HttpStatusCode.ServiceUnavailable;
        }, HttpStatusCode.OK, "both processes count in Redis");
    }

    [RedisFact]
    public async Task A_redis_outage_falls_back_to_each_process_and_sharing_resumes_when_it_is_back()
    {
        int port = FreePort();
        using var redis = StartRedis(port);
        try
        {
            var first = await StartAsync($"127.0.0.1:{port}");
            var second = await StartAsync($"127.0.0.1:{port}");
            await UntilBothShareAsync(first, second);
            int outagesBefore = Outages();
            var (_, token) = await SignInAsync(first);
            // Only the first host is asked, and with a budget of six the seventh request is
            // refused.
            await UntilAsync(async () => (await first.As(token).GetAsync("v1/players/me")).Response.StatusCode, HttpStatusCode.TooManyRequests,
                "the shared budget is used up");
            // The second host has not served this token before, so a refusal can only come from
            // the shared count. The explicit assertion comes first because its message includes
            // the log.
            var secondAnswer = await second.As(token).GetAsync("v1/players/me");
            Assert.True(secondAnswer.Status == HttpStatusCode.TooManyRequests, $"the other process answered {(int)secondAnswer.Status}; the log:\n{_log.All}");
            secondAnswer.ShouldFail(HttpStatusCode.TooManyRequests, "rate_limited");

            redis.Kill();
            // Waiting for the exit makes sure the server is gone before the hosts are asked again.
            await redis.WaitForExitAsync();
            // Without Redis each process has its own fresh budget: the services go on.
            foreach (var services in new[] { first, second })
                await UntilAsync(async () => (await services.As(token).GetAsync("v1/players/me")).Response.StatusCode, HttpStatusCode.OK,
                    "each process answers on its own budget");
            (await first.As(token).GetAsync("v1/players/me")).ShouldBe(HttpStatusCode.OK);

            // The same port, because the hosts keep the endpoint they were started with.
            using var again = StartRedis(port);
            try
            {
                var (_, fresh) = await SignInAsync(first);
                await UntilAsync(async () =>
                {
                    await first.As(fresh).GetAsync("v1/players/me");
                    // The log line decides, not the answer, since polling may well use up this
                    // player's budget.
                    return _log.All.Contains("answers again", StringComparison.Ordinal) ? HttpStatusCode.OK : HttpStatusCode.ServiceUnavailable;
                }, HttpStatusCode.OK, "Redis is used again");
            }
            finally
            {
                again.Kill();
            }
            // Two hosts and two new lines: the requests made during the outage did not add a line
            // each.
            Assert.Equal(2, Outages() - outagesBefore);
        }
        finally
        {
            // Reached with the server still running when an assertion failed before the kill.
            // Disposing a Process object does not end the process.
            if (!redis.HasExited) redis.Kill();
        }
    }

    /// <summary>
    /// A plain Fact, as it needs no Redis server and so runs without the environment variable.
    /// </summary>
    [Fact]
    public async Task Without_redis_each_process_limits_on_its_own_and_says_so_once()
    {
        // A port nothing listens on.
        int port = FreePort();

        var services = await StartAsync($"127.0.0.1:{port}");
        var (_, token) = await SignInAsync(services);
        for (int i = 0; i < PlayerBudget; i++)
            (await services.As(token).GetAsync("v1/players/me")).ShouldBe(HttpStatusCode.OK);
        (await services.As(token).GetAsync("v1/players/me")).ShouldFail(HttpStatusCode.TooManyRequests, "rate_limited");

        // One line in total, although start-up, the sign-in and seven requests all took place
        // without Redis.
        Assert.Single(_log.Lines, line => line.Contains("is unavailable", StringComparison.Ordinal));
    }
}
