/*
 * Runs the dedicated server or one of its maintenance commands. Main loads the configuration,
 * answers help and version at once, then builds the logger and hands over to the method for the
 * command. ServeAsync starts the server, waits for a signal and disposes the server before
 * returning. The exit code is 0 on success, 1 when a command fails for a foreseen reason and 2
 * when the configuration is refused.
 */
using System.Collections;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Hosting.Systemd;
using Microsoft.Extensions.Logging;
using ZizuziVedi.Server.Configuration;
using ZizuziVedi.Server.Logging;
using ZizuziVedi.Services;

namespace ZizuziVedi.Server;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        ServerInvocation invocation;
        try
        {
            invocation = ServerConfiguration.Load(args, EnvironmentVariables());
        }
        catch (ServerConfigurationException bad)
        {
            // Written straight to standard error, because the logger's format comes from the
            // settings that have just failed to load.
            Console.Error.WriteLine($"ZizuziVedi.Server: {bad.Message}");
            return 2;
        }
        switch (invocation.Command)
        {
            case ServerCommand.Help:
                Console.Write(ServerHelp.Text());
                return 0;
            case ServerCommand.Version:
                Console.WriteLine(ServerHelp.Version);
                return 0;
        }
        var settings = invocation.Settings;
        var logging = ServerLogging.For(settings.LogFormat);
        using var loggers = LoggerFactory.Create(logging);
        var log = loggers.CreateLogger("ZizuziVedi.Server");
        try
        {
            // The tasks are awaited here, inside the try, so that their failures reach the catch
            // below; returning them unawaited would let those failures past it. Commands without
            // an arm of their own serve.
            return invocation.Command switch
            {
                ServerCommand.Migrate => await MigrateAsync(settings, logging, log),
                ServerCommand.Backup => Backup(settings, logging, invocation.Argument!, log),
                ServerCommand.ResetLeaderboard => await ResetAsync(settings, logging, invocation.Argument!, log),
                _ => await ServeAsync(settings, logging, log),
            };
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or InvalidDataException or SocketException
            or FormatException or SchemaVersionException or System.Data.Common.DbException)
        {
            // Only the exception types in the filter are reported as one line without a stack
            // trace. Any other type leaves Main unhandled and ends the process.
            log.LogError("cannot {Command}: {Reason}", CommandName(invocation.Command), failure.Message);
            return 1;
        }
    }

    private static async Task<int> ServeAsync(ServerSettings settings, Action<ILoggingBuilder> logging, ILogger log)
    {
        // Declared before the two registrations because using variables are disposed in reverse
        // order: the handlers are removed first, then the source they cancel.
        using var stop = new CancellationTokenSource();
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, StopOn(stop));
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, StopOn(stop));
        var systemd = new SystemdNotifier();
        DedicatedServer started;
        try
        {
            // The token covers start-up as well, so a signal can break it off before there is a
            // server to dispose.
            started = await DedicatedServer.StartAsync(settings, logging, log, stop.Token);
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            // The filter admits a cancellation only once a signal has asked for the stop;
            // otherwise the exception travels on to Main.
            log.LogInformation("stopped while starting");
            return 0;
        }
        await using (started)
        {
            if (systemd.IsEnabled)
            {
                // Sent only after StartAsync has returned, so systemd does not count the service
                // as up while it is still starting.
                systemd.Notify(ServiceState.Ready);
            }
            log.LogInformation("ready");
            try
            {
                // This delay ends only by cancellation. If the signal came just before this line,
                // the token is already cancelled and the wait ends at once, so the signal is not
                // lost.
                await Task.Delay(Timeout.Infinite, stop.Token);
            }
            catch (OperationCanceledException)
            {
                log.LogInformation("stopping");
            }
            if (systemd.IsEnabled)
            {
                // Announced before the end of the block disposes the server, so systemd knows of
                // the stop while the shutdown is still running.
                systemd.Notify(ServiceState.Stopping);
            }
        }
        return 0;
    }

    private static async Task<int> MigrateAsync(ServerSettings settings, Action<ILoggingBuilder> logging, ILogger log)
    {
        var (from, to) = await ServicesHost.MigrateAsync(DedicatedServer.ServicesOptions(settings, logging));
        if (from == to)
        {
            log.LogInformation("the database's schema is version {Version}, already this server's", to);
        }
        else
        {
            log.LogInformation("migrated the database's schema from version {From} to {To}", from, to);
        }
        return 0;
    }

    private static int Backup(ServerSettings settings, Action<ILoggingBuilder> logging, string file, ILogger log)
    {
        var written = ServicesHost.Backup(DedicatedServer.ServicesOptions(settings, logging), file);
        log.LogInformation("backup written to {File}: {Bytes} bytes, schema version {Version}", written.File, written.Bytes, written.SchemaVersion);
        return 0;
    }

    private static async Task<int> ResetAsync(ServerSettings settings, Action<ILoggingBuilder> logging, string board, ILogger log)
    {
        string? versionId = await ServicesHost.ResetLeaderboardAsync(DedicatedServer.ServicesOptions(settings, logging), board);
        // A null id means that no such board was found, which is reported as a failure with exit
        // code 1.
        if (versionId is null)
        {
            log.LogError("no leaderboard '{Board}'", board);
            return 1;
        }
        Console.WriteLine(versionId);
        log.LogInformation("leaderboard {Board} reset; archived as version {VersionId}", board, versionId);
        return 0;
    }

    /// <summary>
    /// The text completes "cannot {Command}: {Reason}", so each arm has to read as a verb, as in
    /// "cannot back up: …".
    /// </summary>
    private static string CommandName(ServerCommand command) => command switch
    {
        ServerCommand.Migrate => "migrate",
        ServerCommand.Backup => "back up",
        ServerCommand.ResetLeaderboard => "reset the leaderboard",
        _ => "start",
    };

    /// <summary>
    /// The platform returns an untyped dictionary, hence the casts. Ordinal comparison keeps names
    /// that differ only in case apart, and a missing value becomes an empty string.
    /// </summary>
    private static Dictionary<string, string> EnvironmentVariables() =>
        Environment.GetEnvironmentVariables().Cast<DictionaryEntry>()
            .ToDictionary(e => (string)e.Key, e => e.Value as string ?? "", StringComparer.Ordinal);

    private static Action<PosixSignalContext> StopOn(CancellationTokenSource stop) => signal =>
    {
        // Suppresses the signal's default action, which would end the process before ServeAsync
        // could dispose the server.
        signal.Cancel = true;
        stop.Cancel();
    };
}
