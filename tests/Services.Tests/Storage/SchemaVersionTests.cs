/*
 * Runs ServicesHost against databases whose schema_version is above or below
 * ServicesHost.SchemaVersion, and checks the refusal, the versions it reports and the state left
 * behind. The tests sit in an abstract class, and the two sealed classes at the end run them once
 * per store kind. ExecuteAsync and VersionAsync use their own connections, so planting and reading
 * a version does not depend on the host that is being tested.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;
using ZizuziVedi.Services.Storage;
using ZizuziVedi.Services.Tests.Infrastructure;

namespace ZizuziVedi.Services.Tests.Storage;

/// <summary>A server starts only on a schema it knows: it migrates older ones unless told not to, and never touches newer ones.</summary>
public abstract class SchemaVersionTests(StoreKind kind)
{
    [StoreFact]
    public async Task A_schema_newer_than_this_build_is_refused_by_every_start_and_left_as_it_is()
    {
        await using var database = await TestDatabase.CreateAsync(kind);
        var options = database.HostOptions();
        // Migrating first creates the schema_version table that the next statement inserts into.
        await ServicesHost.MigrateAsync(options);
        // The test makes sense only while ServicesHost.SchemaVersion is below 9; once the schema
        // gets there, this number and the ones asserted below must rise.
        await ExecuteAsync(database, "INSERT INTO schema_version (version) VALUES (9)");

        var onStart = await Assert.ThrowsAsync<SchemaVersionException>(() => ServicesHost.StartAsync(options));
        var withoutMigrating = await Assert.ThrowsAsync<SchemaVersionException>(() => ServicesHost.StartAsync(options with { MigrateOnStart = false }));
        var migrating = await Assert.ThrowsAsync<SchemaVersionException>(() => ServicesHost.MigrateAsync(options));

        foreach (var refusal in new[] { onStart, withoutMigrating, migrating })
        {
            Assert.Equal((9, ServicesHost.SchemaVersion), (refusal.DatabaseVersion, refusal.ServerVersion));
            Assert.Contains($"version 9, newer than this server's {ServicesHost.SchemaVersion}", refusal.Message);
        }
        // Read after all three attempts, so it shows that none of them changed the highest
        // version.
        Assert.Equal(9, await VersionAsync(database));
    }

    [StoreFact]
    public async Task Without_migrations_an_older_schema_is_refused_until_it_is_migrated()
    {
        await using var database = await TestDatabase.CreateAsync(kind);
        // MigrateOnStart governs StartAsync only: the explicit MigrateAsync below gets the same
        // options and still migrates.
        var options = database.HostOptions() with { MigrateOnStart = false };
        await using (var old = StoreFactory.Create(database.Directory, database.PostgresConnectionString))
        {
            await old.MigrateToAsync(1, CancellationToken.None);
        }

        // The order matters: the start must be refused while the database is at version 1, and the
        // same options must then succeed once it is migrated.
        var refusal = await Assert.ThrowsAsync<SchemaVersionException>(() => ServicesHost.StartAsync(options));
        var migrated = await ServicesHost.MigrateAsync(options);
        await using var host = await ServicesHost.StartAsync(options);

        Assert.Equal((1, ServicesHost.SchemaVersion), (refusal.DatabaseVersion, refusal.ServerVersion));
        Assert.Contains("older than this server's", refusal.Message);
        // MigrateAsync returns the version it found and the version it reached.
        Assert.Equal((1, ServicesHost.SchemaVersion), migrated);
    }

    private static async Task ExecuteAsync(TestDatabase database, string sql)
    {
        await using var connection = Open(database);
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync();
    }

    private static async Task<long> VersionAsync(TestDatabase database)
    {
        await using var connection = Open(database);
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT MAX(version) FROM schema_version";
        // Convert accepts whichever integer type the provider returns for MAX.
        return Convert.ToInt64(await command.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A null Postgres connection string means the SQLite file. Pooling is off there so that
    /// disposing the connection really closes the file.
    /// </summary>
    private static DbConnection Open(TestDatabase database) => database.PostgresConnectionString is { } postgres
        ? new NpgsqlConnection(postgres)
        : new SqliteConnection($"Data Source={database.SqliteFile};Pooling=False");
}

public sealed class SqliteSchemaVersionTests() : SchemaVersionTests(StoreKind.Sqlite);

[UsesPostgres]
public sealed class PostgresSchemaVersionTests() : SchemaVersionTests(StoreKind.Postgres);
