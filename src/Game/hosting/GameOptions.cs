/*
 * Turns the command line into one GameOptions object that start-up code reads to set up the log,
 * settings, servers and host. Parse is the way in: it walks the arguments once, checks the values
 * that have a format or a range, and throws OptionsException at the first bad one, so a caller
 * gets either a complete object or an error. Options that were not given keep their defaults or
 * stay null, and null leaves the choice to whoever reads the property. ResolveDataDirectory is
 * called later and works out the data folder from the parsed value and the environment.
 */
using System.Globalization;

namespace ZizuziVedi.Game.Hosting;

/// <summary>The game executable's command-line options.</summary>
public sealed class GameOptions
{
    /// <summary>
    /// Usage spells this name out by hand, so change both together.
    /// </summary>
    public const string MainMenuScene = "ZizuziVedi-MainMenu";

    public bool Headless { get; private set; }
    public string Scene { get; private set; } = MainMenuScene;
    public string? ScriptPath { get; private set; }
    /// <summary>
    /// Null unless --fixed-dt was given; otherwise above 0 and at most 1, as Parse checks.
    /// </summary>
    public float? FixedFrameTime { get; private set; }
    public bool Realtime { get; private set; }
    public long? MaxFrames { get; private set; }
    public int? Seed { get; private set; }
    public string? SettingsPath { get; private set; }
    public string? DataDirectory { get; private set; }
    public string? ServerHost { get; private set; }
    /// <summary>
    /// Kept as the HOST:PORT text that Parse has checked; EndpointChoice splits it again at the
    /// last colon, so the two checks must stay in step.
    /// </summary>
    public string? RoomsAddress { get; private set; }
    /// <summary>
    /// Kept as text although Parse has proved it an absolute http or https URL; EndpointChoice
    /// builds the Uri from it.
    /// </summary>
    public string? ServicesUrl { get; private set; }
    public bool NoServices { get; private set; }
    public bool LogToStdout { get; private set; }
    /// <summary>
    /// The size used when --window is absent; the help text repeats 1280x720 by hand.
    /// </summary>
    public int WindowWidth { get; private set; } = 1280;
    public int WindowHeight { get; private set; } = 720;

    /// <summary>Whether <c>--window</c> set the size (else the window opens where the last run left it).</summary>
    public bool WindowGiven { get; private set; }
    public bool ShowHelp { get; private set; }

    /// <summary>
    /// Written by hand and not built from the switch in Parse, so a new option or a changed default
    /// must be entered in both places.
    /// </summary>
    public const string Usage = """
        usage: dotnet run --project src/Game -- [options]
          --headless                no window and no sound device (null renderer and audio)
          --scene NAME              start in scene NAME instead of "ZizuziVedi-MainMenu"
          --script FILE             run the automation script FILE ('-' reads standard input)
          --fixed-dt SECONDS        every frame lasts exactly this much game time (headless default 1/60)
          --realtime                pace headless frames to the wall clock
          --max-frames N            quit after N frames
          --seed N                  seed for every random draw
          --settings FILE           the settings store's file
          --data DIR                folder for the log, the embedded services database and the session token
          --server HOST             both servers on HOST (default ports)
          --rooms HOST:PORT         the rooms server
          --services URL            the game-services server
          --no-services             start and reach no game services
          --log-stdout              also write every log line to standard output
          --window WxH              window size (default: as the last run left it, first 1280x720)
          --help                    this text
        """;

    /// <summary>Parses the options; throws <see cref="OptionsException"/> with the reason on a bad one.</summary>
    public static GameOptions Parse(IReadOnlyList<string> args)
    {
        // When an option is repeated the last value wins, because each case simply overwrites its
        // property.
        var o = new GameOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Takes the argument after the current option and moves the loop's own index past it,
            // so the loop does not read the value as an option. The next argument is taken
            // whatever it looks like: "--scene --headless" asks for a scene named "--headless".
            // Call it once per value, since each call consumes one argument.
            string Value()
            {
                if (i + 1 >= args.Count) throw new OptionsException($"{arg} needs a value");
                return args[++i];
            }
            switch (arg)
            {
                case "--headless": o.Headless = true; break;
                case "--scene": o.Scene = Value(); break;
                case "--script": o.ScriptPath = Value(); break;
                case "--fixed-dt":
                    {
                        var v = Value();
                        // NumberStyles.Float also admits exponents, so "1e-2" gives 0.01. NaN and
                        // infinity are refused by IsFinite, 0 and negatives by the lower bound,
                        // while exactly 1 passes. The invariant culture keeps the point as decimal
                        // separator on every machine.
                        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var dt) || !float.IsFinite(dt) || dt <= 0 || dt > 1)
                            throw new OptionsException($"--fixed-dt takes seconds between 0 and 1, not '{v}'");
                        o.FixedFrameTime = dt;
                        break;
                    }
                case "--realtime": o.Realtime = true; break;
                case "--max-frames":
                    {
                        var v = Value();
                        // NumberStyles.None admits digits alone, so "-1", "+5" and " 5" are
                        // refused; 0 is accepted.
                        if (!long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 0)
                            throw new OptionsException($"--max-frames takes a whole number, not '{v}'");
                        o.MaxFrames = n;
                        break;
                    }
                case "--seed":
                    {
                        var v = Value();
                        // Unlike the frame count, a seed may carry a sign: "-7" is valid.
                        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
                            throw new OptionsException($"--seed takes a whole number, not '{v}'");
                        o.Seed = n;
                        break;
                    }
                case "--settings": o.SettingsPath = Value(); break;
                case "--data": o.DataDirectory = Value(); break;
                case "--server": o.ServerHost = NonEmpty(arg, Value()); break;
                case "--rooms":
                    {
                        var v = Value();
                        if (!TryHostPort(v)) throw new OptionsException($"--rooms takes HOST:PORT, not '{v}'");
                        o.RoomsAddress = v;
                        break;
                    }
                case "--services":
                    {
                        var v = Value();
                        if (!Uri.TryCreate(v, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
                            throw new OptionsException($"--services takes an http(s) URL, not '{v}'");
                        o.ServicesUrl = v;
                        break;
                    }
                case "--no-services": o.NoServices = true; break;
                case "--log-stdout": o.LogToStdout = true; break;
                case "--window":
                    {
                        var v = Value();
                        var parts = v.Split('x', 'X');
                        // "1280x720" splits into "1280" and "720"; "1280" gives one part and
                        // "1280x720x2" three, and both are refused before any number is read.
                        // Widths run from 320 to 8192 and heights from 180 to 8192, ends included.
                        if (parts.Length != 2
                            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                            || w < 320 || h < 180 || w > 8192 || h > 8192)
                            throw new OptionsException($"--window takes WIDTHxHEIGHT (at least 320x180), not '{v}'");
                        o.WindowWidth = w;
                        o.WindowHeight = h;
                        // Start-up checks this flag, not the size, so asking for 1280x720 outright
                        // still overrides the remembered window placement.
                        o.WindowGiven = true;
                        break;
                    }
                // Parsing goes on after this, so a bad option later in the line still throws and
                // the help request is lost.
                case "--help" or "-h": o.ShowHelp = true; break;
                default: throw new OptionsException($"unknown option '{arg}'");
            }
        }
        return o;
    }

    private static string NonEmpty(string option, string value) =>
        string.IsNullOrWhiteSpace(value) ? throw new OptionsException($"{option} needs a value") : value;

    private static bool TryHostPort(string value)
    {
        // The last colon separates the port, so "localhost:4000" splits at index 9 into
        // "localhost" and 4000. With no colon the index is -1 and with an empty host it is 0; both
        // fail the test. Ports 1 to 65535 pass.
        var colon = value.LastIndexOf(':');
        return colon > 0 && int.TryParse(value.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is > 0 and < 65536;
    }

    /// <summary>The folder for the log, the embedded database and the session token.</summary>
    public string ResolveDataDirectory()
    {
        // A given folder is used as it is, with no "zizuzivedi" folder added; a relative one is
        // resolved against the current directory.
        if (!string.IsNullOrWhiteSpace(DataDirectory)) return Path.GetFullPath(DataDirectory);
        var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is ignored like a missing one. With a home of /home/user the
        // result is then /home/user/.local/share/zizuzivedi.
        if (string.IsNullOrWhiteSpace(data) || !Path.IsPathRooted(data))
            data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(data, "zizuzivedi");
    }
}

/// <summary>
/// Its message is shown to the player after "error: ", so it should name the option and what it
/// takes.
/// </summary>
public sealed class OptionsException(string message) : Exception(message);
