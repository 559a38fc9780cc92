/*
 * Creates a randomly named schema, points connection strings at it and drops it with its contents.
 * CreateAsync comes first, as Scoped and DropAsync need its name.
 */
using Npgsql;

namespace ZizuziVedi.ServicesLoad;

/// <summary>A schema of its own in the benchmark database, so that runs never meet each other's data.</summary>
internal static class PostgresSchema
{
    public static async Task<string> CreateAsync(string connectionString)
    {
        // Lower-case letters, digits and underscores let the name stand unquoted in SQL.
        string schema = "zv_load_" + Guid.NewGuid().ToString("N")[..10];
        await ExecuteAsync(connectionString, $"CREATE SCHEMA {schema}");
        return schema;
    }

    public static string Scoped(string connectionString, string schema) =>
        new NpgsqlConnectionStringBuilder(connectionString) { SearchPath = schema, MaxPoolSize = 200 }.ConnectionString;

    public static async Task DropAsync(string connectionString, string schema)
    {
        // Disposed connections stay open in their pool; this closes the idle ones before the
        // schema goes.
        NpgsqlConnection.ClearAllPools();
        await ExecuteAsync(connectionString, $"DROP SCHEMA {schema} CASCADE");
    }

    private static async Task ExecuteAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}
