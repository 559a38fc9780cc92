/*
 * Queues writes on a WriteBatcher and checks what failures, a throwing committed action and
 * cancellation do to each write's task and to the stored rows. Where writes must wait, the test
 * holds the slot from Dialect.EnterWriteAsync while calling RunAsync, and the end of the using
 * block lets them go. Results are awaited only after that, since a write cannot finish while the
 * test holds the slot.
 */
using Microsoft.Data.Sqlite;
using ZizuziVedi.Services.Storage;
using ZizuziVedi.Services.Tests.Infrastructure;

namespace ZizuziVedi.Services.Tests.Storage;

public sealed class WriteBatcherTests : MigratedSqliteDialect
{
    [Fact]
    public async Task A_failing_write_in_a_batch_is_undone_alone_and_the_others_commit()
    {
        var batcher = new WriteBatcher(Dialect);
        List<Task<int>> writes;
        // The tasks are collected here without being awaited; awaiting one inside this block would
        // never return.
        using (await Dialect.EnterWriteAsync(CancellationToken.None))
        {
            // While the writer waits for the slot, all ten queue up for one batch.
            writes = Enumerable.Range(0, 10).Select(i => batcher.RunAsync(async (c, tx) =>
            {
                // Each write inserts its own row first, so the failing one has something that must
                // be undone.
                await c.Command(tx, "INSERT INTO counter (name, value) VALUES (@name, 1)", [("name", $"t{i}")]).ExecuteNonQueryAsync();
                if (i == 4)
                {
                    // The counter table already has an update_seq row, so this insert violates its
                    // unique name. Write 4 thus fails after t4 went in, and t4 must not be stored.
                    await c.Command(tx, "INSERT INTO counter (name, value) VALUES ('update_seq', 1)", []).ExecuteNonQueryAsync();
                }
                return i;
            }, CancellationToken.None)).ToList();
        }

        var failure = await Assert.ThrowsAsync<SqliteException>(() => writes[4]);
        // WhenAll keeps the order of the tasks, so this also checks that each write received its
        // own result and not that of a neighbour.
        Assert.Equal(Enumerable.Range(0, 10).Where(i => i != 4), await Task.WhenAll(writes.Where((_, i) => i != 4)));
        await batcher.DisposeAsync();
        Assert.Contains("UNIQUE", failure.Message, StringComparison.Ordinal);
        await using var connection = new SqliteConnection($"Data Source={Database.SqliteFile}");
        await connection.OpenAsync();
        await using var names = new SqliteCommand("SELECT name FROM counter WHERE name LIKE 't%' ORDER BY name", connection);
        var stored = new List<string>();
        await using (var reader = await names.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
            {
                stored.Add(reader.GetString(0));
            }
        }
        // The names end in single digits, so sorting them as text gives the numeric order.
        Assert.Equal(Enumerable.Range(0, 10).Where(i => i != 4).Select(i => $"t{i}"), stored);
    }

    [Fact]
    public async Task After_a_failure_the_batch_runs_again_once_so_later_writes_see_earlier_ones_but_not_the_undone_one()
    {
        var batcher = new WriteBatcher(Dialect);
        List<Task<long>> writes;
        using (await Dialect.EnterWriteAsync(CancellationToken.None))
        {
            writes = Enumerable.Range(0, 8).Select(i => batcher.RunAsync(async (c, tx) =>
            {
                await c.Command(tx, "INSERT INTO counter (name, value) VALUES (@name, 1)", [("name", $"r{i}")]).ExecuteNonQueryAsync();
                if (i == 5)
                {
                    // The exception comes from the write's own code after a statement that
                    // succeeded, so the undoing cannot depend on an error from SQLite.
                    throw new InvalidOperationException("refused after writing");
                }
                return (long)(await c.Command(tx, "SELECT COUNT(*) FROM counter WHERE name LIKE 'r%'", []).ExecuteScalarAsync())!;
            }, CancellationToken.None)).ToList();
        }

        await Assert.ThrowsAsync<InvalidOperationException>(() => writes[5]);
        // Each write counts the rows of the ones before it and its own, once: the first run's rows were rolled back, the failing write's row undone.
        long[] counted = await Task.WhenAll(writes.Where((_, i) => i != 5));
        // Writes 0 to 4 count 1 to 5. Write 5 is undone, so write 6 counts 6 and write 7 counts 7;
        // had r5 stayed, they would count 7 and 8.
        Assert.Equal(new long[] { 1, 2, 3, 4, 5, 6, 7 }, counted);
        await batcher.DisposeAsync();
    }

    [Fact]
    public async Task A_committed_action_that_throws_leaves_its_write_a_success_and_theDialect_hears_of_it()
    {
        var heard = new List<Exception>();
        // Set before the write is queued, so that the failure has a listener when it occurs.
        Dialect.CommittedActionFailure = heard.Add;
        var batcher = new WriteBatcher(Dialect);

        // The last argument is the committed action. It throws here, yet awaiting the write must
        // still return 7.
        int result = await batcher.RunAsync(async (c, tx) =>
        {
            await c.Command(tx, "INSERT INTO counter (name, value) VALUES ('kept', 7)", []).ExecuteNonQueryAsync();
            return 7;
        }, CancellationToken.None, _ => throw new InvalidOperationException("the move in memory broke"));
        await batcher.DisposeAsync();

        Assert.Equal(7, result);
        Assert.Equal("the move in memory broke", Assert.Single(heard).Message);
        // Reading through another connection shows that the row was really committed, not just
        // visible to the writer.
        await using var connection = new SqliteConnection($"Data Source={Database.SqliteFile}");
        await connection.OpenAsync();
        await using var kept = new SqliteCommand("SELECT value FROM counter WHERE name = 'kept'", connection);
        Assert.Equal(7L, await kept.ExecuteScalarAsync());
    }

    [Fact]
    public async Task A_write_cancelled_while_it_waits_is_never_run()
    {
        var batcher = new WriteBatcher(Dialect);
        using var cancel = new CancellationTokenSource();
        bool ran = false;
        Task<int> write;
        // Holding the slot keeps the write waiting, so the cancellation inside the block is
        // certain to come before it could start.
        using (await Dialect.EnterWriteAsync(CancellationToken.None))
        {
            write = batcher.RunAsync((_, _) =>
            {
                ran = true;
                return Task.FromResult(1);
            }, cancel.Token);
            await cancel.CancelAsync();
        }

        // ThrowsAny also accepts derived types such as TaskCanceledException, which awaiting a
        // cancelled task throws.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => write);
        await batcher.DisposeAsync();
        // Checked only after the batcher is disposed, so that a write run late would still be
        // noticed.
        Assert.False(ran);
    }
}
