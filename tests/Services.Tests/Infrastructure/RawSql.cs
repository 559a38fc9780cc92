/*
 * Opens a connection to whichever database kind the test uses and runs parameterised statements on
 * it, all built by the one Command helper.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace ZizuziVedi.Services.Tests.Infrastructure;

/// <summary>Statements straight on a test database, past the store: rows as the code of an earlier version wrote them.</summary>
public static class RawSql
{
    /// <summary>
    /// The caller owns the open connection and must dispose it. Pooling is off for SQLite so that
    /// disposing really closes the file and leaves no handle on it.
    /// </summary>
    public static async Task<DbConnection> OpenAsync(TestDatabase database)
    {
        DbConnection connection = database.Kind == StoreKind.Sqlite
            ? new SqliteConnection($"Data Source={database.SqliteFile};Pooling=false")
            : new NpgsqlConnection(database.PostgresConnectionString);
        await connection.OpenAsync();
        return connection;
    }

    /// <summary>
    /// While a transaction is open on a SQLite connection, pass it as tx, since the provider
    /// refuses commands that lack it.
    /// </summary>
    public static async Task ExecuteAsync(DbConnection connection, DbTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        await using var command = Command(connection, tx, sql, args);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Gives the first column of the first row: null when there is no row, DBNull when the value is
    /// SQL NULL.
    /// </summary>
    public static async Task<object?> ScalarAsync(DbConnection connection, string sql, params (string Name, object Value)[] args)
    {
        await using var command = Command(connection, null, sql, args);
        return await command.ExecuteScalarAsync();
    }

    private static DbCommand Command(DbConnection connection, DbTransaction? tx, string sql, (string Name, object Value)[] args)
    {
        var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            // For SQL NULL pass DBNull.Value, not null.
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        return command;
    }
}
