/*
 * Checks the server's metrics from two sides. The load test scrapes the metrics page, submits
 * scores until the rate limit refuses some, sends odd routes and methods, relays state between two
 * room clients, then scrapes again and compares the numbers with what it did itself. The guide
 * test compares the metric names found in the source with those in the operations guide, without
 * starting a server. The waiting and root-finding helpers are also used by other tests in this
 * namespace.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using ZizuziVedi.Realtime.Client;
using ZizuziVedi.Server.Tests.Infrastructure;

namespace ZizuziVedi.Server.Tests.Operations;

public sealed class MetricsTests : IDisposable
{
    /// <summary>
    /// The route label is the pattern with its placeholder, not the path that was requested, so
    /// every leaderboard counts under the same series.
    /// </summary>
    private const string Scores = "/v1/leaderboards/{id}/scores";

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task The_metrics_parse_as_Prometheus_text_and_their_counters_move_under_load()
    {
        await using var server = await RunningServer.StartAsync(s => { s.DataDirectory = _folder.Path; s.RatePerPlayer = 8; });
        using var metrics = new HttpClient();
        var before = PrometheusText.Parse(await metrics.GetStringAsync(server.Server.MetricsUrl));

        var statuses = await SubmitScoresAsync(server.Http, refusals: 2);
        int accepted = statuses.Count(status => status == 200);
        int unmatched = (await server.GetAsync("v1/no/such/route")).Status;
        // Three methods the server does not know, each on its own path. They are expected to share
        // the method label "other", so an invented method adds no label value of its own.
        foreach (string method in new[] { "BREW", "WHEN", "XYZZY" })
        {
            using var odd = await server.Http.SendAsync(new HttpRequestMessage(new HttpMethod(method), $"v1/{method}"));
        }
        // The clients come back still open, because the second scrape must find them connected.
        int relayed = RelayStates(server.Server.RoomsPort, await server.RoomsTicketAsync(), updates: 50, out var clients);
        var after = PrometheusText.Parse(await metrics.GetStringAsync(server.Server.MetricsUrl));

        Assert.Equal("counter", after.TypeOf("zv_http_requests_total"));
        Assert.Equal("histogram", after.TypeOf("zv_http_request_duration_seconds"));
        Assert.Equal("histogram", after.TypeOf("zv_rooms_relay_latency_seconds"));
        // The player's budget of 8 covers the first 8 submissions; the budget's window may roll over (it is refilled
        // every 10 s) while a loaded machine submits, so more may pass before 2 are refused.
        Assert.All(statuses.Take(8), status => Assert.Equal(200, status));
        // Two refusals end the loop, so everything else must have been accepted. Without a
        // rollover that is 10 submissions: 8 accepted and 2 refused.
        Assert.Equal(statuses.Count - 2, accepted);
        Assert.Equal(accepted, after.Value("zv_http_requests_total", ("route", Scores), ("method", "POST"), ("status", "200")));
        Assert.Equal(2, after.Value("zv_http_requests_total", ("route", Scores), ("method", "POST"), ("status", "429")));
        // The duration histogram counts refused requests as well, so its count is that of all
        // submissions. The +Inf bucket takes in every observation and must equal it.
        Assert.Equal(statuses.Count, after.Value("zv_http_request_duration_seconds_count", ("route", Scores), ("method", "POST")));
        Assert.Equal(statuses.Count, after.Value("zv_http_request_duration_seconds_bucket", ("route", Scores), ("method", "POST"), ("le", "+Inf")));
        Assert.Equal(1, after.Value("zv_http_requests_total", ("route", "unmatched"), ("method", "GET"), ("status", unmatched.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        Assert.Equal(3, after.Value("zv_http_requests_total", ("route", "unmatched"), ("method", "other")));
        Assert.False(after.Has("zv_http_requests_total", ("method", "BREW")));
        Assert.Equal(2, after.Value("zv_http_rate_limited_total", ("limiter", "player")) - before.Value("zv_http_rate_limited_total", ("limiter", "player")));
        Assert.True(after.Value("zv_db_connections_max") > 0);
        Assert.True(after.Has("zv_db_errors_total"));

        // The gauges are compared exactly, since both clients are still in the one room. The
        // counters below are given only lower bounds, as differences from the first scrape.
        Assert.Equal(2, after.Value("zv_rooms_connections"));
        Assert.Equal(1, after.Value("zv_rooms_rooms"));
        Assert.Equal(2, after.Value("zv_rooms_players"));
        Assert.True(after.Value("zv_rooms_messages_received_total") - before.Value("zv_rooms_messages_received_total") >= 50);
        Assert.True(after.Value("zv_rooms_messages_sent_total") - before.Value("zv_rooms_messages_sent_total") >= relayed);
        // Each state carries a payload of one byte, so the bytes relayed are at least as many as
        // the updates that arrived.
        Assert.True(after.Value("zv_rooms_relayed_bytes_total") - before.Value("zv_rooms_relayed_bytes_total") >= relayed);
        Assert.True(after.Value("zv_rooms_relay_latency_seconds_count") >= relayed);
        // These three ask only whether the series is exposed under that cause, whatever its value.
        Assert.True(after.Has("zv_rooms_dropped_connections_total", ("cause", "rate_limited")));
        Assert.True(after.Has("zv_rooms_dropped_messages_total", ("cause", "over_rate")));
        Assert.True(after.Has("zv_rooms_dropped_datagrams_total", ("cause", "connect_over_rate")));
        // Nothing here forces a garbage collection, so the count may stay the same but must not
        // fall.
        Assert.True(after.Value("zv_gc_collections_total") >= before.Value("zv_gc_collections_total"));
        Assert.True(after.Value("process_cpu_seconds_total") > 0);
        foreach (var client in clients) client.Dispose();
    }

    [Fact]
    public void The_operations_guide_lists_every_metric()
    {
        string guide = File.ReadAllText(Path.Combine(RepositoryRoot(), "docs", "operations.md"));
        // Only a name alone between backticks counts as documented. A name followed by labels or
        // holding a digit does not match, so the guide has to give each metric in its plain form.
        var documented = Regex.Matches(guide, @"`(zv_[a-z_]+)`").Select(m => m.Groups[1].Value).ToHashSet();
        // The names are read from string literals in the source text. A metric is found only when
        // its whole name stands between quotes in one of these three files;
        // process_cpu_seconds_total, without the zv_ prefix, stays out of the comparison.
        var exposed = Regex.Matches(File.ReadAllText(Path.Combine(RepositoryRoot(), "src", "Server", "Metrics", "ServicesMetrics.cs"))
                + File.ReadAllText(Path.Combine(RepositoryRoot(), "src", "Server", "Metrics", "RoomsMetrics.cs"))
                + File.ReadAllText(Path.Combine(RepositoryRoot(), "src", "Server", "Metrics", "RuntimeMetrics.cs")),
            "\"(zv_[a-z_]+)\"").Select(m => m.Groups[1].Value).ToHashSet();

        // If the pattern matched nothing, the next check would pass on an empty set.
        Assert.NotEmpty(exposed);
        Assert.Empty(exposed.Except(documented));
        Assert.Empty(documented.Except(exposed));
    }

    /// <summary>Submits scores as one new player until <paramref name="refusals"/> of them have been refused; their statuses in order.</summary>
    private static async Task<List<int>> SubmitScoresAsync(HttpClient http, int refusals)
    {
        using var signIn = await http.PostAsync("v1/auth/anonymous", Json("{}"));
        string token = System.Text.Json.JsonDocument.Parse(await signIn.Content.ReadAsStringAsync()).RootElement.GetProperty("sessionToken").GetString()!;
        var statuses = new List<int>();
        for (int i = 0; statuses.Count(status => status == 429) < refusals; i++)
        {
            // The loop gives up before a 101st submission, so a limiter that never refuses fails
            // the test instead of running on.
            Assert.True(i < 100, $"no {refusals} refusals in 100 submissions: {string.Join(", ", statuses)}");
            using var request = new HttpRequestMessage(HttpMethod.Post, "v1/leaderboards/Brisko/scores") { Content = Json($$"""{"score":{{i}}}""") };
            request.Headers.Authorization = new("Bearer", token);
            using var response = await http.SendAsync(request);
            statuses.Add((int)response.StatusCode);
        }
        return statuses;
    }

    /// <summary>Two players in a room; one streams state updates to the other. Returns how many arrived.</summary>
    private static int RelayStates(int port, string ticket, int updates, out RoomsClient[] clients)
    {
        var owner = new RoomsClient(new RoomsClientOptions()) { Nickname = "Owner", ConnectTicket = ticket };
        var watcher = new RoomsClient(new RoomsClientOptions()) { Nickname = "Watcher", ConnectTicket = ticket };
        clients = [owner, watcher];
        int received = 0;
        // Counts on the watcher's side, so the result is what was really relayed and not what was
        // sent.
        watcher.StateReceived += (_, _, _) => received++;
        Assert.True(owner.Connect("127.0.0.1", port));
        Assert.True(watcher.Connect("127.0.0.1", port));
        WaitUntil(clients, () => owner.IsConnected && watcher.IsConnected, "both connect");
        owner.CreateRoom("metrics");
        WaitUntil(clients, () => owner.InRoom, "the owner creates the room");
        watcher.JoinRoom("metrics");
        WaitUntil(clients, () => watcher.InRoom, "the watcher joins");
        var ball = owner.CreateObject("Ball", Vector3.Zero, Quaternion.Identity)!;
        // The updates are addressed by the object's id, so the watcher has to know the ball before
        // they start.
        WaitUntil(clients, () => watcher.CurrentRoom!.GetObject(ball.Id) is not null, "the watcher has the ball");
        for (int i = 0; i < updates; i++)
        {
            owner.SendState(ball.Id, [(byte)i]);
            owner.Service();
            Thread.Sleep(2);
        }
        // Half is enough, 25 of 50, so some lost updates do not fail the test. The caller compares
        // the metrics with the returned count and not with the number sent.
        WaitUntil(clients, () => received >= updates / 2, "the updates arrive");
        return received;
    }

    /// <summary>
    /// Services every client between checks, since the connections advance only when they are
    /// serviced. All clients taking part must be passed in, or the condition may never come true.
    /// </summary>
    internal static void WaitUntil(RoomsClient[] clients, Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(15), $"timed out waiting until {what}");
            foreach (var client in clients) client.Service();
            Thread.Sleep(1);
        }
    }

    private static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");

    /// <summary>
    /// Walks up from the test's build folder until the solution file is found, so the tests do not
    /// depend on the current directory or on how deep the build output lies.
    /// </summary>
    internal static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "ZizuziVedi.slnx"))) return folder.FullName;
        }
        throw new DirectoryNotFoundException("the repository's root is not above the test's folder");
    }
}
