using Npgsql;

namespace ZizuziVedi.Services.Storage;

/// <summary>A PostgreSQL database; concurrent writers are kept apart by row and table locks. Npgsql pools the connections and prepares frequent statements.</summary>
internal sealed class PostgresDialect(string connectionString) : SqlDialect
{
    private readonly NpgsqlDataSource _dataSource = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(connectionString)
    {
        MaxAutoPrepare = 64,
        AutoPrepareMinUsages = 2,
    }.ConnectionString);

    public override async ValueTask<ConnectionLease> RentReadAsync(CancellationToken ct) =>
        new(await _dataSource.OpenConnectionAsync(ct), cacheCommands: false, giveBack: null);

    public override ValueTask<ConnectionLease> RentWriteAsync(CancellationToken ct) => RentReadAsync(ct);

    public override IReadOnlyList<string> Migrations => PostgresSchema.Migrations;

    public override string MigrationLockSql => "SELECT pg_advisory_xact_lock(726173)";

    public override string NextSequenceSql => "SELECT nextval('update_seq')";

    public override string ReserveSequenceSql => "SELECT setval('update_seq', nextval('update_seq') + @count - 1)";

    public override string LockPlayerSql => "SELECT player_id FROM player WHERE player_id = @player FOR UPDATE";

    public override string LockBoardsForResetSql => "LOCK TABLE lb_entry, lb_bucket, lb_band IN EXCLUSIVE MODE";

    public override ValueTask DisposeAsync() => _dataSource.DisposeAsync();
}
