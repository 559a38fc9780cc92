/*
 * Starts, wires together and stops the parts of one server process. StartAsync makes the ticket
 * key, joins the Redis cluster when one is set, creates the rooms server, starts the services, and
 * only then opens the rooms socket and the metrics endpoint. One key goes to both sides, so that
 * the rooms can check what the services sign. A failure after the rooms server is created disposes
 * what exists and rethrows; otherwise the caller owns the returned object and must dispose it.
 */
using System.Net;
using Microsoft.Extensions.Logging;
using Prometheus;
using ZizuziVedi.Realtime;
using ZizuziVedi.Realtime.Server;
using ZizuziVedi.Server.Cluster;
using ZizuziVedi.Server.Configuration;
using ZizuziVedi.Server.Metrics;
using ZizuziVedi.Services;

namespace ZizuziVedi.Server;

/// <summary>
/// The game services, the rooms server and, when asked, the metrics endpoint, started in that order
/// and stopped in the reverse. The rooms server admits only clients with a ticket the services signed.
/// </summary>
internal sealed class DedicatedServer : IAsyncDisposable
{
    private readonly ServicesHost _services;
    private readonly RoomsServer _rooms;
    private readonly MetricsEndpoint? _metrics;
    /// <summary>
    /// Null for a server without Redis; otherwise this object owns the connection and disposes it.
    /// </summary>
    private readonly RedisRoomDirectory? _directory;

    /// <summary>
    /// Private so that an instance comes only from StartAsync, when its parts are already running.
    /// </summary>
    private DedicatedServer(ServicesHost services, RoomsServer rooms, MetricsEndpoint? metrics, RedisRoomDirectory? directory)
    {
        _services = services;
        _rooms = rooms;
        _metrics = metrics;
        _directory = directory;
    }

    public Uri ServicesUrl => _services.Url;

    public int RoomsPort => _rooms.Port;

    /// <summary>Null unless a metrics port was set.</summary>
    public Uri? MetricsUrl => _metrics?.Url;

    /// <exception cref="SchemaVersionException">The database's schema does not fit this build.</exception>
    public static async Task<DedicatedServer> StartAsync(ServerSettings settings, Action<ILoggingBuilder> logging, ILogger log, CancellationToken ct)
    {
        // A registry of its own, not the library's global one, so the endpoint serves only what is
        // registered here.
        var registry = Prometheus.Metrics.NewCustomRegistry();
        var factory = Prometheus.Metrics.WithCustomRegistry(registry);
        // Without a metrics port the three collectors stay null, and so do the observers passed on
        // below.
        bool measured = settings.MetricsPort is not null;
        var servicesMetrics = measured ? new ServicesMetrics(factory) : null;
        var roomsMetrics = measured ? new RoomsMetrics(factory) : null;
        var runtimeMetrics = measured ? new RuntimeMetrics(factory) : null;

        // Without a key file the key differs in each process, so tickets from another node, or
        // from before a restart, do not fit.
        byte[] ticketKey = settings.TicketKeyFile is null ? TicketKeyFile.MakeForThisProcess() : TicketKeyFile.Read(settings.TicketKeyFile);
        // The "!" rests on ServerConfiguration.Load, which refuses Redis without a public address.
        // Settings built in another way must keep that rule.
        var directory = settings.Redis is { } redis
            ? await ConnectClusterAsync(redis, settings.ClusterName, settings.PublicAddress!, settings.TicketKeyFile is not null, log)
            : null;
        var roomsOptions = new RoomsServerOptions
        {
            Directory = directory,
            NodeName = directory?.NodeName,
            TransportSockets = 4,
            StateRelayObserver = roomsMetrics is null ? null : roomsMetrics.StateRelayed,
            TicketKey = ticketKey,
            MaxConnectionsPerAddress = settings.RoomsPerAddress,
            MaxRooms = settings.MaxRooms,
        };
        // Created before the services because their readiness check captures it, but not started
        // yet: the socket opens further down.
        var rooms = new RoomsServer(roomsOptions, (level, message) => LogRooms(log, level, message));
        ServicesHost? services = null;
        MetricsEndpoint? metrics = null;
        try
        {
            // The services check their database; every other part the server depends on (the rooms
            // socket; a shared cache, once there is one) brings its own check.
            ReadinessCheck[] readiness =
            [
                new ReadinessCheck("rooms", _ => Task.FromResult(rooms.IsRunning && rooms.Port != 0 ? null : "socket not bound")),
                .. directory is null ? [] : new[] { new ReadinessCheck("redis", _ => Task.FromResult(directory.IsRegistered ? null : "not registered in redis")) },
            ];
            // In the checks above, null means ready and a text says what is missing. They read the
            // state when they are called, not now, so the rooms check can be handed over before
            // the socket is bound.
            var servicesOptions = ServicesOptions(settings, logging, servicesMetrics, readiness);
            // ServicesOptions leaves the ticket key out, so it is added here and must be the same
            // one as in roomsOptions.
            services = await ServicesHost.StartAsync(servicesOptions with { RoomsTicketKey = ticketKey }, ct);
            log.LogInformation("game services listening on {Url} ({Store})", services.Url,
                settings.PostgresConnectionString is null ? $"SQLite in {settings.DataDirectory}" : "PostgreSQL");
            if (settings.AdminToken is null)
            {
                log.LogInformation("no admin token set: the admin routes answer 403");
            }
            if (settings.TicketKeyFile is null)
            {
                log.LogInformation("rooms tickets are signed with a key made at start-up; give --ticket-key-file to share one with other nodes");
            }
            // Comes after the services, since clients need a ticket from them before the rooms
            // admit them. A port that is already taken throws here and leads to the clean-up
            // below.
            rooms.Start(IPAddress.Parse(settings.BindAddress), settings.RoomsPort);
            if (settings.MetricsPort is { } metricsPort)
            {
                DotNetStats.Register(registry);
                // A non-null copy for the callback, because the outer variable is nullable and
                // gets reassigned.
                var runningServices = services;
                // Runs before each collection, so figures read from the services and rooms are
                // fresh at every scrape. The "!" marks hold because this branch and the collectors
                // depend on the same setting.
                registry.AddBeforeCollectCallback(() =>
                {
                    servicesMetrics!.Collect(runningServices);
                    roomsMetrics!.Collect(rooms);
                    runtimeMetrics!.Collect();
                });
                // Last to start, so that the first scrape already finds the callback registered
                // and both servers running.
                metrics = await MetricsEndpoint.StartAsync(settings.BindAddress, metricsPort, registry, ct);
                log.LogInformation("metrics at {Url}", metrics.Url);
            }
            return new DedicatedServer(services, rooms, metrics, directory);
        }
        catch
        {
            // The rooms server goes before the directory, which it was given in its options and
            // may still use. The services are null when their own start was what failed.
            rooms.Dispose();
            if (directory is not null)
            {
                await directory.DisposeAsync();
            }
            if (services is not null)
            {
                await services.DisposeAsync();
            }
            throw;
        }
    }

    /// <summary>What the services host needs of the settings; the services share the rooms' readiness and the metrics.</summary>
    public static ServicesHostOptions ServicesOptions(ServerSettings settings, Action<ILoggingBuilder> logging,
        IServicesObserver? observer = null, params ReadinessCheck[] readiness) => new()
        {
            DataDirectory = settings.DataDirectory,
            PostgresConnectionString = settings.PostgresConnectionString,
            BindAddress = settings.BindAddress,
            Port = settings.Port,
            AdminToken = settings.AdminToken,
            RateLimits = new RateLimitSettings { RequestsPerPlayer = settings.RatePerPlayer, RequestsPerAddress = settings.RatePerAddress },
            RateLimitRedis = settings.Redis,
            MigrateOnStart = !settings.NoMigrate,
            ReadinessChecks = readiness,
            Observer = observer,
            ConfigureLogging = logging,
        };

    /// <summary>
    /// Metrics stop first because a scrape reads the rooms and the services. The rooms stop before
    /// the directory they use, and the services go last.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        if (_metrics is not null)
        {
            await _metrics.DisposeAsync();
        }
        _rooms.Dispose();
        if (_directory is not null)
        {
            await _directory.DisposeAsync();
        }
        await _services.DisposeAsync();
    }

    /// <summary>
    /// Connects this node to the cluster. sharedKey decides only whether a warning is logged; the
    /// start goes on either way.
    /// </summary>
    private static async Task<RedisRoomDirectory> ConnectClusterAsync(string redis, string cluster, string publicAddress, bool sharedKey, ILogger log)
    {
        if (!sharedKey)
        {
            log.LogWarning("cluster mode without --ticket-key-file: the other nodes cannot check this node's tickets");
        }
        try
        {
            return await RedisRoomDirectory.ConnectAsync(redis, cluster, publicAddress, publicAddress, log);
        }
        catch (StackExchange.Redis.RedisConnectionException unreachable)
        {
            // Rethrown as an IOException that names the Redis endpoint, so callers need not know
            // the Redis library's exception type. The cause is kept as the inner exception.
            throw new IOException($"redis at {redis} cannot be reached: {unreachable.Message}", unreachable);
        }
    }

    /// <summary>
    /// Passes the rooms server's messages to the host's log; a level not listed becomes debug. The
    /// message is an argument and not the template, so braces in it are not read as placeholders.
    /// </summary>
    private static void LogRooms(ILogger log, RealtimeLogLevel level, string message)
    {
        switch (level)
        {
            case RealtimeLogLevel.Error: log.LogError("rooms: {Message}", message); break;
            case RealtimeLogLevel.Warning: log.LogWarning("rooms: {Message}", message); break;
            case RealtimeLogLevel.Info: log.LogInformation("rooms: {Message}", message); break;
            default: log.LogDebug("rooms: {Message}", message); break;
        }
    }
}
