using ZizuziVedi.Services.Contract;
using ZizuziVedi.Services.Storage;
using ZizuziVedi.Services.Tests.Infrastructure;

namespace ZizuziVedi.Services.Tests.Storage;

/// <summary>
/// Submissions that race each other, for the same player and across resets: the entry counts that
/// ranks and board totals are read from must end up matching the entries, whatever the interleaving.
/// </summary>
public abstract class ConcurrentSubmissionTests(StoreKind kind) : IAsyncLifetime
{
    private const string Board = "Brisko";

    private TestDatabase _database = null!;
    private SqlServicesStore _store = null!;

    public async Task InitializeAsync()
    {
        _database = await TestDatabase.CreateAsync(kind);
        _store = StoreFactory.Create(_database.Directory, _database.PostgresConnectionString);
        await _store.MigrateAsync(CancellationToken.None);
    }

    public async Task DisposeAsync()
    {
        await _store.DisposeAsync();
        await _database.DisposeAsync();
    }

    [StoreFact]
    public async Task Racing_submissions_of_the_same_players_keep_each_best_once_with_ranks_from_its_place()
    {
        // Every player's scores cross signs and magnitudes, so that its entry moves between count prefixes
        // on every level, up and down the board; each score belongs to one player alone, so the order is known.
        var random = new Random(7070);
        var plan = Enumerable.Range(0, 40).Select(p => (Id: $"racer-{p:D2}", Scores: Enumerable.Range(0, 12)
            .Select(i => Math.Round((random.NextDouble() - 0.3) * Math.Pow(10, random.Next(-4, 9)), 6) + p * 1e-9).ToArray())).ToList();
        var submissions = plan.SelectMany(p => p.Scores.Select(score => (p.Id, Score: score))).OrderBy(_ => random.Next()).ToList();

        var answers = new System.Collections.Concurrent.ConcurrentBag<(string Id, double Submitted, LeaderboardEntry? Entry)>();
        await Parallel.ForEachAsync(submissions, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (submission, ct) =>
            answers.Add((submission.Id, submission.Score, await _store.SubmitScoreAsync(Board, submission.Id, submission.Score, null, DateTime.UtcNow, ct))));

        Assert.All(answers, answer =>
        {
            Assert.Equal(answer.Id, answer.Entry!.PlayerId);
            Assert.True(answer.Entry.Score >= answer.Submitted, $"{answer.Id} submitted {answer.Submitted} and was answered {answer.Entry.Score}");
        });
        var expected = plan.OrderByDescending(p => p.Scores.Max()).Select(p => (p.Id, p.Scores.Max())).ToList();
        await AssertCountsMatchEntriesAsync(expected);
    }

    [StoreFact]
    public async Task Resets_amid_racing_submissions_leave_counts_that_match_the_entries()
    {
        var players = Enumerable.Range(0, 24).Select(p => $"climber-{p:D2}").ToList();
        foreach (var player in players)
        {
            await _store.SubmitScoreAsync(Board, player, players.IndexOf(player), null, DateTime.UtcNow, CancellationToken.None);
        }

        // The climbers improve in steps past each other, so that a count moved wrongly shows in the ranks
        // of the entries between, while the board is reset under them.
        var climbs = players.Select(async (player, p) =>
        {
            for (int step = 1; step <= 40; step++)
            {
                var entry = await _store.SubmitScoreAsync(Board, player, step * 1000 + p * 10, null, DateTime.UtcNow, CancellationToken.None);
                Assert.True(entry is null || entry.PlayerId == player);
            }
        }).ToList();
        for (int reset = 0; reset < 10; reset++)
        {
            Assert.NotNull(await _store.ResetBoardAsync(Board, DateTime.UtcNow, CancellationToken.None));
        }
        await Task.WhenAll(climbs);

        var board = await _store.ReadWholeBoardAsync(Board);
        Assert.Equal(board.Select(e => e.Score).OrderByDescending(s => s), board.Select(e => e.Score));
        await AssertCountsMatchEntriesAsync(board.Select(e => (e.PlayerId, e.Score)).ToList());
    }

    /// <summary>The board reads as <paramref name="expected"/> (best first), and the ranks and the total, which come from the counts, agree with it.</summary>
    private async Task AssertCountsMatchEntriesAsync(IReadOnlyList<(string PlayerId, double Score)> expected)
    {
        var board = await _store.ReadWholeBoardAsync(Board);
        Assert.Equal(expected, board.Select(e => (e.PlayerId, e.Score)));
        Assert.Equal(expected.Count, (await _store.GetPageAsync(Board, 0, 1, CancellationToken.None)).Total);
        for (int place = 0; place < expected.Count; place++)
        {
            var entry = await _store.GetEntryAsync(Board, expected[place].PlayerId, CancellationToken.None);
            Assert.Equal(place, entry!.Rank);
        }
        if (expected.Count > 0)
        {
            var all = await _store.GetEntriesOfPlayersAsync(Board, expected.Select(e => e.PlayerId).ToList(), CancellationToken.None);
            Assert.Equal(Enumerable.Range(0, expected.Count), all.Select(e => e.Rank));
        }
    }
}

public sealed class SqliteConcurrentSubmissionTests() : ConcurrentSubmissionTests(StoreKind.Sqlite);

[UsesPostgres]
public sealed class PostgresConcurrentSubmissionTests() : ConcurrentSubmissionTests(StoreKind.Postgres);
