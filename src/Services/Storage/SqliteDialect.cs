using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace ZizuziVedi.Services.Storage;

/// <summary>One SQLite file in WAL mode; writes are serialised in-process so writers never wait on SQLite's busy loop.</summary>
internal sealed class SqliteDialect(string databasePath) : SqlDialect, IDisposable
{
    private readonly string _connectionString = new SqliteConnectionStringBuilder
    {
        DataSource = databasePath,
        Mode = SqliteOpenMode.ReadWriteCreate,
        Pooling = true,
        DefaultTimeout = 30,
    }.ToString();

    private readonly SemaphoreSlim _writeLock = new(1, 1);

    public override string Name => "sqlite";

    public override DbConnection CreateConnection() => new SqliteConnection(_connectionString);

    public override async Task OnOpenedAsync(DbConnection connection, CancellationToken ct)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 30000;";
        await command.ExecuteNonQueryAsync(ct);
    }

    public override async Task PrepareDatabaseAsync(DbConnection connection, CancellationToken ct)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode = WAL;";
        await command.ExecuteScalarAsync(ct);
    }

    public override IReadOnlyList<string> Migrations => SqliteSchema.Migrations;

    public override string NextSequenceSql => "UPDATE counter SET value = value + 1 WHERE name = 'update_seq' RETURNING value";

    public override string ReserveSequenceSql => "UPDATE counter SET value = value + @count WHERE name = 'update_seq' RETURNING value";

    public override async ValueTask<IDisposable?> EnterWriteAsync(CancellationToken ct)
    {
        await _writeLock.WaitAsync(ct);
        return new Releaser(_writeLock);
    }

    public override ValueTask<DbTransaction> BeginReadAsync(DbConnection connection, CancellationToken ct) =>
        ValueTask.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: true));

    public override ValueTask<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct) =>
        ValueTask.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: false));

    public void Dispose()
    {
        _writeLock.Dispose();
        SqliteConnection.ClearAllPools();
    }

    private sealed class Releaser(SemaphoreSlim semaphore) : IDisposable
    {
        public void Dispose() => semaphore.Release();
    }
}
