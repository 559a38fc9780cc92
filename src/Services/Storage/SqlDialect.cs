using System.Data;
using System.Data.Common;

namespace ZizuziVedi.Services.Storage;

/// <summary>What differs between the databases behind <see cref="SqlServicesStore"/>; all SQL elsewhere is shared.</summary>
internal abstract class SqlDialect
{
    public abstract string Name { get; }

    /// <summary>A new, unopened connection.</summary>
    public abstract DbConnection CreateConnection();

    /// <summary>Runs once per opened connection (per-connection settings).</summary>
    public virtual Task OnOpenedAsync(DbConnection connection, CancellationToken ct) => Task.CompletedTask;

    /// <summary>Runs once before the migrations, outside any transaction.</summary>
    public virtual Task PrepareDatabaseAsync(DbConnection connection, CancellationToken ct) => Task.CompletedTask;

    /// <summary>Schema migrations in order; the schema version is the number applied.</summary>
    public abstract IReadOnlyList<string> Migrations { get; }

    /// <summary>A statement that holds other migrators off until the transaction ends, or null.</summary>
    public virtual string? MigrationLockSql => null;

    /// <summary>A query that returns the next value of the update sequence.</summary>
    public abstract string NextSequenceSql { get; }

    /// <summary>A query that takes @count values of the update sequence at once and returns the last; for single-writer bulk loads.</summary>
    public abstract string ReserveSequenceSql { get; }

    /// <summary>A statement that locks the player row @player until the transaction ends, or null where write transactions are exclusive anyway.</summary>
    public virtual string? LockPlayerSql => null;

    /// <summary>A statement that holds score writers off during a reset, or null where write transactions are exclusive anyway.</summary>
    public virtual string? LockBoardsForResetSql => null;

    /// <summary>Serialises writers in this process where the database allows only one at a time.</summary>
    public virtual ValueTask<IDisposable?> EnterWriteAsync(CancellationToken ct) => ValueTask.FromResult<IDisposable?>(null);

    /// <summary>A transaction whose reads all see one snapshot.</summary>
    public virtual ValueTask<DbTransaction> BeginReadAsync(DbConnection connection, CancellationToken ct) =>
        connection.BeginTransactionAsync(IsolationLevel.RepeatableRead, ct);

    public virtual ValueTask<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct) =>
        connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
}
