/*
 * Runs two stores over one database, `_here` and `_there`, and checks that what one commits
 * reaches the other's in-memory order of the board. Each store learns of the other's writes with
 * some delay, so assertions on the node that did not write are mostly wrapped in `Eventually`,
 * which polls until a deadline tied to `FollowedBoards.TrustedFor`. Several tests read the board
 * on a node before anything is written elsewhere, so that it already holds the board in memory and
 * has to catch up instead of loading the finished state. `RawSql` changes tables behind both
 * stores' backs to make memory and database disagree on purpose.
 */
using System.Diagnostics;
using ZizuziVedi.Services.Contract;
using ZizuziVedi.Services.Storage;
using ZizuziVedi.Services.Storage.Memory;
using ZizuziVedi.Services.Tests.Infrastructure;

namespace ZizuziVedi.Services.Tests.Storage;

/// <summary>Services nodes on one PostgreSQL database, each answering from its orders in memory.</summary>
[UsesPostgres]
public sealed class FollowedBoardsTests : IAsyncLifetime
{
    private const string Board = "Brisko";
    private static readonly CancellationToken None = CancellationToken.None;

    private TestDatabase _database = null!;
    private SqlServicesStore _here = null!;
    private SqlServicesStore _there = null!;

    public async Task InitializeAsync()
    {
        _database = await TestDatabase.CreateAsync(StoreKind.Postgres);
        _here = await OpenAsync();
        _there = await OpenAsync();
    }

    public async Task DisposeAsync()
    {
        // Both stores are closed before the database they are connected to is disposed.
        await _here.DisposeAsync();
        await _there.DisposeAsync();
        await _database.DisposeAsync();
    }

    [StoreFact]
    public async Task Another_nodes_submissions_renames_and_resets_show_here_within_a_follow()
    {
        foreach (string player in new[] { "a", "b", "c" })
        {
            await _there.CreatePlayerAsync(player, DateTime.UtcNow, None);
        }
        // This first read gives `_here` an empty board in memory. Without it the reads below could
        // be answered by a first load of the finished board, and nothing would have been followed.
        Assert.Empty((await _here.GetPageAsync(Board, 0, 10, None)).Entries);

        await _there.SubmitScoreAsync(Board, "a", 30, """{"kit":"red"}""", DateTime.UtcNow, None);
        // The metadata is a JSON string of 300 characters plus its two quotes, so a long value has
        // to reach the other node as well as the short object above.
        await _there.SubmitScoreAsync(Board, "b", 20, new string('x', 300).Insert(0, "\"") + "\"", DateTime.UtcNow, None);
        await _there.SubmitScoreAsync(Board, "c", 10, null, DateTime.UtcNow, None);
        // The second score of c beats its 10, which lifts it from last to first: 40, 30, 20 gives
        // c, a, b.
        await _there.SubmitScoreAsync(Board, "c", 40, null, DateTime.UtcNow, None);
        await _there.SetPlayerNameAsync("b", "Bee", () => "0042", None);
        var expected = await _there.GetPageAsync(Board, 0, 10, None);

        // Compares with the writing node's own page, so names, update times and metadata must
        // arrive too, not just scores. The wait covers the rename of b as well, which is why the
        // reads after it need no waiting.
        await Eventually(async () => Same(expected.Entries, (await _here.GetPageAsync(Board, 0, 10, None)).Entries));
        Assert.Equal(["c", "a", "b"], expected.Entries.Select(e => e.PlayerId));
        Assert.Equal("Bee#0042", (await _here.GetEntryAsync(Board, "b", None))!.PlayerName);
        Assert.Equal(["c", "a", "b"], (await _here.GetRangeAsync(Board, "a", 1, None))!.Select(e => e.PlayerId));

        Assert.NotNull(await _there.ResetBoardAsync(Board, DateTime.UtcNow, None));
        await _there.SubmitScoreAsync(Board, "a", 5, null, DateTime.UtcNow, None);
        // The pattern matches a total of 1 and a single entry. A leftover from before the reset
        // would fail it, and so would the old 30 of a, which is higher than the new 5.
        await Eventually(async () => (await _here.GetPageAsync(Board, 0, 10, None)) is (1, [{ PlayerId: "a", Score: 5, Rank: 0 }]));
    }

    [StoreFact]
    public async Task Answers_come_from_memory_and_from_the_database_while_following_fails()
    {
        await _here.CreatePlayerAsync("a", DateTime.UtcNow, None);
        Assert.Equal(0, (await _here.SubmitScoreAsync(Board, "a", 10, null, DateTime.UtcNow, None))!.Rank);
        Assert.Equal(10, (await _here.GetEntryAsync(Board, "a", None))!.Score);
        await using var raw = await RawSql.OpenAsync(_database);
        // A change the nodes cannot see (no transaction marked on it): memory keeps answering 10.
        await RawSql.ExecuteAsync(raw, null,
            "ALTER TABLE lb_entry DISABLE TRIGGER lb_entry_changed; UPDATE lb_entry SET score = 99, changed = '0'; ALTER TABLE lb_entry ENABLE TRIGGER lb_entry_changed");
        // The row now says 99, so an answer of 10 proves that the read did not go to the database.
        Assert.Equal(10, (await _here.GetEntryAsync(Board, "a", None))!.Score);

        // `Value` throws on null, so this also requires that a follow has already succeeded.
        Assert.InRange(_here.BoardsFollowAge!.Value, TimeSpan.Zero, FollowedBoards.TrustedFor);
        // Following reads this column, so renaming it makes each follow fail while plain reads of
        // entries keep working. Once memory has gone unconfirmed for longer than the trust time,
        // answers switch to the row's 99.
        await RawSql.ExecuteAsync(raw, null, "ALTER TABLE leaderboard RENAME COLUMN changed TO changed_elsewhere");
        await Eventually(async () => (await _here.GetEntryAsync(Board, "a", None))!.Score == 99);
        Assert.Equal(99, (await _here.GetRangeAsync(Board, "a", 5, None))!.Single().Score);
        // Comparing a null age with `>` gives false, so the wait ends only on a real age beyond
        // the trust time.
        await Eventually(() => Task.FromResult(_here.BoardsFollowAge > FollowedBoards.TrustedFor));

        await RawSql.ExecuteAsync(raw, null, "ALTER TABLE leaderboard RENAME COLUMN changed_elsewhere TO changed");
        // With following restored the node answers from memory again. It still holds 10, because
        // the raw update left no mark that a follow could pick up.
        await Eventually(async () => (await _here.GetEntryAsync(Board, "a", None))!.Score == 10);
        // 101 beats both the 10 in memory and the 99 in the row, so it is a new best whichever of
        // them it is compared with.
        Assert.Equal(101, (await _here.SubmitScoreAsync(Board, "a", 101, null, DateTime.UtcNow, None))!.Score);
        Assert.Equal(101, (await _there.GetEntryAsync(Board, "a", None))!.Score);
    }

    [StoreFact]
    public async Task Nodes_submitting_at_once_end_with_the_databases_order()
    {
        var players = Enumerable.Range(0, 40).Select(i => $"p{i:D2}").ToArray();
        foreach (string player in players)
        {
            await _here.CreatePlayerAsync(player, DateTime.UtcNow, None);
        }
        Assert.Empty((await _there.GetPageAsync(Board, 0, 50, None)).Entries);
        var random = new Random(11);
        // `ToArray` draws all the random numbers here on one thread. Left lazy, the query would be
        // run again by each worker, and `Random` is not made for use from several threads. The
        // fixed seed repeats the same submissions on each run.
        var submissions = Enumerable.Range(0, 400).Select(i => (Node: i % 2 == 0 ? _here : _there, Player: players[random.Next(players.Length)], Score: (double)random.Next(0, 60)))
            .ToArray();

        await Task.WhenAll(Enumerable.Range(0, 8).Select(worker => Task.Run(async () =>
        {
            // Workers step by 8, so together they cover each index once. As 8 is even, a worker
            // stays on one node: worker 3 takes 3, 11, 19 and so on, all odd and all sent to
            // `_there`.
            for (int i = worker; i < submissions.Length; i += 8)
            {
                var (node, player, score) = submissions[i];
                // The answer carries the player's best, which may come from a higher score
                // submitted at the same time by another worker, hence `>=` and not equality.
                Assert.True((await node.SubmitScoreAsync(Board, player, score, null, DateTime.UtcNow, None))!.Score >= score);
            }
        })));

        await using var raw = await RawSql.OpenAsync(_database);
        var expected = new List<(string, double)>();
        await using (var command = raw.CreateCommand())
        {
            // Equal scores are frequent with 60 possible values and 40 players, so `tb` decides
            // many places. Both nodes must arrive at this exact order, however their writes
            // interleaved.
            command.CommandText = "SELECT player_id, score FROM lb_entry ORDER BY score DESC, tb DESC";
            await using var reader = await command.ExecuteReaderAsync();
            while (await reader.ReadAsync())
            {
                expected.Add((reader.GetString(0), reader.GetDouble(1)));
            }
        }
        foreach (var node in new[] { _here, _there })
        {
            await Eventually(async () => (await node.GetPageAsync(Board, 0, 50, None)).Entries.Select(e => (e.PlayerId, e.Score)).SequenceEqual(expected));
        }
    }

    [StoreFact]
    public async Task A_submission_below_a_stale_entry_in_memory_is_still_written()
    {
        await _here.CreatePlayerAsync("a", DateTime.UtcNow, None);
        await _here.SubmitScoreAsync(Board, "a", 50, null, DateTime.UtcNow, None);
        Assert.Equal(50, (await _here.GetEntryAsync(Board, "a", None))!.Score);
        await using var raw = await RawSql.OpenAsync(_database);
        // The entry leaves the database unseen by the nodes, as in the moment after another node's reset.
        await RawSql.ExecuteAsync(raw, null, "DELETE FROM lb_entry; DELETE FROM lb_count");

        // Memory may still say 50, and judged by that alone 10 is no new best and would be
        // dropped. The entry is gone from the database, so the submission has to be written and
        // answered as the board's first.
        var answer = await _here.SubmitScoreAsync(Board, "a", 10, null, DateTime.UtcNow, None);

        Assert.Equal((10.0, 0), (answer!.Score, answer.Rank));
        Assert.Equal(10.0, await RawSql.ScalarAsync(raw, "SELECT score FROM lb_entry WHERE player_id = 'a'"));
    }

    private async Task<SqlServicesStore> OpenAsync()
    {
        // A null directory with a connection string selects PostgreSQL. Both nodes migrate the
        // same database, one after the other, so the second call meets a schema that is already
        // there.
        var store = StoreFactory.Create(null, _database.PostgresConnectionString);
        await store.MigrateAsync(None);
        return store;
    }

    /// <summary>
    /// Counts are compared first because `Zip` stops at the shorter list and would hide missing
    /// entries. Metadata is compared by its raw JSON text.
    /// </summary>
    private static bool Same(IReadOnlyList<LeaderboardEntry> expected, IReadOnlyList<LeaderboardEntry> actual) =>
        expected.Count == actual.Count && expected.Zip(actual).All(pair =>
            (pair.First.PlayerId, pair.First.PlayerName, pair.First.Rank, pair.First.Score, pair.First.UpdatedTime, pair.First.Metadata?.GetRawText())
            == (pair.Second.PlayerId, pair.Second.PlayerName, pair.Second.Rank, pair.Second.Score, pair.Second.UpdatedTime, pair.Second.Metadata?.GetRawText()));

    /// <summary>Waits for <paramref name="condition"/> a few follows' and trust times long.</summary>
    private static async Task Eventually(Func<Task<bool>> condition)
    {
        var clock = Stopwatch.StartNew();
        // The condition is tried before the clock is looked at, so it runs at least once. An
        // exception thrown by it is not retried and fails the test at once.
        while (!await condition())
        {
            Assert.True(clock.Elapsed < FollowedBoards.TrustedFor * 5, "the condition did not come true within five trust times");
            await Task.Delay(FollowedBoards.FollowInterval);
        }
    }
}
