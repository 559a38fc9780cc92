using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;
using ZizuziVedi.Services.Storage;
using ZizuziVedi.Services.Tests.Infrastructure;

namespace ZizuziVedi.Services.Tests.Storage;

/// <summary>A database made by the first schema version, with entries on it, comes out of the later migrations ranking as before.</summary>
public abstract class MigrationTests(StoreKind kind)
{
    private const string Board = "Brisko";

    [StoreFact]
    public async Task Band_counts_built_by_the_migration_rank_a_board_of_the_first_schema_correctly()
    {
        await using var database = await TestDatabase.CreateAsync(kind);
        var scores = new[] { -5e8, -3.5, -1e-9, 0, 1e-300, 2.5, 2.5, 700, 1e6, 9.99e8 };
        await using (var store = StoreFactory.Create(database.Directory, database.PostgresConnectionString))
        {
            await store.MigrateAsync(CancellationToken.None);
            for (int i = 0; i < scores.Length; i++)
            {
                await store.CreatePlayerAsync($"p{i}", DateTime.UtcNow, CancellationToken.None);
                await store.SubmitScoreAsync(Board, $"p{i}", scores[i], null, DateTime.UtcNow, CancellationToken.None);
            }
        }
        await BackToFirstSchemaAsync(database);

        await using var migrated = StoreFactory.Create(database.Directory, database.PostgresConnectionString);
        await migrated.MigrateAsync(CancellationToken.None);

        var expected = new[] { 9, 8, 7, 5, 6, 4, 3, 2, 1, 0 };
        for (int place = 0; place < expected.Length; place++)
        {
            var entry = await migrated.GetEntryAsync(Board, $"p{expected[place]}", CancellationToken.None);
            Assert.Equal(place, entry!.Rank);
        }
    }

    /// <summary>Undoes every migration after the first: what a database made before them looks like.</summary>
    private static async Task BackToFirstSchemaAsync(TestDatabase database)
    {
        await using DbConnection connection = database.Kind == StoreKind.Sqlite
            ? new SqliteConnection($"Data Source={database.SqliteFile};Pooling=false")
            : new NpgsqlConnection(database.PostgresConnectionString);
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "DROP TABLE lb_band; DELETE FROM schema_version WHERE version > 1;";
        await command.ExecuteNonQueryAsync();
    }
}

public sealed class SqliteMigrationTests() : MigrationTests(StoreKind.Sqlite);

[UsesPostgres]
public sealed class PostgresMigrationTests() : MigrationTests(StoreKind.Postgres);
