using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using ZizuziVedi.Services.Server;
using ZizuziVedi.Services.Storage;

namespace ZizuziVedi.Services;

/// <summary>
/// The game services running in this process: the HTTP API over its database. The dedicated
/// server runs one; the game runs one on loopback with a free port when no server is given.
/// <code>
/// await using var services = await ServicesHost.StartAsync(new() { DataDirectory = dataDir });
/// var client = new ServicesClient(new() { BaseAddress = services.Url, DataDirectory = dataDir });
/// </code>
/// </summary>
public sealed class ServicesHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly SqlServicesStore _store;
    private readonly ILoggerFactory _storeLogging;

    private ServicesHost(WebApplication app, SqlServicesStore store, ILoggerFactory storeLogging, Uri url)
    {
        _app = app;
        _store = store;
        _storeLogging = storeLogging;
        Url = url;
    }

    /// <summary>The database schema version this build migrates to.</summary>
    public static int SchemaVersion => SqliteSchema.Migrations.Count;

    /// <summary>The address the services answer on, e.g. http://127.0.0.1:41234/.</summary>
    public Uri Url { get; }

    /// <summary>The database connections lent out now, read when metrics are scraped.</summary>
    public DatabasePoolState DatabasePool => _store.Pool;

    /// <summary>
    /// On PostgreSQL, how long ago the services last read the other nodes' changes into the boards in
    /// memory (under a second while they answer from memory); null on SQLite.
    /// </summary>
    public TimeSpan? BoardsFollowAge => _store.BoardsFollowAge;

    /// <summary>Opens (creating or migrating, unless <see cref="ServicesHostOptions.MigrateOnStart"/> is off) the database and starts listening.</summary>
    /// <exception cref="SchemaVersionException">The database's schema is newer than this build's, or not this build's with migrations off.</exception>
    public static async Task<ServicesHost> StartAsync(ServicesHostOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var storeLogging = LoggerFactory.Create(logging => options.ConfigureLogging?.Invoke(logging));
        var store = StoreFactory.Create(options.DataDirectory, options.PostgresConnectionString, storeLogging.CreateLogger("ZizuziVedi.Services.Storage"));
        try
        {
            if (options.MigrateOnStart)
            {
                await store.MigrateAsync(ct);
            }
            else
            {
                await store.RequireCurrentSchemaAsync(ct);
            }
            await store.LoadBoardsAsync(ct);
            var app = ServicesApplication.Build(options, store);
            await app.StartAsync(ct);
            return new ServicesHost(app, store, storeLogging, SlimWebHost.ListeningUrl(app));
        }
        catch
        {
            await store.DisposeAsync();
            storeLogging.Dispose();
            throw;
        }
    }

    /// <summary>Archives the board's current entries as a version and empties it, without starting a server; null for an unknown board.</summary>
    public static async Task<string?> ResetLeaderboardAsync(ServicesHostOptions options, string boardId, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        using var storeLogging = LoggerFactory.Create(logging => options.ConfigureLogging?.Invoke(logging));
        await using var store = StoreFactory.Create(options.DataDirectory, options.PostgresConnectionString, storeLogging.CreateLogger("ZizuziVedi.Services.Storage"));
        await store.MigrateAsync(ct);
        return await store.ResetBoardAsync(boardId, options.Clock.GetUtcNow().UtcDateTime, ct);
    }

    /// <summary>Brings the database's schema up to this build's; returns the versions before and after.</summary>
    /// <exception cref="SchemaVersionException">The schema is newer than this build's.</exception>
    public static async Task<(int From, int To)> MigrateAsync(ServicesHostOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        using var storeLogging = LoggerFactory.Create(logging => options.ConfigureLogging?.Invoke(logging));
        await using var store = StoreFactory.Create(options.DataDirectory, options.PostgresConnectionString, storeLogging.CreateLogger("ZizuziVedi.Services.Storage"));
        int from = await store.SchemaVersionAsync(ct);
        await store.MigrateAsync(ct);
        return (from, store.KnownSchemaVersion);
    }

    /// <summary>Writes a consistent copy of the SQLite database to <paramref name="file"/>, also while a server uses it.</summary>
    /// <exception cref="NotSupportedException">The services run on PostgreSQL, whose own tools back it up.</exception>
    public static BackupResult Backup(ServicesHostOptions options, string file)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!string.IsNullOrWhiteSpace(options.PostgresConnectionString))
        {
            throw new NotSupportedException("backup copies the SQLite database; back PostgreSQL up with pg_dump");
        }
        if (string.IsNullOrWhiteSpace(options.DataDirectory))
        {
            throw new ArgumentException("a data directory is needed", nameof(options));
        }
        return SqliteBackup.Write(options.DataDirectory, file);
    }

    /// <summary>Completes when the host stops (for a process that only serves).</summary>
    public Task WaitForShutdownAsync(CancellationToken ct = default) => _app.WaitForShutdownAsync(ct);

    public Task StopAsync(CancellationToken ct = default) => _app.StopAsync(ct);

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        await _store.DisposeAsync();
        _storeLogging.Dispose();
    }
}
