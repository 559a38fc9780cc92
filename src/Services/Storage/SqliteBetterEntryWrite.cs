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
    private readonly SqliteRawStatement _statement = new(sql);

    /// <summary>Runs the statement on <paramref name="connection"/> (the writer's, inside its transaction) and returns the rows it changed.</summary>
    public int Run(SqliteConnection connection, string boardId, string playerId, double score, long bucket, long tieBreak, long updatedAt, string? metadata)
    {
        var statement = _statement.On(connection, out var db);
        // Every value is bound on every run, so a bind that fails leaves nothing behind for the next.
        SqliteRawStatement.Check(raw.sqlite3_bind_text(statement, 1, boardId), db);
        SqliteRawStatement.Check(raw.sqlite3_bind_text(statement, 2, playerId), db);
        SqliteRawStatement.Check(raw.sqlite3_bind_double(statement, 3, score), db);
        SqliteRawStatement.Check(raw.sqlite3_bind_int64(statement, 4, bucket), db);
        SqliteRawStatement.Check(raw.sqlite3_bind_int64(statement, 5, tieBreak), db);
        SqliteRawStatement.Check(raw.sqlite3_bind_int64(statement, 6, updatedAt), db);
        SqliteRawStatement.Check(metadata is null ? raw.sqlite3_bind_null(statement, 7) : raw.sqlite3_bind_text(statement, 7, metadata), db);
        SqliteRawStatement.Step(statement, db);
        return raw.sqlite3_changes(db);
    }

    public void Dispose() => _statement.Dispose();
}
