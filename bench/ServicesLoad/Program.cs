using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using ZizuziVedi.Services.Storage;

namespace ZizuziVedi.ServicesLoad;

/// <summary>
/// Load on the game services over HTTP on loopback: a board seeded with a million entries, then
/// concurrent clients submitting scores (each one a new best, so each is a write) and reading the
/// range around their player. Prints latency percentiles and throughput per phase, and the server's
/// CPU when the services run in a process of their own.
/// </summary>
public static class Program
{
    private const string Board = "Brisko";

    public static async Task<int> Main(string[] args)
    {
        if (args is [ServicesProcess.HostFlag, var servedDirectory])
        {
            return await ServicesProcess.HostAsync(servedDirectory);
        }
        if (args is [BareRoutes.HostFlag])
        {
            return await ServicesProcess.HostBareAsync();
        }
        string? postgres = Environment.GetEnvironmentVariable("ZV_TEST_POSTGRES") is { Length: > 0 } pg ? pg : null;
        var options = LoadOptions.Parse(args, postgres, out string? error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(LoadOptions.Usage);
            return 2;
        }
        Console.WriteLine($"{string.Join(" then ", options.EntryCounts.Select(n => n.ToString("N0", CultureInfo.InvariantCulture)))} entries ({(options.GameScores ? "game scores" : "uniform scores")}), {options.Clients} clients, " +
            $"{options.Players} players, phases of at most {options.PhaseTime.TotalSeconds:0} s / {options.PhaseRequests:N0} requests, {Environment.ProcessorCount} cores");
        foreach (string store in options.Stores)
        {
            var newBests = new List<(int Entries, PhaseResult Phase, PhaseResult? Limit)>();
            foreach (int entries in options.EntryCounts)
            {
                if (await RunStoreAsync(store, entries, options, store == "postgres" ? postgres : null) is { } newBest)
                {
                    newBests.Add((entries, newBest.Phase, newBest.Limit));
                }
            }
            WriteSizeComparison(store, newBests);
        }
        return 0;
    }

    /// <summary>
    /// How the new-best rate of each board size compares with the first size's: as a rate, and as a ratio
    /// to the bare route of the same run, which the machine's other load moves alike on both sides.
    /// </summary>
    private static void WriteSizeComparison(string storeName, List<(int Entries, PhaseResult Phase, PhaseResult? Limit)> newBests)
    {
        if (newBests.Count < 2)
        {
            return;
        }
        var (firstEntries, first, firstLimit) = newBests[0];
        foreach (var (entries, phase, limit) in newBests.Skip(1))
        {
            string line = string.Create(CultureInfo.InvariantCulture,
                $"{storeName}: new best at {entries:N0} entries runs at {phase.PerSecond / first.PerSecond:P0} of the rate at {firstEntries:N0}");
            if (limit is not null && firstLimit is not null)
            {
                double ratio = phase.PerSecond / limit.PerSecond;
                double firstRatio = first.PerSecond / firstLimit.PerSecond;
                line += string.Create(CultureInfo.InvariantCulture, $"; against the bare route {ratio:0.00}× and {firstRatio:0.00}×: {ratio / firstRatio:P0}");
            }
            Console.WriteLine(line);
        }
    }

    /// <summary>Runs the phases on a board of <paramref name="entryCount"/> entries; the new-best phase's figures and its bare twin's, when it ran.</summary>
    private static async Task<(PhaseResult Phase, PhaseResult? Limit)?> RunStoreAsync(string storeName, int entryCount, LoadOptions options, string? postgres)
    {
        (PhaseResult, PhaseResult?)? newBest = null;
        string dataDirectory = options.DataDirectory is not { } given ? Path.Combine(Path.GetTempPath(), "zv-services-load-" + Guid.NewGuid().ToString("N")[..8])
            : options.EntryCounts.Count > 1 ? Path.Combine(given, $"entries-{entryCount}") : given;
        string? schema = postgres is null ? null : await PostgresSchema.CreateAsync(postgres);
        string? scopedPostgres = schema is null ? null : PostgresSchema.Scoped(postgres!, schema);
        try
        {
            var seedTime = await SeedAsync(dataDirectory, scopedPostgres, entryCount, options);
            Console.WriteLine($"\n{storeName}: seeded {entryCount:N0} entries in {seedTime.TotalSeconds:0.0} s");
            await using var server = options.OwnProcess
                ? ServicesProcess.Launch(dataDirectory, scopedPostgres)
                : await ServicesProcess.StartHereAsync(dataDirectory, scopedPostgres);
            using var http = HttpClientFor(server, options);
            var tokens = await SignInPlayersAsync(http, options);
            await using var bare = !options.Baseline ? null
                : options.OwnProcess ? ServicesProcess.LaunchBare() : await ServicesProcess.StartBareHereAsync();
            using var bareHttp = bare is null ? null : HttpClientFor(bare, options);
            var random = new ThreadLocal<Random>(() => new Random());
            var best = new double[tokens.Count];

            PhaseTable.WriteHeader(options.Baseline);
            // Each player's first score puts it on the board; later ones always beat the last, so each is a write.
            newBest = await RunPhaseAsync("new-best", "add score (new best)", (player, _) =>
            {
                double score;
                lock (best)
                {
                    score = best[player] = best[player] == 0 ? NextScore(random.Value!, options) : best[player] + 1 + random.Value!.Next(1000);
                }
                return LoadRunner.Json(HttpMethod.Post, $"v1/leaderboards/{Board}/scores",
                    string.Create(CultureInfo.InvariantCulture, $"{{\"score\":{score:R}}}"));
            });
            // Most real submissions beat nothing: every score here is below every best, so each is a read.
            await RunPhaseAsync("not-best", "add score (not a best)", (_, _) =>
                LoadRunner.Json(HttpMethod.Post, $"v1/leaderboards/{Board}/scores", "{\"score\":-1}"));
            await RunPhaseAsync("range", "player range (5 + 5)", (_, _) =>
                new HttpRequestMessage(HttpMethod.Get, $"v1/leaderboards/{Board}/scores/me/range?rangeLimit=5"));
            await RunPhaseAsync("entry", "player entry", (_, _) =>
                new HttpRequestMessage(HttpMethod.Get, $"v1/leaderboards/{Board}/scores/me"));

            // The bare routes and the services take turns through the phase, so that both see the machine alike.
            async Task<(PhaseResult, PhaseResult?)?> RunPhaseAsync(string key, string name, Func<int, long, HttpRequestMessage> makeRequest)
            {
                if (!options.Phases.Contains(key))
                {
                    return null;
                }
                double loadBefore = LoadAverage.OneMinute();
                var (limit, result) = bare is null
                    ? (null, await LoadRunner.RunAsync(name, http, tokens, options, server, makeRequest))
                    : await LoadRunner.RunInTurnsAsync(name, options, tokens, (bareHttp!, bare), (http, server), makeRequest);
                Console.WriteLine(PhaseTable.Row(result, limit, loadBefore, LoadAverage.OneMinute()));
                return (result, limit);
            }
        }
        finally
        {
            if (schema is not null)
            {
                await PostgresSchema.DropAsync(postgres!, schema);
            }
            if (options.DataDirectory is null && Directory.Exists(dataDirectory))
            {
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                Directory.Delete(dataDirectory, recursive: true);
            }
        }
        return newBest;
    }

    /// <summary>One connection pool of as many connections as clients, the same for the services and the bare routes.</summary>
    private static HttpClient HttpClientFor(ServicesProcess server, LoadOptions options) =>
        new(new SocketsHttpHandler { MaxConnectionsPerServer = options.Clients, UseProxy = false }) { BaseAddress = server.Url };

    private static async Task<TimeSpan> SeedAsync(string dataDirectory, string? postgres, int entryCount, LoadOptions options)
    {
        var clock = Stopwatch.StartNew();
        await using var store = StoreFactory.Create(dataDirectory, postgres);
        await store.MigrateAsync(CancellationToken.None);
        var random = new Random(1_000_003);
        var entries = Enumerable.Range(0, entryCount)
            .Select(i => ($"seed-{i:D7}", NextScore(random, options)))
            .ToList();
        await store.SeedBoardAsync(Board, entries, DateTime.UtcNow, CancellationToken.None);
        return clock.Elapsed;
    }

    private static double NextScore(Random random, LoadOptions options) =>
        options.GameScores ? random.Next(0, 201) * 10 : Math.Round(random.NextDouble() * 1e6, 3);

    private static async Task<List<string>> SignInPlayersAsync(HttpClient http, LoadOptions options)
    {
        var tokens = new List<string>(options.Players);
        for (int i = 0; i < options.Players; i++)
        {
            using var response = await http.PostAsync("v1/auth/anonymous", new StringContent("{}", System.Text.Encoding.UTF8, "application/json"));
            if (response.StatusCode != HttpStatusCode.OK)
            {
                throw new InvalidOperationException($"sign-in failed: {(int)response.StatusCode}");
            }
            using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            tokens.Add(answer.RootElement.GetProperty("sessionToken").GetString()!);
        }
        return tokens;
    }
}
