/*
 * Checks that SqliteVersionWatch.Read gives a new value after another connection commits, and the
 * same value after a read, a rollback or a checkpoint. One connection does the writing while the
 * watch is given the same file. Values are compared only for equality, so nothing here relies on
 * their size or direction.
 */
using Microsoft.Data.Sqlite;
using ZizuziVedi.Services.Storage;

namespace ZizuziVedi.Services.Tests.Storage;

/// <summary>The committed version that the orders in memory are checked against before an answer.</summary>
public sealed class SqliteVersionWatchTests : IDisposable
{
    /// <summary>
    /// A fresh GUID per instance keeps test cases from sharing database files.
    /// </summary>
    private readonly string _directory = Path.Combine(Path.GetTempPath(), "zv-services-tests", Guid.NewGuid().ToString("N"));

    public SqliteVersionWatchTests() => Directory.CreateDirectory(_directory);

    public void Dispose()
    {
        // A pooled connection would keep its file open, and on Windows the deletion below would
        // then fail.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_directory, recursive: true);
    }

    [Theory]
    [InlineData("WAL", true)]
    [InlineData("DELETE", false)]
    public void The_version_moves_with_each_commit_of_another_connection_and_with_nothing_else(string journalMode, bool readsSharedIndex)
    {
        string file = Path.Combine(_directory, journalMode + ".db");
        using var other = new SqliteConnection($"Data Source={file};Pooling=false");
        other.Open();
        // The journal mode and the table are settled before the watch exists, so their commits
        // fall before the first reading.
        Execute(other, $"PRAGMA journal_mode = {journalMode}; CREATE TABLE t (n INTEGER)");
        using var watch = new SqliteVersionWatch($"Data Source={file};Pooling=false");

        long first = watch.Read();
        // In WAL mode the watch reports reading the shared index and in DELETE mode it does not,
        // yet the same expectations apply to both.
        Assert.Equal(readsSharedIndex, watch.ReadsSharedIndex);
        Execute(other, "SELECT COUNT(*) FROM t");
        Assert.Equal(first, watch.Read());

        Execute(other, "INSERT INTO t VALUES (1)");
        long second = watch.Read();
        Assert.NotEqual(first, second);
        Assert.Equal(second, watch.Read());

        using (var rolledBack = other.BeginTransaction())
        {
            Execute(other, "INSERT INTO t VALUES (2)", rolledBack);
            rolledBack.Rollback();
        }
        Assert.Equal(second, watch.Read());

        // Two inserts share one commit. The test asks only that the value differs afterwards, not
        // by how much.
        using (var committed = other.BeginTransaction())
        {
            Execute(other, "INSERT INTO t VALUES (3)", committed);
            Execute(other, "INSERT INTO t VALUES (4)", committed);
            committed.Commit();
        }
        long third = watch.Read();
        Assert.NotEqual(second, third);
        // Comparing with the first value as well rules out a version that merely flips between two
        // states.
        Assert.NotEqual(first, third);
    }

    [Fact]
    public void A_checkpoint_that_starts_the_log_afresh_is_not_taken_for_a_commit_and_the_commit_after_it_is()
    {
        string file = Path.Combine(_directory, "restart.db");
        using var other = new SqliteConnection($"Data Source={file};Pooling=false");
        other.Open();
        Execute(other, "PRAGMA journal_mode = WAL; CREATE TABLE t (n INTEGER); INSERT INTO t VALUES (1)");
        using var watch = new SqliteVersionWatch($"Data Source={file};Pooling=false");
        long before = watch.Read();

        // A RESTART checkpoint copies the log into the database and makes the next writer begin
        // the log from its start, so the log's state changes without new data being committed.
        Execute(other, "PRAGMA wal_checkpoint(RESTART)");
        Assert.Equal(before, watch.Read());
        Execute(other, "INSERT INTO t VALUES (2)");
        Assert.NotEqual(before, watch.Read());
        Assert.True(watch.ReadsSharedIndex);
    }

    private static void Execute(SqliteConnection connection, string sql, SqliteTransaction? tx = null)
    {
        using var command = connection.CreateCommand();
        // Microsoft.Data.Sqlite refuses a command without its transaction while the connection has
        // one open, so null works only outside a transaction.
        command.Transaction = tx;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
