using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace ZizuziVedi.Services.Storage;

/// <summary>
/// A write transaction of the writer's connection, begun, committed and rolled back with statements kept
/// prepared on it (<see cref="SqliteRawStatement"/>): the provider's own transaction parses its BEGIN and
/// COMMIT anew each time, about a tenth of a small batch's time. The provider does not know of this one, so
/// the commands run inside it carry no transaction object (<see cref="ConnectionLease"/> leaves it off).
/// </summary>
internal sealed class SqliteWriteTransaction : DbTransaction
{
    private readonly SqliteConnection _connection;
    private readonly SqliteRawStatement _commit;
    private readonly SqliteRawStatement _rollback;
    private bool _ended;

    /// <summary>Begins the transaction on <paramref name="connection"/> with <paramref name="begin"/>.</summary>
    public SqliteWriteTransaction(SqliteConnection connection, SqliteRawStatement begin, SqliteRawStatement commit, SqliteRawStatement rollback)
    {
        begin.Run(connection);
        (_connection, _commit, _rollback) = (connection, commit, rollback);
    }

    public override IsolationLevel IsolationLevel => IsolationLevel.Serializable;

    protected override DbConnection DbConnection => _connection;

    public override void Commit()
    {
        ObjectDisposedException.ThrowIf(_ended, this);
        _commit.Run(_connection);
        _ended = true;
    }

    public override void Rollback()
    {
        ObjectDisposedException.ThrowIf(_ended, this);
        _ended = true;
        RollbackIfOpen();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing && !_ended)
        {
            _ended = true;
            RollbackIfOpen();
        }
        base.Dispose(disposing);
    }

    public override ValueTask DisposeAsync()
    {
        Dispose();
        return ValueTask.CompletedTask;
    }

    /// <summary>Some errors (a full disk, an I/O error) roll the transaction back in SQLite already; then there is nothing left to roll back.</summary>
    private void RollbackIfOpen()
    {
        if (_connection.Handle is { } db && raw.sqlite3_get_autocommit(db) == 0)
        {
            _rollback.Run(_connection);
        }
    }
}
