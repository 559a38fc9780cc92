/*
 * Takes the game from its command line to a running host and gives back the process exit code. Run
 * checks what it can before building anything: options, then the script, then whether a window can
 * open. It then builds the runtime, attaches the log sinks, loads settings, starts the servers and
 * registers the scenes, in that order because the later steps use the earlier ones. The host then
 * runs until the game ends, and the servers are stopped before the code is returned.
 */
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Automation;
using ZizuziVedi.Engine.Hosting;
using ZizuziVedi.Engine.Settings;
using ZizuziVedi.Engine.UI;
using ZizuziVedi.Engine.UI.Text;
using ZizuziVedi.Game.Scenes;

namespace ZizuziVedi.Game.Hosting;

/// <summary>
/// Start-up of the game executable: options, log, settings, scenes, the automation script, then the window
/// or headless host. Exit codes: 0 normal end, 1 a failed expectation, 2 bad options or a bad script.
/// </summary>
public static class GameStartup
{
    /// <summary>
    /// Returns 0 for help and 2 for anything refused at start-up; any other result is the host's
    /// own exit code, passed on unchanged.
    /// </summary>
    public static int Run(IReadOnlyList<string> args)
    {
        GameOptions options;
        try { options = GameOptions.Parse(args); }
        catch (OptionsException ex)
        {
            Console.Error.WriteLine($"error: {ex.Message}");
            Console.Error.WriteLine(GameOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(GameOptions.Usage);
            return 0;
        }

        // Keep this ahead of the parsing below, which is handed ScriptRunner.IsAvailable as its
        // check.
        UIAutomation.Register();
        // Null means no script was asked for; the later tests for null also decide pointer
        // handling and window placement.
        List<ScriptLine>? script = null;
        if (options.ScriptPath != null)
        {
            try
            {
                var text = options.ScriptPath == "-" ? Console.In.ReadToEnd() : File.ReadAllText(options.ScriptPath);
                script = ScriptParser.Parse(text, ScriptRunner.IsAvailable);
            }
            catch (ScriptException ex)
            {
                Console.Error.WriteLine($"error: {ex.Message}");
                return 2;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"error: cannot read the script '{options.ScriptPath}': {ex.Message}");
                return 2;
            }
        }

        // A headless run never asks about the window, as the first test already settles it.
        if (!options.Headless && !WindowHost.CanOpenWindow(out var reason))
        {
            Console.Error.WriteLine($"Cannot open a window: {reason}. Run with --headless to play without a window.");
            return 2;
        }

        // The using declarations are released in reverse order on every return below: first the
        // log file, then the runtime.
        using var runtime = new GameRuntime(new RuntimeOptions { Width = options.WindowWidth, Height = options.WindowHeight, Seed = options.Seed });
        runtime.MakeCurrent();
        var dataDirectory = options.ResolveDataDirectory();
        // May be null when the file cannot be opened; using accepts that, and the game goes on
        // without a log file.
        using var fileLog = OpenLogFile(runtime, dataDirectory);
        runtime.Log.AddSink(options.LogToStdout
            ? new ConsoleLogSink(Console.Out, LogLevel.Info)
            : new ConsoleLogSink(Console.Error, LogLevel.Warning));

        // Created after the sinks are attached, because it is given the log, and before the server
        // choice, which reads it.
        runtime.Settings = new SettingsStore(options.SettingsPath ?? SettingsStore.DefaultPath(), runtime.Log);
        FontLibrary.SetCacheDirectory(Path.Combine(dataDirectory, "fonts"));
        var network = EngineSystems.InstallAll(runtime);
        runtime.Headless = options.Headless;
        runtime.SetService(options);
        // Blocks until the embedded services are up or have failed; a failure there is logged, not
        // thrown. The servers are not in a using declaration, so each return after this point has
        // to call Stop.
        var servers = EmbeddedServers.Start(OnlineEndpoints.Resolve(options, runtime.Settings), dataDirectory, runtime.Log);
        // Endpoints has its final value only once Start has returned, so it is published and
        // copied to the network here.
        runtime.SetService(servers.Endpoints);
        network.ServerHost = servers.Endpoints.RoomsHost;
        network.ServerPort = servers.Endpoints.RoomsPort;
        GameScenes.RegisterAll(runtime.Scenes);

        // Names are known only after RegisterAll, which is why a mistyped --scene is caught this
        // late and not by the option parser.
        if (!runtime.Scenes.IsRegistered(options.Scene))
        {
            servers.Stop();
            Console.Error.WriteLine($"error: there is no scene named '{options.Scene}'; scenes: {string.Join(", ", runtime.Scenes.RegisteredNames.Select(n => $"\"{n}\""))}");
            return 2;
        }

        if (script != null) runtime.Install(new ScriptRunner(script, options.WindowWidth, options.WindowHeight));
        runtime.Log.Info($"ZizuziVedi starting ({(options.Headless ? "headless" : "window")}, data in '{dataDirectory}')");

        IGameHost host = options.Headless ? new HeadlessHost() : new WindowHost { IgnorePhysicalPointer = script != null };
        // Null frame time and frame limit are passed on for the host to deal with. With --window
        // 800x600 and no script, the placement store is still given but nothing is restored from
        // it.
        var settings = new HostSettings
        {
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            FixedFrameTime = options.FixedFrameTime,
            Realtime = options.Realtime,
            MaxFrames = options.MaxFrames,
            // A scripted run opens at the size its coordinates are written for and leaves the player's window alone.
            PlacementStore = script == null ? runtime.Settings : null,
            RestorePlacement = script == null && !options.WindowGiven,
        };
        int exitCode;
        try
        {
            // The first scene is loaded by a callback, leaving the host to choose the moment
            // within its run.
            exitCode = host.Run(runtime, settings, () => runtime.Scenes.LoadNow(options.Scene));
        }
        finally
        {
            // Runs even when the host throws; the exception then carries on and the closing log
            // line is skipped.
            servers.Stop();
        }
        runtime.Log.Info($"ZizuziVedi stopped (exit code {exitCode})");
        return exitCode;
    }

    /// <summary>
    /// Adds the sink to the log and also returns it, since the caller must dispose it.
    /// </summary>
    private static FileLogSink? OpenLogFile(GameRuntime runtime, string dataDirectory)
    {
        try
        {
            var sink = new FileLogSink(Path.Combine(dataDirectory, "zizuzivedi.log"));
            runtime.Log.AddSink(sink);
            return sink;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Written straight to the console because Run has not attached the console sink yet.
            Console.Error.WriteLine($"warning: the log file in '{dataDirectory}' cannot be written: {ex.Message}");
            return null;
        }
    }
}
