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
    /// The key rooms tickets are signed with, shared with the rooms nodes (see POST /v1/rooms/ticket);
    /// without one no tickets are issued. Never logged.
    /// </summary>
    public byte[]? RoomsTicketKey { get; init; }

    /// <summary>How long a rooms ticket is accepted after it was issued.</summary>
    public TimeSpan RoomsTicketLifetime { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>Advert creatives by unit id.</summary>
    public IReadOnlyDictionary<string, AdCreative> AdUnits { get; init; } = DefaultAdUnits.All;

    /// <summary>Where the services log; by default nowhere.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }

    /// <summary>The clock; tests move it to expire sessions.</summary>
    internal TimeProvider Clock { get; init; } = TimeProvider.System;
}
