/*
 * Checks the SQLite store's in-memory boards against the file they mirror. Each test starts with
 * an empty database and one `_store`; some open a second store or a raw connection on the same
 * file, and some dispose `_store` and reopen it to force a rebuild from disk. No test waits or
 * polls: a change committed elsewhere has to show in the very next answer. The expected orders
 * rest on two rules, higher scores first and equal scores in the order they were written.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;
using ZizuziVedi.Services.Contract;
using ZizuziVedi.Services.Storage;
using ZizuziVedi.Services.Tests.Infrastructure;

namespace ZizuziVedi.Services.Tests.Storage;

/// <summary>
/// The SQLite store answers from boards' orders in memory: they must follow what other connections
/// write to the file, survive a restart unchanged, and never take in a write that was not committed.
/// </summary>
public sealed class LiveBoardTests : IAsyncLifetime
{
    private const string Board = "Brisko";

    private TestDatabase _database = null!;
    private SqlServicesStore _store = null!;

    public async Task InitializeAsync()
    {
        _database = await TestDatabase.CreateAsync(StoreKind.Sqlite);
        _store = await OpenStoreAsync();
    }

    public async Task DisposeAsync()
    {
        // Tests that restart the store put the new one in `_store`, so this closes whichever is
        // current, before its database goes.
        await _store.DisposeAsync();
        await _database.DisposeAsync();
    }

    [Fact]
    public async Task A_reset_and_scores_written_by_another_store_on_the_file_show_in_the_next_answers()
    {
        foreach (var (player, score) in new[] { ("a", 3.0), ("b", 9.0), ("c", 5.0) })
        {
            await SubmitAsync(_store, player, score);
        }
        // This read makes sure the board is in memory before the other store resets it.
        Assert.Equal(3, (await _store.GetPageAsync(Board, 0, 10, CancellationToken.None)).Total);

        await using (var other = await OpenStoreAsync())
        {
            Assert.NotNull(await other.ResetBoardAsync(Board, DateTime.UtcNow, CancellationToken.None));
            // Asked straight after the reset has returned, with no delay allowed. The page, the
            // single entry and the range each have to notice the change.
            var (total, entries) = await _store.GetPageAsync(Board, 0, 10, CancellationToken.None);
            Assert.Equal((0, 0), (total, entries.Count));
            Assert.Null(await _store.GetEntryAsync(Board, "b", CancellationToken.None));
            Assert.Null(await _store.GetRangeAsync(Board, "b", 2, CancellationToken.None));

            await SubmitAsync(other, "c", 1);
            // c had 5 before the reset and now has 1, so rank 0 shows that the old order is gone
            // as well as the old score.
            Assert.Equal(0, (await _store.GetEntryAsync(Board, "c", CancellationToken.None))!.Rank);
        }

        // 2 is below the 9 that b had before the reset. It counts as a new best only if the store
        // has dropped that entry, and it then ranks above the 1 of c.
        var b = await SubmitAsync(_store, "b", 2);
        Assert.Equal(0, b!.Rank);
        Assert.Equal(["b", "c"], (await _store.GetPageAsync(Board, 0, 10, CancellationToken.None)).Entries.Select(e => e.PlayerId));
    }

    [Fact]
    public async Task Equal_scores_keep_the_order_they_were_written_in_across_another_stores_writes_and_a_restart()
    {
        await SubmitAsync(_store, "a", 5);
        await SubmitAsync(_store, "b", 5);
        await using (var other = await OpenStoreAsync())
        {
            await SubmitAsync(other, "c", 5);
            // Written between two writes of the other store, so each store has to place its entry
            // after one it did not write itself.
            await SubmitAsync(_store, "d", 5);
            await SubmitAsync(other, "e", 5);
        }
        await _store.DisposeAsync();
        _store = await OpenStoreAsync();
        // These two may be written in either order without changing the result, since 7 ranks
        // above 5. The later h is awaited separately because it has to follow f.
        await Task.WhenAll(SubmitAsync(_store, "f", 5), SubmitAsync(_store, "g", 7));
        await SubmitAsync(_store, "h", 5);

        var (total, entries) = await _store.GetPageAsync(Board, 0, 10, CancellationToken.None);
        Assert.Equal(8, total);
        // f and h come after a to e, so the rebuilt store carries on the order kept in the file
        // instead of starting a new one among equal scores.
        Assert.Equal(["g", "a", "b", "c", "d", "e", "f", "h"], entries.Select(e => e.PlayerId));
    }

    [Fact]
    public async Task Readers_on_many_threads_all_see_another_stores_reset_once_it_is_committed()
    {
        await SubmitAsync(_store, "a", 1);
        // Loads the board through many concurrent readers first, so that each of them has an old
        // state it could wrongly repeat after the reset.
        var before = await ReadTotalsOnManyThreadsAsync();
        await using (var other = await OpenStoreAsync())
        {
            await other.ResetBoardAsync(Board, DateTime.UtcNow, CancellationToken.None);
        }

        var after = await ReadTotalsOnManyThreadsAsync();

        Assert.All(before, total => Assert.Equal(1, total));
        Assert.All(after, total => Assert.Equal(0, total));
    }

    [Fact]
    public async Task A_row_changed_past_the_store_is_read_again_before_the_next_answer()
    {
        await SubmitAsync(_store, "low", 1);
        await SubmitAsync(_store, "high", 2);
        await using (var connection = await RawSql.OpenAsync(_database))
        {
            // Goes round both stores' code and lifts low from 1 to 10, so the order in memory is
            // wrong as well as the score.
            await RawSql.ExecuteAsync(connection, null, "UPDATE lb_entry SET score = 10 WHERE player_id = 'low'");
        }

        var range = await _store.GetRangeAsync(Board, "high", 1, CancellationToken.None);

        Assert.Equal([("low", 0, 10.0), ("high", 1, 2.0)], range!.Select(e => (e.PlayerId, e.Rank, e.Score)));
    }

    [Fact]
    public async Task A_restarted_store_builds_the_same_board_with_every_field()
    {
        string longMetadata = JsonSerializer.Serialize(new { note = new string('x', 400) });
        // Covers ties, both zeros, a tiny positive value and a huge negative one. -0.0 ties with
        // 0, so p0, p1 and p8 stay in the order written, while 1e-300 ranks above them.
        double[] scores = [0, -0.0, 5, -5, 5, 1e-300, -1e300, 7.25, 0, 5];
        for (int i = 0; i < scores.Length; i++)
        {
            await _store.CreatePlayerAsync($"p{i}", DateTime.UtcNow, CancellationToken.None);
            // Metadata alternates between a text of over 400 characters for p0, p3, p6 and p9 and
            // a short object such as {"i":1} for the others.
            await _store.SubmitScoreAsync(Board, $"p{i}", scores[i], i % 3 == 0 ? longMetadata : $$"""{"i":{{i}}}""", DateTime.UtcNow, CancellationToken.None);
        }
        await _store.SetPlayerNameAsync("p2", "Keeper", () => "0042", CancellationToken.None);
        // Lifts p3 from -5 to 6 and passes null metadata, which must replace the long text of its
        // first submission.
        await _store.SubmitScoreAsync(Board, "p3", 6, null, DateTime.UtcNow, CancellationToken.None);
        var before = await _store.ReadWholeBoardAsync(Board);

        await _store.DisposeAsync();
        _store = await OpenStoreAsync();
        var after = await _store.ReadWholeBoardAsync(Board);

        Assert.Equal(["p7", "p3", "p2", "p4", "p9", "p5", "p0", "p1", "p8", "p6"], before.Select(e => e.PlayerId));
        Assert.Equal("Keeper#0042", before[2].PlayerName);
        Assert.Null(before[1].Metadata);
        // Index 6 is p0: p7, p3, the three entries with 5 and p5 come before it.
        Assert.Equal(longMetadata, before[6].Metadata!.Value.GetRawText());
        Assert.Equal(Describe(before), Describe(after));
    }

    [Fact]
    public async Task A_submission_whose_write_fails_is_left_out_of_the_order_and_the_others_of_its_batch_stay()
    {
        await using (var connection = await RawSql.OpenAsync(_database))
        {
            // The trigger aborts the insert of this one player, so the failure comes from the
            // database in the middle of writing.
            await RawSql.ExecuteAsync(connection, null,
                "CREATE TRIGGER refuse_one BEFORE INSERT ON lb_entry WHEN NEW.player_id = 'refused' BEGIN SELECT RAISE(ABORT, 'refused'); END");
        }

        // `ToList` starts all 40 submissions without awaiting any, so they can share a batch with
        // the failing one.
        var submissions = Enumerable.Range(0, 40).Select(i => SubmitAsync(_store, i == 20 ? "refused" : $"g{i}", i)).ToList();
        var refused = submissions[20];
        // Taken out so that `WhenAll` does not throw for it. Its own exception is checked
        // separately below.
        submissions.RemoveAt(20);
        await Task.WhenAll(submissions);

        await Assert.ThrowsAsync<SqliteException>(() => refused);
        Assert.Null(await _store.GetEntryAsync(Board, "refused", CancellationToken.None));
        var (total, entries) = await _store.GetPageAsync(Board, 0, 100, CancellationToken.None);
        Assert.Equal(39, total);
        // The scores equal the indexes, so the order is g39 down to g0 without g20.
        Assert.Equal(Enumerable.Range(0, 40).Where(i => i != 20).Reverse().Select(i => $"g{i}"), entries.Select(e => e.PlayerId));
    }

    [Fact]
    public async Task Entries_moving_up_past_many_others_and_repeats_of_a_score_keep_ranks_and_total()
    {
        for (int i = 0; i < 600; i++)
        {
            await SubmitAsync(_store, $"m{i:D3}", i % 7);
        }
        // Offset 599 of 600 leaves one entry although five are asked for. It has score 0 and is
        // the last written of those, m595, as 595 is the highest multiple of 7 below 600.
        var last = (await _store.GetPageAsync(Board, 599, 5, CancellationToken.None)).Entries.Single();

        var moved = await SubmitAsync(_store, last.PlayerId, 100);
        var repeat = await SubmitAsync(_store, last.PlayerId, 100);
        // Neither the repeat nor the lower score may move the entry or add a second one, and the
        // answer to the 3 still carries the best of 100.
        var lower = await SubmitAsync(_store, last.PlayerId, 3);
        var (total, end) = await _store.GetPageAsync(Board, 598, 5, CancellationToken.None);

        Assert.Equal((0, 0, 0), (moved!.Rank, repeat!.Rank, lower!.Rank));
        Assert.Equal(100, lower.Score);
        Assert.Equal(600, total);
        Assert.Equal([598, 599], end.Select(e => e.Rank));
        Assert.DoesNotContain(last.PlayerId, end.Select(e => e.PlayerId));
    }

    /// <summary>The board's total read by 64 readers at once, spread over the thread pool (and so over the store's version watches).</summary>
    [Fact]
    public async Task Names_changed_amid_new_bests_end_in_memory_as_the_database_keeps_them()
    {
        // Compares names in memory with the stored ones after renames and new bests have raced.
        // The scores rise from round to round, so each submission can be a new best that rewrites
        // the entry, including its name.
        var ct = CancellationToken.None;
        var players = Enumerable.Range(0, 8).Select(i => $"r{i}").ToList();
        foreach (string player in players)
        {
            await _store.CreatePlayerAsync(player, DateTime.UtcNow, ct);
        }
        // Half of them are on the board before: their names come from memory, the others' from their rows.
        foreach (string player in players.Take(4))
        {
            await SubmitAsync(_store, player, 1);
        }

        // Not awaited one by one, so that renames and new bests of one player share the writer's groups in either order; the last
        // round renames first, so a new best that took a name from before its group's rename would leave it in memory.
        var work = new List<Task>();
        for (int round = 0; round < 26; round++)
        {
            for (int i = 0; i < players.Count; i++)
            {
                string player = players[i];
                // The lambda below captures this variable, which is new in each pass. Capturing
                // `i` would share the loop's one variable, and a rename that runs later could see
                // another player's value.
                string suffix = $"{i:D4}";
                // Even rounds submit and then rename, odd rounds the other way round. The last
                // round is 25, so the highest score is 10 + 25 = 35.
                work.Add(round % 2 == 0 ? SubmitAsync(_store, player, 10 + round) : _store.SetPlayerNameAsync(player, $"Name{round}", () => suffix, ct));
                work.Add(round % 2 == 0 ? _store.SetPlayerNameAsync(player, $"Name{round}", () => suffix, ct) : SubmitAsync(_store, player, 10 + round));
            }
        }
        await Task.WhenAll(work);

        var (total, entries) = await _store.GetPageAsync(Board, 0, 100, ct);
        Assert.Equal(players.Count, total);
        foreach (var entry in entries)
        {
            // No particular name is expected, as the renames were not awaited in turn. Memory and
            // the player's row just have to agree.
            Assert.Equal((await _store.GetPlayerAsync(entry.PlayerId, ct))!.PlayerName, entry.PlayerName);
            Assert.Equal(35, entry.Score);
        }
    }

    /// <summary>
    /// `Task.Run` starts each read on the thread pool, so the reads overlap instead of all
    /// beginning on the test's thread.
    /// </summary>
    private async Task<long[]> ReadTotalsOnManyThreadsAsync() =>
        await Task.WhenAll(Enumerable.Range(0, 64).Select(_ => Task.Run(async () => (await _store.GetPageAsync(Board, 0, 1, CancellationToken.None)).Total)));

    private async Task<SqlServicesStore> OpenStoreAsync()
    {
        // A directory with a null connection string selects SQLite. Calling this again opens
        // another store on the same file.
        var store = StoreFactory.Create(_database.Directory, null);
        await store.MigrateAsync(CancellationToken.None);
        return store;
    }

    private static Task<LeaderboardEntry?> SubmitAsync(SqlServicesStore store, string playerId, double score) =>
        store.SubmitScoreAsync(Board, playerId, score, null, DateTime.UtcNow, CancellationToken.None);

    /// <summary>
    /// Turns each entry into one line of text, so a restart that alters any field fails the
    /// comparison. The `O` format keeps the full precision of the time.
    /// </summary>
    private static List<string> Describe(List<LeaderboardEntry> board) =>
        board.Select(e => $"{e.Rank} {e.PlayerId} {e.PlayerName} {e.Score} {e.UpdatedTime:O} {e.Metadata?.GetRawText()}").ToList();
}
