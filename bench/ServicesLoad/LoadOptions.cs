/*
 * Turns the benchmark's arguments into one immutable record of settings, starting from the
 * defaults in the property initialisers. Parse walks the arguments from left to right and replaces
 * the record with a changed copy at each option, so the last value of a repeated option stands.
 * The first bad option or missing value ends the walk with null and a message, which Main prints
 * above the usage text before it returns 2.
 */
using System.Globalization;

namespace ZizuziVedi.ServicesLoad;

/// <summary>The benchmark's command line: dotnet run -c Release --project bench/ServicesLoad -- [options]</summary>
internal sealed record LoadOptions
{
    /// <summary>
    /// The defaults named here are plain text: a changed initialiser below, or a phase added to
    /// AllPhases, needs the same change here.
    /// </summary>
    public const string Usage = """
        options:
          --entries N        board size before the load (default 1000000)
          --compare-entries N
                             a second board of N entries in services of their own; the new-best phase takes
                             turns on both boards (and the bare routes) and compares their rates
          --clients N        concurrent HTTP clients (default 32)
          --players N        signed-in players the clients act for (default 256)
          --seconds S        longest time of each load phase (default 10)
          --requests N       most requests of each load phase (default 5000000: the time ends a phase first)
          --warm-up S        unrecorded load on every target of a phase before it is measured, so that the
                             figures are of running code and not of code still being compiled (default 5; 0: none)
          --scores KIND      uniform (doubles in 0..1e6, default) or game (multiples of 10 in 0..2000: heavy ties)
          --store KIND       sqlite, postgres or both (default: both when ZV_TEST_POSTGRES is set, else sqlite)
          --data DIR         folder for the SQLite file (default: a new temp folder, removed afterwards)
          --server-process   run the services in a process of their own and report its CPU (default: in this one)
          --phases LIST      the phases to run, comma-separated, of new-best, not-best, range, entry (default all;
                             the others need new-best before them, which puts the players on the board)
          --baseline         run each phase first against bare routes of the same web framework (no middleware,
                             no database) and print the phase's rate and p99 as ratios to theirs
        """;

    public int Entries { get; init; } = 1_000_000;
    /// <summary>
    /// Null means no second board is started, and the new-best phase then has only the main one.
    /// </summary>
    public int? CompareEntries { get; init; }
    public IReadOnlySet<string> Phases { get; init; } = AllPhases;
    public int Clients { get; init; } = 32;
    public int Players { get; init; } = 256;
    public TimeSpan PhaseTime { get; init; } = TimeSpan.FromSeconds(10);
    public int PhaseRequests { get; init; } = 5_000_000;
    public TimeSpan WarmUp { get; init; } = TimeSpan.FromSeconds(5);
    public bool GameScores { get; init; }
    public string? DataDirectory { get; init; }
    /// <summary>
    /// Empty only until Parse fills it in; Main runs once per name in this order, so an empty list
    /// would run nothing.
    /// </summary>
    public IReadOnlyList<string> Stores { get; init; } = [];
    public bool OwnProcess { get; init; }
    public bool Baseline { get; init; }

    /// <summary>
    /// Both the default selection and the list that --phases is checked against; the names must
    /// match the keys Program tests for.
    /// </summary>
    public static readonly IReadOnlySet<string> AllPhases = new HashSet<string> { "new-best", "not-best", "range", "entry" };

    public static LoadOptions? Parse(string[] args, string? postgres, out string? error)
    {
        // PostgreSQL joins the default only when a connection string is given; a later --store
        // replaces this list whole.
        var options = new LoadOptions { Stores = postgres is null ? ["sqlite"] : ["sqlite", "postgres"] };
        error = null;
        int i = 0;
        while (i < args.Length)
        {
            // Flags take no value, so they advance by one and must be handled before the check for
            // a following argument: a trailing --baseline is valid.
            if (args[i] is "--server-process" or "--baseline")
            {
                options = args[i] == "--baseline" ? options with { Baseline = true } : options with { OwnProcess = true };
                i += 1;
                continue;
            }
            if (i + 1 >= args.Length)
            {
                error = $"{args[i]} needs a value";
                return null;
            }
            string value = args[i + 1];
            // Digits only: a sign, space, separator, zero or overflow gives -1, which fails every
            // "number > 0" guard below. So 5000 is taken, while 5,000, -5 and 3000000000 end in
            // the last arm as bad values.
            int number = int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : -1;
            // Arms are tried in order. The "0" arm of --warm-up is needed because zero counts as
            // no number, and the arm for a missing connection string must precede those that
            // select PostgreSQL. For --phases, "range,entry" passes, but "range," fails on its
            // empty last name.
            options = (args[i], value) switch
            {
                ("--entries", _) when number > 0 => options with { Entries = number },
                ("--compare-entries", _) when number > 0 => options with { CompareEntries = number },
                ("--phases", _) when value.Split(',') is var names && names.All(AllPhases.Contains) => options with { Phases = names.ToHashSet() },
                ("--clients", _) when number > 0 => options with { Clients = number },
                ("--players", _) when number > 0 => options with { Players = number },
                ("--seconds", _) when number > 0 => options with { PhaseTime = TimeSpan.FromSeconds(number) },
                ("--requests", _) when number > 0 => options with { PhaseRequests = number },
                ("--warm-up", "0") => options with { WarmUp = TimeSpan.Zero },
                ("--warm-up", _) when number > 0 => options with { WarmUp = TimeSpan.FromSeconds(number) },
                ("--scores", "uniform") => options with { GameScores = false },
                ("--scores", "game") => options with { GameScores = true },
                ("--store", "sqlite") => options with { Stores = ["sqlite"] },
                ("--store", "postgres" or "both") when postgres is null => Fail(out error, "PostgreSQL needs ZV_TEST_POSTGRES (source .ci/postgres.sh)"),
                ("--store", "postgres") => options with { Stores = ["postgres"] },
                ("--store", "both") => options with { Stores = ["sqlite", "postgres"] },
                ("--data", _) => options with { DataDirectory = value },
                _ => Fail(out error, $"bad option or value: {args[i]} {value}"),
            };
            // Stops at once, keeping the message Fail has set; another turn would apply "with" to
            // null.
            if (options is null)
            {
                return null;
            }
            i += 2;
        }
        return options;
    }

    /// <summary>
    /// Returns a null of the record's type so that a switch arm can set the message and reject the
    /// option in one expression.
    /// </summary>
    private static LoadOptions? Fail(out string? error, string message)
    {
        error = message;
        return null;
    }
}
