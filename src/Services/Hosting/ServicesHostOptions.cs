using Microsoft.Extensions.Logging;
using ZizuziVedi.Services.Contract;

namespace ZizuziVedi.Services;

/// <summary>How to run the game services. Give <see cref="DataDirectory"/> (SQLite) or <see cref="PostgresConnectionString"/>.</summary>
public sealed record ServicesHostOptions
{
    /// <summary>Folder of the SQLite database file (services.db); created if missing.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>When set, PostgreSQL is used instead of SQLite.</summary>
    public string? PostgresConnectionString { get; init; }

    /// <summary>Address to listen on; loopback unless the services are meant to be reached from elsewhere.</summary>
    public string BindAddress { get; init; } = "127.0.0.1";

    /// <summary>Port to listen on; 0 picks a free one (see <see cref="ServicesHost.Url"/>).</summary>
    public int Port { get; init; }

    /// <summary>The secret of the admin routes; without one they answer 403. Never logged.</summary>
    public string? AdminToken { get; init; }

    /// <summary>A session token expires after this long without a sign-in or request.</summary>
    public TimeSpan SessionIdleLifetime { get; init; } = TimeSpan.FromDays(90);

    public RateLimitSettings RateLimits { get; init; } = new();

    /// <summary>
    /// HOST:PORT of a Redis server through which every services process shares the rate limits, so that a player
    /// or address gets one budget whichever process it reaches; null keeps them in this process. While Redis
    /// cannot be reached each process limits on its own.
    /// </summary>
    public string? RateLimitRedis { get; init; }

    /// <summary>
    /// The key rooms tickets are signed with, shared with the rooms nodes (see POST /v1/rooms/ticket);
    /// without one no tickets are issued. Never logged.
    /// </summary>
    public byte[]? RoomsTicketKey { get; init; }

    /// <summary>How long a rooms ticket is accepted after it was issued.</summary>
    public TimeSpan RoomsTicketLifetime { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>Advert creatives by unit id.</summary>
    public IReadOnlyDictionary<string, AdCreative> AdUnits { get; init; } = DefaultAdUnits.All;

    /// <summary>
    /// True (the default) brings the database's schema up to this build's at start; false refuses
    /// to start on any other schema, for operators who migrate as a separate step. A schema newer
    /// than this build's is refused either way (<see cref="SchemaVersionException"/>).
    /// </summary>
    public bool MigrateOnStart { get; init; } = true;

    /// <summary>Parts besides the database that GET /v1/health/ready checks (the rooms socket, a cache).</summary>
    public IReadOnlyList<ReadinessCheck> ReadinessChecks { get; init; } = [];

    /// <summary>Hears every request, for metrics; null for none.</summary>
    public IServicesObserver? Observer { get; init; }

    /// <summary>
    /// Creatives in other languages: by primary language subtag ("zh"), then by unit id. A request that names a
    /// language (<c>lang=zh-Hans</c>) gets that language's creative when there is one, else the unit's own.
    /// </summary>
    public IReadOnlyDictionary<string, IReadOnlyDictionary<string, AdCreative>> AdTranslations { get; init; } = DefaultAdUnits.Translations;

    /// <summary>Where the services log; by default nowhere.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }

    /// <summary>The clock; tests move it to expire sessions.</summary>
    internal TimeProvider Clock { get; init; } = TimeProvider.System;
}
