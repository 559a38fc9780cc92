using System.Data;
using System.Data.Common;

namespace ZizuziVedi.Services.Storage;

/// <summary>What differs between the databases behind <see cref="SqlServicesStore"/>; all SQL elsewhere is shared.</summary>
internal abstract class SqlDialect : IAsyncDisposable
{
    /// <summary>A connection for reads.</summary>
    public abstract ValueTask<ConnectionLease> RentReadAsync(CancellationToken ct);

    /// <summary>A connection for a write transaction; called only while holding <see cref="EnterWriteAsync"/>.</summary>
    public abstract ValueTask<ConnectionLease> RentWriteAsync(CancellationToken ct);

    /// <summary>Called right after each commit of the write batcher, in the write slot, with the writer's connection; must not throw.</summary>
    public virtual void Committed(ConnectionLease writer)
    {
    }

    /// <summary>Called in the write slot when a committed write's committed action threw; must not throw.</summary>
    public virtual void CommittedActionFailed(Exception error)
    {
    }

    /// <summary>Called after each commit of <paramref name="writes"/> writes, outside the write slot.</summary>
    public virtual void AfterWrite(int writes)
    {
    }

    /// <summary>Runs once before the migrations, outside any transaction.</summary>
    public virtual Task PrepareDatabaseAsync(ConnectionLease connection, CancellationToken ct) => Task.CompletedTask;

    /// <summary>Schema migrations in order; the schema version is the number applied.</summary>
    public abstract IReadOnlyList<string> Migrations { get; }

    /// <summary>A statement that holds other migrators off until the transaction ends, or null.</summary>
    public virtual string? MigrationLockSql => null;

    /// <summary>A query that returns the next value of the update sequence.</summary>
    public abstract string NextSequenceSql { get; }

    /// <summary>A query that takes @count values of the update sequence at once and returns the last; for single-writer bulk loads.</summary>
    public abstract string ReserveSequenceSql { get; }

    /// <summary>How many rows one multi-row INSERT of a bulk load carries.</summary>
    public virtual int RowsPerInsert => 100;

    /// <summary>The LIMIT clause for at most the value of @<paramref name="parameter"/> rows.</summary>
    public virtual string Limit(string parameter) => $"LIMIT @{parameter}";

    /// <summary>
    /// A query that keeps the score @score (bucket @bucket, time @now, metadata @metadata) as player
    /// @player's entry on board @board if it beats the kept one, with the counts, in one statement; null
    /// where the store runs the submission's steps itself.
    /// </summary>
    public virtual string? SubmitScoreSql => null;

    /// <summary>A statement that locks the player @player against other writers until the transaction ends, or null where write transactions are exclusive anyway.</summary>
    public virtual string? LockPlayerSql => null;

    /// <summary>A statement that holds score writers off during a reset, or null where write transactions are exclusive anyway.</summary>
    public virtual string? LockBoardsForResetSql => null;

    /// <summary>True where the database takes one writer at a time: writes are then committed in groups.</summary>
    public virtual bool SingleWriter => false;

    /// <summary>Serialises writers in this process where the database allows only one at a time.</summary>
    public virtual ValueTask<IDisposable?> EnterWriteAsync(CancellationToken ct) => ValueTask.FromResult<IDisposable?>(null);

    /// <summary>A transaction whose reads all see one snapshot.</summary>
    public virtual ValueTask<DbTransaction> BeginReadAsync(DbConnection connection, CancellationToken ct) =>
        connection.BeginTransactionAsync(IsolationLevel.RepeatableRead, ct);

    public virtual ValueTask<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct) =>
        connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);

    /// <summary>The connections lent out now and the most there can be.</summary>
    public abstract DatabasePoolState Pool { get; }

    /// <summary>True when <paramref name="error"/> says a table does not exist.</summary>
    public abstract bool IsMissingTable(DbException error);

    public abstract ValueTask DisposeAsync();
}
