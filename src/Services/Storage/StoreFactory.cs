/*
 * Picks the store's database: a non-blank PostgreSQL connection string wins even when a data
 * directory is also given, and only the dialect passed to the store differs.
 */
using Microsoft.Extensions.Logging;

namespace ZizuziVedi.Services.Storage;

internal static class StoreFactory
{
    public const string SqliteFileName = "services.db";

    /// <summary>PostgreSQL when a connection string is given, otherwise the SQLite file in <paramref name="dataDirectory"/>.</summary>
    public static SqlServicesStore Create(string? dataDirectory, string? postgresConnectionString, ILogger? logger = null)
    {
        if (!string.IsNullOrWhiteSpace(postgresConnectionString))
        {
            return new SqlServicesStore(new PostgresDialect(postgresConnectionString), logger);
        }
        if (string.IsNullOrWhiteSpace(dataDirectory))
        {
            throw new ArgumentException("either a data directory or a PostgreSQL connection string is needed");
        }
        // SQLite can create a missing database file but not its folder; an existing directory is
        // left as it is.
        Directory.CreateDirectory(dataDirectory);
        return new SqlServicesStore(new SqliteDialect(Path.Combine(dataDirectory, SqliteFileName), logger), logger);
    }
}
