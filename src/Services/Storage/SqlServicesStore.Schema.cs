using System.Data.Common;

namespace ZizuziVedi.Services.Storage;

/// <summary>The schema version, the connection pool and a reachability probe, for operators.</summary>
internal sealed partial class SqlServicesStore
{
    /// <summary>The schema version the migrations of this build lead to.</summary>
    public int KnownSchemaVersion => dialect.Migrations.Count;

    public DatabasePoolState Pool => dialect.Pool;

    /// <summary>The version stamped in the database: 0 for a database no migration has touched.</summary>
    public async Task<int> SchemaVersionAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        try
        {
            return (int)await ScalarInt64Async(connection, null, "SELECT COALESCE(MAX(version), 0) FROM schema_version", ct);
        }
        catch (DbException missing) when (dialect.IsMissingTable(missing))
        {
            return 0;
        }
    }

    /// <summary>Refuses a database whose schema is not exactly this build's, without changing it.</summary>
    public async Task RequireCurrentSchemaAsync(CancellationToken ct)
    {
        int version = await SchemaVersionAsync(ct);
        if (version > KnownSchemaVersion)
        {
            throw SchemaVersionException.Newer(version, KnownSchemaVersion);
        }
        if (version < KnownSchemaVersion)
        {
            throw SchemaVersionException.Older(version, KnownSchemaVersion);
        }
    }

    /// <summary>One round trip to the database; throws when it cannot be reached.</summary>
    public async Task PingAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await ScalarInt64Async(connection, null, "SELECT 1", ct);
    }
}
