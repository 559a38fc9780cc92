/*
 * Starts a real server for each test and asks its health routes what they report. The first test
 * runs on a throwaway PostgreSQL, which it stops and starts again, and compares readiness,
 * liveness and the follow-age metric of the leaderboards in each state. The second gives the
 * server a tiny budget per address and shows that health calls neither meet it nor use it up. The
 * helpers at the end read single JSON fields and poll until a condition holds.
 */
using System.Text.Json;
using ZizuziVedi.Server.Tests.Infrastructure;

namespace ZizuziVedi.Server.Tests.Operations;

public sealed class HealthTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [PostgresInstalledFact]
    public async Task Readiness_turns_503_naming_the_database_while_PostgreSQL_is_down_and_200_when_it_is_back()
    {
        using var postgres = ThrowawayPostgres.Create();
        await using var server = await RunningServer.StartAsync(s => s.PostgresConnectionString = postgres.ConnectionString);
        using var metrics = new HttpClient();
        var ready = await server.GetAsync("v1/health/ready");
        Assert.Equal(200, ready.Status);
        Assert.Equal("ok", Check(ready.Body, "database"));
        Assert.Equal("ok", Check(ready.Body, "rooms"));
        Assert.True(await FollowAgeAsync(metrics, server) < 1);

        postgres.Stop();
        var down = await server.GetAsync("v1/health/ready");
        var live = await server.GetAsync("v1/health/live");
        var legacy = await server.GetAsync("v1/health");

        Assert.Equal(503, down.Status);
        Assert.Equal("not_ready", Field(down.Body, "status"));
        Assert.StartsWith("not ready: database", Field(down.Body, "message"));
        Assert.NotEqual("ok", Check(down.Body, "database"));
        Assert.Equal("ok", Check(down.Body, "rooms"));
        // Only readiness depends on the database: the other two routes keep answering 200 while it
        // is down.
        Assert.Equal(200, live.Status);
        Assert.Equal(200, legacy.Status);
        // The leaderboards stop following the other nodes' changes and say so in the metrics.
        await WithinSecondsAsync(5, async () => await FollowAgeAsync(metrics, server) > 1);

        postgres.Start();
        // Asked once, without polling: the first readiness check after the restart must already
        // reach the database again.
        var back = await server.GetAsync("v1/health/ready");
        Assert.Equal(200, back.Status);
        using var signIn = await server.Http.PostAsync("v1/auth/anonymous", new StringContent("{}", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(200, (int)signIn.StatusCode);
        await WithinSecondsAsync(5, async () => await FollowAgeAsync(metrics, server) < 1);
    }

    private static async Task<double> FollowAgeAsync(HttpClient metrics, RunningServer server) =>
        PrometheusText.Parse(await metrics.GetStringAsync(server.Server.MetricsUrl)).Value("zv_boards_follow_age_seconds");

    /// <summary>
    /// The condition is tried before the clock is read, so it runs at least once. The limit is
    /// looked at only between tries, so a slow try is not cut short here.
    /// </summary>
    private static async Task WithinSecondsAsync(int seconds, Func<Task<bool>> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!await condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(seconds), $"not within {seconds} s");
            await Task.Delay(50);
        }
    }

    [Fact]
    public async Task Health_routes_need_no_token_and_are_never_rate_limited()
    {
        await using var server = await RunningServer.StartAsync(s => { s.DataDirectory = _folder.Path; s.RatePerAddress = 3; });

        for (int i = 0; i < 10; i++)
        {
            foreach (string route in new[] { "v1/health", "v1/health/live", "v1/health/ready" })
            {
                Assert.Equal(200, (await server.GetAsync(route)).Status);
            }
        }
        // The 30 health calls above are ten times the budget of 3. The next three calls still get
        // 401 for their missing token and only the fourth gets 429, so the health routes took
        // nothing from the budget.
        var statuses = new List<int>();
        for (int i = 0; i < 4; i++) statuses.Add((await server.GetAsync("v1/players/me")).Status);

        Assert.Equal([401, 401, 401, 429], statuses);
    }

    private static string Field(string json, string name) => JsonDocument.Parse(json).RootElement.GetProperty(name).GetString()!;

    private static string Check(string json, string name) => JsonDocument.Parse(json).RootElement.GetProperty("checks").GetProperty(name).GetString()!;
}
