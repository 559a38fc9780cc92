using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace ZizuziVedi.Services.Storage;

/// <summary>
/// The writer's most frequent statement (an entry written unless its row keeps a score at least as good)
/// kept prepared on the writer's connection and run through SQLite's own calls, with its values bound by
/// position: the provider's command looks each parameter up by name and wraps every call, which cost the
/// single writer as much as the statement's own work. One per writer connection; not thread-safe, as the
/// writer is one.
/// </summary>
internal sealed class SqliteBetterEntryWrite(string sql) : IDisposable
{
    private SqliteConnection? _connection;
    private sqlite3_stmt? _statement;

    /// <summary>Runs the statement on <paramref name="connection"/> (the writer's, inside its transaction) and returns the rows it changed.</summary>
    public int Run(SqliteConnection connection, string boardId, string playerId, double score, long bucket, long tieBreak, long updatedAt, string? metadata)
    {
        var db = connection.Handle ?? throw new InvalidOperationException("the writer's connection is not open");
        var statement = Prepared(connection, db);
        try
        {
            Check(raw.sqlite3_bind_text(statement, 1, boardId), db);
            Check(raw.sqlite3_bind_text(statement, 2, playerId), db);
            Check(raw.sqlite3_bind_double(statement, 3, score), db);
            Check(raw.sqlite3_bind_int64(statement, 4, bucket), db);
            Check(raw.sqlite3_bind_int64(statement, 5, tieBreak), db);
            Check(raw.sqlite3_bind_int64(statement, 6, updatedAt), db);
            Check(metadata is null ? raw.sqlite3_bind_null(statement, 7) : raw.sqlite3_bind_text(statement, 7, metadata), db);
            int stepped = raw.sqlite3_step(statement);
            if (stepped != raw.SQLITE_DONE)
            {
                SqliteException.ThrowExceptionForRC(stepped, db);
            }
            return raw.sqlite3_changes(db);
        }
        finally
        {
            raw.sqlite3_reset(statement);
            raw.sqlite3_clear_bindings(statement);
        }
    }

    public void Dispose()
    {
        _statement?.Dispose();
        _statement = null;
        _connection = null;
    }

    private sqlite3_stmt Prepared(SqliteConnection connection, sqlite3 db)
    {
        if (_statement is not null && ReferenceEquals(connection, _connection))
        {
            return _statement;
        }
        // A new writer connection (the old one broke): the statement is prepared again on it.
        _statement?.Dispose();
        Check(raw.sqlite3_prepare_v2(db, sql, out var prepared), db);
        (_statement, _connection) = (prepared, connection);
        return prepared;
    }

    private static void Check(int rc, sqlite3 db)
    {
        if (rc != raw.SQLITE_OK)
        {
            SqliteException.ThrowExceptionForRC(rc, db);
        }
    }
}
