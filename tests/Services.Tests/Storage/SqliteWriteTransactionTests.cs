/*
 * Begins write transactions with Dialect.BeginWriteAsync on one rented writer connection, ends
 * them in different ways, and then reads through a separate connection what was stored. WriteAsync
 * does one round: begin, insert a counter row, run the given ending, dispose. The write slot from
 * EnterWriteAsync is held for all the writes and released before the reading.
 */
using Microsoft.Data.Sqlite;
using ZizuziVedi.Services.Storage;
using ZizuziVedi.Services.Tests.Infrastructure;

namespace ZizuziVedi.Services.Tests.Storage;

/// <summary>The writer's transaction, begun and ended past the provider on the writer's connection.</summary>
public sealed class SqliteWriteTransactionTests : MigratedSqliteDialect
{
    [Fact]
    public async Task Only_committed_writes_stay_and_the_writer_begins_again_after_each_ending()
    {
        using (await Dialect.EnterWriteAsync(CancellationToken.None))
        {
            // The five rounds share this connection. SQLite does not allow a BEGIN inside an open
            // transaction, so each round also proves that the ending before it left none open.
            var writer = await Dialect.RentWriteAsync(CancellationToken.None);
            // Committed; left open and disposed; rolled back; and ended under it by SQLite itself.
            await WriteAsync(writer, "committed", tx => tx.CommitAsync());
            await WriteAsync(writer, "left open", _ => Task.CompletedTask);
            await WriteAsync(writer, "rolled back", tx => tx.RollbackAsync());
            // The raw ROLLBACK goes past the transaction object, whose disposal must then cope
            // with having nothing left to roll back.
            await WriteAsync(writer, "ended by the database", _ => writer.Command(null, "ROLLBACK", []).ExecuteNonQueryAsync());
            await WriteAsync(writer, "committed last", tx => tx.CommitAsync());
        }

        await using var reader = await RawSql.OpenAsync(Database);
        // The w: prefix separates the rows of this test from the counters that the schema keeps in
        // the same table.
        await using var names = new SqliteCommand("SELECT name FROM counter WHERE name LIKE 'w:%' ORDER BY name", (SqliteConnection)reader);
        var stored = new List<string>();
        await using (var rows = await names.ExecuteReaderAsync())
        {
            while (await rows.ReadAsync())
            {
                stored.Add(rows.GetString(0));
            }
        }
        Assert.Equal(["w:committed", "w:committed last"], stored);
    }

    [Fact]
    public async Task A_commit_that_fails_leaves_nothing_behind()
    {
        using (await Dialect.EnterWriteAsync(CancellationToken.None))
        {
            var writer = await Dialect.RentWriteAsync(CancellationToken.None);
            // A deferred foreign key is checked at the commit, which fails and leaves the transaction open.
            await writer.Command(null, "PRAGMA foreign_keys = ON", []).ExecuteNonQueryAsync();
            await writer.Command(null, "CREATE TABLE t_parent (id TEXT PRIMARY KEY); CREATE TABLE t_child (parent TEXT REFERENCES t_parent (id) DEFERRABLE INITIALLY DEFERRED)", []).ExecuteNonQueryAsync();
            await using (var tx = await Dialect.BeginWriteAsync(writer.Connection, CancellationToken.None))
            {
                // No t_parent row has the id 'nobody', but the deferred constraint lets the insert
                // itself pass.
                await writer.Command(tx, "INSERT INTO t_child (parent) VALUES ('nobody')", []).ExecuteNonQueryAsync();
                await Assert.ThrowsAsync<SqliteException>(() => tx.CommitAsync());
            }
            // Disposing the failed transaction must have rolled it back, or this round could not
            // begin; the row of t_child would also still be there.
            await WriteAsync(writer, "after the failed commit", tx => tx.CommitAsync());
        }

        await using var reader = await RawSql.OpenAsync(Database);
        Assert.Equal(0L, await RawSql.ScalarAsync(reader, "SELECT COUNT(*) FROM t_child"));
        Assert.Equal(1L, await RawSql.ScalarAsync(reader, "SELECT COUNT(*) FROM counter WHERE name = 'w:after the failed commit'"));
    }

    /// <summary>
    /// The ending runs before the disposal, so an ending that does nothing leaves it to the
    /// disposal to undo the insert.
    /// </summary>
    private async Task WriteAsync(ConnectionLease writer, string name, Func<System.Data.Common.DbTransaction, Task> end)
    {
        await using var tx = await Dialect.BeginWriteAsync(writer.Connection, CancellationToken.None);
        await writer.Command(tx, "INSERT INTO counter (name, value) VALUES (@name, 1)", [("name", "w:" + name)]).ExecuteNonQueryAsync();
        await end(tx);
    }
}
