using System.Globalization;

namespace ZizuziVedi.ServicesLoad;

/// <summary>
/// Load on the game services over HTTP on loopback: a board seeded with a million entries, then
/// concurrent clients submitting scores (each one a new best, so each is a write) and reading the
/// range around their player. Prints latency percentiles and throughput per phase, and the server's
/// CPU when the services run in a process of their own.
/// </summary>
public static class Program
{
    private const string Board = BoardUnderLoad.Board;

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
        string compared = options.CompareEntries is { } small ? string.Create(CultureInfo.InvariantCulture, $" (new bests also on {small:N0})") : "";
        Console.WriteLine($"{options.Entries:N0} entries{compared} ({(options.GameScores ? "game scores" : "uniform scores")}), {options.Clients} clients, " +
            $"{options.Players} players, phases of at most {options.PhaseTime.TotalSeconds:0} s / {options.PhaseRequests:N0} requests " +
            $"after {options.WarmUp.TotalSeconds:0} s of warm-up on each target, {Environment.ProcessorCount} cores");
        foreach (string store in options.Stores)
        {
            await RunStoreAsync(store, options, store == "postgres" ? postgres : null);
        }
        return 0;
    }

    private static async Task RunStoreAsync(string storeName, LoadOptions options, string? postgres)
    {
        await using var main = await BoardUnderLoad.StartAsync(options.Entries, options.DataDirectory, postgres, options);
        Console.WriteLine($"\n{storeName}: seeded {main.Entries:N0} entries in {main.SeedTime.TotalSeconds:0.0} s");
        await using var small = options.CompareEntries is not { } smallEntries ? null
            : await BoardUnderLoad.StartAsync(smallEntries, options.DataDirectory is { } given ? Path.Combine(given, "compared") : null, postgres, options);
        if (small is not null)
        {
            Console.WriteLine($"{storeName}: seeded {small.Entries:N0} entries in {small.SeedTime.TotalSeconds:0.0} s for the comparison of new bests");
        }
        await using var bare = !options.Baseline ? null
            : options.OwnProcess ? ServicesProcess.LaunchBare() : await ServicesProcess.StartBareHereAsync();
        using var bareHttp = bare is null ? null : BoardUnderLoad.HttpClientFor(bare, options);

        PhaseTable.WriteHeader(options.Baseline);
        if (options.Phases.Contains("new-best"))
        {
            // The bare routes, the compared board and the main board take turns through the phase.
            var boards = small is null ? new[] { main } : [small, main];
            var targets = boards.Select(board => board.Target((player, _) => board.NewBest(player, options))).ToList();
            double loadBefore = LoadAverage.OneMinute();
            var results = await RunInTurnsAsync("add score (new best)", targets);
            double loadAfter = LoadAverage.OneMinute();
            Console.WriteLine(PhaseTable.Row(results[^1].Phase, results[^1].Limit, loadBefore, loadAfter));
            if (small is not null)
            {
                var (smallPhase, smallLimit) = results[0];
                Console.WriteLine(PhaseTable.Row(smallPhase with { Name = string.Create(CultureInfo.InvariantCulture, $"… on {small.Entries:N0} entries") },
                    smallLimit, loadBefore, loadAfter));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{storeName}: new bests at {main.Entries:N0} entries ran at {results[^1].Phase.PerSecond / smallPhase.PerSecond:P0} of the rate at {small.Entries:N0}, in turns in the same run"));
            }
        }
        else if (options.Phases.Overlaps(["range", "entry"]))
        {
            // The reading phases read the players' own entries, which the new-best phase would have made.
            await main.EnterPlayersAsync(options);
        }
        // Most real submissions beat nothing: every score here is below every best, so each is a read.
        await RunPhaseAsync("not-best", "add score (not a best)", (_, _) =>
            LoadRunner.Json(HttpMethod.Post, $"v1/leaderboards/{Board}/scores", "{\"score\":-1}"));
        await RunPhaseAsync("range", "player range (5 + 5)", (_, _) =>
            new HttpRequestMessage(HttpMethod.Get, $"v1/leaderboards/{Board}/scores/me/range?rangeLimit=5"));
        await RunPhaseAsync("entry", "player entry", (_, _) =>
            new HttpRequestMessage(HttpMethod.Get, $"v1/leaderboards/{Board}/scores/me"));

        async Task RunPhaseAsync(string key, string name, Func<int, long, HttpRequestMessage> makeRequest)
        {
            if (!options.Phases.Contains(key))
            {
                return;
            }
            double loadBefore = LoadAverage.OneMinute();
            var results = await RunInTurnsAsync(name, [main.Target(makeRequest)]);
            Console.WriteLine(PhaseTable.Row(results[0].Phase, results[0].Limit, loadBefore, LoadAverage.OneMinute()));
        }

        // Each target's figures, with the bare routes' figures of the same turns when there are bare routes: they go first in every turn.
        async Task<(PhaseResult Phase, PhaseResult? Limit)[]> RunInTurnsAsync(string name, List<LoadTarget> targets)
        {
            if (bare is null && targets.Count == 1)
            {
                var only = targets[0];
                return [(await LoadRunner.RunAsync(name, only.Http, only.Tokens, options, only.Server, only.MakeRequest), null)];
            }
            var all = bare is null ? targets : [new LoadTarget(bareHttp!, bare, main.Tokens, targets[^1].MakeRequest), .. targets];
            var results = await LoadRunner.RunInTurnsAsync(name, options, all);
            return results.Skip(bare is null ? 0 : 1).Select(result => (result, bare is null ? null : results[0])).ToArray();
        }
    }
}
