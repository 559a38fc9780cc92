namespace ZizuziVedi.Services;

/// <summary>The database's schema is not the one this server runs on, and it will not change it.</summary>
public sealed class SchemaVersionException(int databaseVersion, int serverVersion, string message) : Exception(message)
{
    /// <summary>The schema version stamped in the database.</summary>
    public int DatabaseVersion { get; } = databaseVersion;

    /// <summary>The newest schema version this server knows.</summary>
    public int ServerVersion { get; } = serverVersion;

    internal static SchemaVersionException Newer(int database, int server) => new(database, server,
        $"the database's schema is version {database}, newer than this server's {server}: run a server that knows version {database}");

    internal static SchemaVersionException Older(int database, int server) => new(database, server,
        $"the database's schema is version {database}, older than this server's {server}, and migrations are off: run the migrate command first");
}
