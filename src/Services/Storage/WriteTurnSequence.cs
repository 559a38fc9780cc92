using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace ZizuziVedi.Services.Storage;

/// <summary>
/// The update sequence of a database with one writer (SQLite's), handed out in the writer's turn: the
/// counter row is read once per transaction, numbers are counted on in memory, and the last one handed
/// out is written back once, before the transaction commits (<see cref="BeforeCommitAsync"/>). Every
/// transaction that takes numbers must be one of the write batcher's, which calls that; numbers of a write
/// undone by its savepoint stay unused, as gaps. Both statements stay prepared on the writer's connection.
/// </summary>
internal sealed class WriteTurnSequence : IDisposable
{
    private readonly SqliteRawStatement _read = new("SELECT value FROM counter WHERE name = 'update_seq'");
    private readonly SqliteRawStatement _write = new("UPDATE counter SET value = ?1 WHERE name = 'update_seq'");

    /// <summary>The transaction the numbers below belong to; another one reads the counter afresh.</summary>
    private DbTransaction? _transaction;
    private long _stored;
    private long _last;

    /// <summary>Takes <paramref name="count"/> numbers and returns the last of them, as the counter's value after taking them.</summary>
    public Task<long> TakeAsync(ConnectionLease connection, DbTransaction tx, long count, CancellationToken ct)
    {
        if (!ReferenceEquals(tx, _transaction))
        {
            _stored = _last = _read.Run((SqliteConnection)connection.Connection)
                ?? throw new InvalidOperationException("the update_seq counter row is missing");
            _transaction = tx;
        }
        _last += count;
        return Task.FromResult(_last);
    }

    /// <summary>Writes the numbers taken in <paramref name="tx"/> back to the counter row; the next transaction reads it again.</summary>
    public Task BeforeCommitAsync(ConnectionLease connection, DbTransaction tx)
    {
        if (!ReferenceEquals(tx, _transaction))
        {
            return Task.CompletedTask;
        }
        _transaction = null;
        if (_last != _stored)
        {
            _write.Run((SqliteConnection)connection.Connection, _last);
        }
        return Task.CompletedTask;
    }

    public void Dispose()
    {
        _read.Dispose();
        _write.Dispose();
    }
}
