using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using System.Net;
using ZizuziVedi.Realtime;
using ZizuziVedi.Realtime.Server;
using ZizuziVedi.Services;

namespace ZizuziVedi.Server;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var options = ServerOptions.Parse(args, out string? error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(ServerOptions.Usage);
            return 2;
        }
        using var loggers = LoggerFactory.Create(ConfigureLogging);
        var log = loggers.CreateLogger("ZizuziVedi.Server");
        try
        {
            byte[] ticketKey = options.TicketKeyFile is null ? TicketKeyFile.MakeForThisProcess() : TicketKeyFile.Read(options.TicketKeyFile);
            var servicesOptions = new ServicesHostOptions
            {
                DataDirectory = options.DataDirectory,
                PostgresConnectionString = options.PostgresConnectionString,
                BindAddress = options.BindAddress,
                Port = options.Port,
                AdminToken = options.AdminTokenFile is null ? null : AdminTokenFile.Read(options.AdminTokenFile),
                RateLimits = new RateLimitSettings
                {
                    RequestsPerPlayer = options.RatePerPlayer ?? new RateLimitSettings().RequestsPerPlayer,
                    RequestsPerAddress = options.RatePerAddress ?? new RateLimitSettings().RequestsPerAddress,
                },
                RoomsTicketKey = ticketKey,
                ConfigureLogging = ConfigureLogging,
            };
            return options.ResetBoard is { } board
                ? await ResetAsync(servicesOptions, board, log)
                : await ServeAsync(servicesOptions, options, log);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or InvalidDataException or System.Net.Sockets.SocketException or FormatException)
        {
            log.LogError("cannot start: {Reason}", failure.Message);
            return 1;
        }
    }

    private static async Task<int> ServeAsync(ServicesHostOptions servicesOptions, ServerOptions options, ILogger log)
    {
        using var stop = new CancellationTokenSource();
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, StopOn(stop));
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, StopOn(stop));
        await using var services = await ServicesHost.StartAsync(servicesOptions, stop.Token);
        log.LogInformation("game services listening on {Url} ({Store})", services.Url,
            servicesOptions.PostgresConnectionString is null ? $"SQLite in {servicesOptions.DataDirectory}" : "PostgreSQL");
        if (servicesOptions.AdminToken is null)
        {
            log.LogInformation("no admin token set: the admin routes answer 403");
        }

        if (options.TicketKeyFile is null)
        {
            log.LogInformation("rooms tickets are signed with a key made at start-up; give --ticket-key-file to share one with other nodes");
        }
        using var rooms = StartRooms(options, servicesOptions.RoomsTicketKey!, log);

        try
        {
            await Task.Delay(Timeout.Infinite, stop.Token);
        }
        catch (OperationCanceledException)
        {
            log.LogInformation("stopping");
        }
        return 0;
    }

    /// <summary>
    /// The realtime rooms server on the services' address, on --rooms-port (5056 by default); it admits only
    /// clients with a ticket the services signed.
    /// </summary>
    private static RoomsServer StartRooms(ServerOptions options, byte[] ticketKey, ILogger log)
    {
        var roomsOptions = new RoomsServerOptions
        {
            TransportSockets = 4,
            TicketKey = ticketKey,
            MaxConnectionsPerAddress = options.RoomsConnectionsPerAddress ?? new RoomsServerOptions().MaxConnectionsPerAddress,
        };
        var rooms = new RoomsServer(roomsOptions, (level, message) =>
        {
            switch (level)
            {
                case RealtimeLogLevel.Error: log.LogError("rooms: {Message}", message); break;
                case RealtimeLogLevel.Warning: log.LogWarning("rooms: {Message}", message); break;
                case RealtimeLogLevel.Info: log.LogInformation("rooms: {Message}", message); break;
                default: log.LogDebug("rooms: {Message}", message); break;
            }
        });
        rooms.Start(IPAddress.Parse(options.BindAddress), options.RoomsPort ?? RoomsServerOptions.DefaultPort);
        return rooms;
    }

    private static Action<PosixSignalContext> StopOn(CancellationTokenSource stop) => signal =>
    {
        signal.Cancel = true;
        stop.Cancel();
    };

    private static async Task<int> ResetAsync(ServicesHostOptions servicesOptions, string board, ILogger log)
    {
        string? versionId = await ServicesHost.ResetLeaderboardAsync(servicesOptions, board);
        if (versionId is null)
        {
            log.LogError("no leaderboard '{Board}'", board);
            return 1;
        }
        Console.WriteLine(versionId);
        log.LogInformation("leaderboard {Board} reset; archived as version {VersionId}", board, versionId);
        return 0;
    }

    private static void ConfigureLogging(ILoggingBuilder logging) =>
        logging.AddSimpleConsole(console =>
        {
            console.SingleLine = true;
            console.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ ";
            console.UseUtcTimestamp = true;
        });
}
