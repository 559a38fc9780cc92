using System.Data;
using System.Data.Common;
using Npgsql;

namespace ZizuziVedi.Services.Storage;

/// <summary>
/// A PostgreSQL database; concurrent writers are kept apart by row and table locks. Npgsql pools the
/// connections and prepares frequent statements. A pooled connection goes back without Npgsql's
/// reset statements (a round trip on every rent): the store leaves no session state behind, as it
/// sets no settings, makes no temporary tables and takes only transaction-scoped advisory locks.
/// </summary>
internal sealed class PostgresDialect(string connectionString) : SqlDialect
{
    private readonly NpgsqlDataSource _dataSource = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(connectionString)
    {
        MaxAutoPrepare = 64,
        AutoPrepareMinUsages = 2,
        NoResetOnClose = true,
    }.ConnectionString);

    private readonly int _maxConnections = new NpgsqlConnectionStringBuilder(connectionString).MaxPoolSize;
    private int _inUse;

    public override async ValueTask<ConnectionLease> RentReadAsync(CancellationToken ct)
    {
        var connection = await _dataSource.OpenConnectionAsync(ct);
        Interlocked.Increment(ref _inUse);
        connection.StateChange += CountClosed;
        return new(connection, cacheCommands: false, giveBack: null);
    }

    public override DatabasePoolState Pool => new(Volatile.Read(ref _inUse), _maxConnections);

    public override bool IsMissingTable(DbException error) => error is PostgresException { SqlState: PostgresErrorCodes.UndefinedTable };

    private void CountClosed(object? sender, StateChangeEventArgs change)
    {
        if (change.CurrentState == ConnectionState.Closed && sender is NpgsqlConnection connection)
        {
            connection.StateChange -= CountClosed;
            Interlocked.Decrement(ref _inUse);
        }
    }

    public override ValueTask<ConnectionLease> RentWriteAsync(CancellationToken ct) => RentReadAsync(ct);

    public override IReadOnlyList<string> Migrations => PostgresSchema.Migrations;

    public override string MigrationLockSql => "SELECT pg_advisory_xact_lock(726173)";

    public override string NextSequenceSql => "SELECT nextval('update_seq')";

    public override string ReserveSequenceSql => "SELECT setval('update_seq', nextval('update_seq') + @count - 1)";

    /// <summary>
    /// An advisory lock on the player id's hash, in the two-key space (apart from the migration's
    /// one-key lock). Unlike a row lock it writes nothing, so a submission that beats nothing commits
    /// as a read, without waiting for the log to reach the disk; two players sharing a hash only wait
    /// for each other.
    /// </summary>
    public override string LockPlayerSql => "SELECT pg_advisory_xact_lock(1, hashtext(@player))";

    /// <summary>The function of the fourth migration: a submission in one statement, so that it costs one round trip.</summary>
    public override string SubmitScoreSql => "SELECT lb_submit_score(@board, @player, @score, @bucket, @now, @metadata)";

    public override string LockBoardsForResetSql => "LOCK TABLE lb_entry, lb_count IN EXCLUSIVE MODE";

    public override ValueTask DisposeAsync() => _dataSource.DisposeAsync();
}
