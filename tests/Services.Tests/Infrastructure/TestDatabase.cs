/*
 * Creates and removes the storage behind one test. CreateAsync makes a unique temp folder for
 * either kind, and for PostgreSQL also a schema, whose name goes into the search path of the
 * connection string handed to the host. DisposeAsync undoes this with the unscoped connection
 * string, so it must run after the host that uses the database has stopped.
 */
using Npgsql;

namespace ZizuziVedi.Services.Tests.Infrastructure;

/// <summary>An empty database for one test: a temp folder for SQLite, or a fresh schema in the PostgreSQL of ZV_TEST_POSTGRES.</summary>
public sealed class TestDatabase : IAsyncDisposable
{
    /// <summary>
    /// Null for SQLite; for PostgreSQL set together with the admin connection string, so
    /// DisposeAsync tests this field alone.
    /// </summary>
    private readonly string? _schema;
    private readonly string? _adminConnectionString;

    private TestDatabase(StoreKind kind, string directory, string? postgres, string? schema, string? adminConnectionString)
    {
        Kind = kind;
        Directory = directory;
        PostgresConnectionString = postgres;
        _schema = schema;
        _adminConnectionString = adminConnectionString;
    }

    public StoreKind Kind { get; }

    /// <summary>A temp folder (the SQLite file's, and for any other files of the test).</summary>
    public string Directory { get; }

    public string? PostgresConnectionString { get; }

    public string SqliteFile => Path.Combine(Directory, "services.db");

    public ServicesHostOptions HostOptions() => new() { DataDirectory = Directory, PostgresConnectionString = PostgresConnectionString };

    public static async Task<TestDatabase> CreateAsync(StoreKind kind)
    {
        string directory = Path.Combine(Path.GetTempPath(), "zv-services-tests", Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(directory);
        if (kind == StoreKind.Sqlite)
        {
            return new TestDatabase(kind, directory, null, null, null);
        }
        string admin = UsesPostgresAttribute.ConnectionString
            ?? throw new InvalidOperationException($"{UsesPostgresAttribute.EnvironmentVariable} is not set");
        // Twelve hex digits after the prefix make a lower-case name that is valid unquoted, which
        // matters because CREATE SCHEMA cannot take the name as a parameter.
        string schema = "zv_test_" + Guid.NewGuid().ToString("N")[..12];
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            await command.ExecuteNonQueryAsync();
        }
        // Unqualified table names now resolve to the new schema, which keeps tests sharing one
        // server apart.
        string scoped = new NpgsqlConnectionStringBuilder(admin) { SearchPath = schema }.ConnectionString;
        return new TestDatabase(kind, directory, scoped, schema, admin);
    }

    public async ValueTask DisposeAsync()
    {
        if (_schema is not null)
        {
            // Closes idle pooled connections that still point at the schema; the call covers the
            // whole process.
            NpgsqlConnection.ClearAllPools();
            await using var connection = new NpgsqlConnection(_adminConnectionString);
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"DROP SCHEMA {_schema} CASCADE", connection);
            await command.ExecuteNonQueryAsync();
        }
        // Pooled SQLite connections keep the file open, which on Windows would make deleting the
        // folder fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            System.IO.Directory.Delete(Directory, recursive: true);
        }
        catch (IOException)
        {
            // A file still open elsewhere; the temp folder is cleaned up by the system.
        }
    }
}
