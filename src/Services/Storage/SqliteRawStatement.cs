using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace ZizuziVedi.Services.Storage;

/// <summary>
/// One statement kept prepared on one connection and run through SQLite's own calls, for the writer's
/// hottest statements: the provider's command prepares or looks up, wraps and checks on every call, which
/// costs the single writer about as much as the statement's own work. Prepared again when it is given
/// another connection (the writer's broke and was opened anew). Not thread-safe, as the writer is one;
/// disposed before its connection is closed.
/// </summary>
internal sealed class SqliteRawStatement(string sql) : IDisposable
{
    private SqliteConnection? _connection;
    private sqlite3_stmt? _statement;

    /// <summary>The statement prepared on <paramref name="connection"/>, reset and with no values bound.</summary>
    public sqlite3_stmt On(SqliteConnection connection, out sqlite3 db)
    {
        db = connection.Handle ?? throw new InvalidOperationException("the connection is not open");
        if (_statement is not null && ReferenceEquals(connection, _connection))
        {
            return _statement;
        }
        _statement?.Dispose();
        _statement = null;
        Check(raw.sqlite3_prepare_v2(db, sql, out var prepared), db);
        (_statement, _connection) = (prepared, connection);
        return prepared;
    }

    /// <summary>Runs the statement (one without values to bind) to its end; the first column of its first row, if it has one.</summary>
    public long? Run(SqliteConnection connection) => Step(On(connection, out var db), db);

    /// <summary>Runs the statement with <paramref name="value"/> as its one value; the first column of its first row, if it has one.</summary>
    public long? Run(SqliteConnection connection, long value)
    {
        var statement = On(connection, out var db);
        Check(raw.sqlite3_bind_int64(statement, 1, value), db);
        return Step(statement, db);
    }

    /// <summary>Steps <paramref name="statement"/> (of <paramref name="db"/>) to its end, then resets it and clears its values; the first column of its first row, if it has one.</summary>
    public static long? Step(sqlite3_stmt statement, sqlite3 db)
    {
        try
        {
            long? first = null;
            int stepped;
            while ((stepped = raw.sqlite3_step(statement)) == raw.SQLITE_ROW)
            {
                first ??= raw.sqlite3_column_int64(statement, 0);
            }
            if (stepped != raw.SQLITE_DONE)
            {
                SqliteException.ThrowExceptionForRC(stepped, db);
            }
            return first;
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

    public static void Check(int rc, sqlite3 db)
    {
        if (rc != raw.SQLITE_OK)
        {
            SqliteException.ThrowExceptionForRC(rc, db);
        }
    }
}
