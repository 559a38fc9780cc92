using ZizuziVedi.Services.Storage;

namespace ZizuziVedi.Services.Tests.Infrastructure;

/// <summary>A test class's own SQLite dialect on a freshly migrated database file, for tests of the store's parts below the store.</summary>
public abstract class MigratedSqliteDialect : IAsyncLifetime
{
    private protected TestDatabase Database { get; private set; } = null!;

    private protected SqliteDialect Dialect { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Database = await TestDatabase.CreateAsync(StoreKind.Sqlite);
        Dialect = new SqliteDialect(Database.SqliteFile, null);
        await new SqlServicesStore(Dialect).MigrateAsync(CancellationToken.None);
    }

    public async Task DisposeAsync()
    {
        await Dialect.DisposeAsync();
        await Database.DisposeAsync();
    }
}
