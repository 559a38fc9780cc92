/*
 * Parses the command line into an immutable record. Parse walks the arguments once, taking an
 * option with its value, or reset-leaderboard with its board, at each step and replacing the
 * record with a changed copy. The first argument that does not fit ends the walk with null and a
 * message. Order does not matter, and a repeated option overrides the earlier one.
 */
using System.Globalization;

namespace ZizuziVedi.Server;

/// <summary>The dedicated server's command line.</summary>
internal sealed record ServerOptions
{
    /// <summary>
    /// The defaults are repeated here by hand. Those for the port and the bind address must match
    /// the initialisers below; the other numbers have no counterpart in this record, where an
    /// option that was not given stays null.
    /// </summary>
    public const string Usage = """
        usage: ZizuziVedi.Server --data DIR [--port N] [--bind ADDRESS] [--postgres CONNSTRING]
                                 [--admin-token-file FILE] [--rooms-port N]
                                 [--rate-per-player N] [--rate-per-address N]
                                 [--ticket-key-file FILE] [--rooms-per-address N]
               ZizuziVedi.Server --data DIR [--postgres CONNSTRING] reset-leaderboard BOARD
        The dedicated rooms and game-services server.
          --data DIR               folder of the SQLite database (services.db)
          --port N                 services HTTP port (default 8080; 0 picks a free one)
          --bind ADDRESS           address to listen on (default 0.0.0.0)
          --postgres CONNSTRING    use PostgreSQL instead of SQLite
          --admin-token-file FILE  file holding the admin token of the admin routes
          --rooms-port N           rooms server UDP port (default 5056)
          --rate-per-player N      requests per player per 10 s (default 100)
          --rate-per-address N     requests per address per 10 s (default 1000)
          --ticket-key-file FILE   key of the rooms tickets, shared with other nodes (default: one
                                   made at start-up for this process alone)
          --rooms-per-address N    rooms connections one address may hold (default 32)
        """;

    public string? DataDirectory { get; init; }
    public string? PostgresConnectionString { get; init; }
    public int Port { get; init; } = 8080;
    public string BindAddress { get; init; } = "0.0.0.0";
    public string? AdminTokenFile { get; init; }
    /// <summary>
    /// Null means the option was not given, which differs from 0: "--rooms-port 0" passes TryPort
    /// and arrives as 0.
    /// </summary>
    public int? RoomsPort { get; init; }
    public int? RatePerPlayer { get; init; }
    public int? RatePerAddress { get; init; }
    public string? TicketKeyFile { get; init; }
    public int? RoomsConnectionsPerAddress { get; init; }

    /// <summary>The board named by "reset-leaderboard BOARD", or null to serve.</summary>
    public string? ResetBoard { get; init; }

    /// <summary>Parses the arguments; null with <paramref name="error"/> set when they do not fit.</summary>
    public static ServerOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var options = new ServerOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (arg == "reset-leaderboard")
            {
                if (i + 1 >= args.Count)
                {
                    error = "reset-leaderboard needs a board id";
                    return null;
                }
                // Steps over the board id, so that the loop does not read it as an argument of its
                // own. The id is taken as it stands, even if it begins with "--".
                options = options with { ResetBoard = args[++i] };
                continue;
            }
            // Each option needs a value, so one in last place is refused here too: a closing
            // "--port" gives "unexpected argument '--port'".
            if (!arg.StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Count)
            {
                error = $"unexpected argument '{arg}'";
                return null;
            }
            // The next word is the value whatever it looks like. With "--data --port 80" the
            // folder becomes "--port", and the walk then stops at "80" as an unexpected argument.
            string value = args[++i];
            switch (arg)
            {
                case "--data": options = options with { DataDirectory = value }; break;
                case "--postgres": options = options with { PostgresConnectionString = value }; break;
                case "--bind": options = options with { BindAddress = value }; break;
                case "--admin-token-file": options = options with { AdminTokenFile = value }; break;
                case "--ticket-key-file": options = options with { TicketKeyFile = value }; break;
                // When the guard fails, the switch falls to the default arm, so a known option
                // with a bad number gets the same message as an unknown one: "bad option or value:
                // --rooms-per-address 0".
                case "--rooms-per-address" when TryPositive(value, out int n): options = options with { RoomsConnectionsPerAddress = n }; break;
                case "--port" when TryPort(value, out int port): options = options with { Port = port }; break;
                case "--rooms-port" when TryPort(value, out int port): options = options with { RoomsPort = port }; break;
                case "--rate-per-player" when TryPositive(value, out int n): options = options with { RatePerPlayer = n }; break;
                case "--rate-per-address" when TryPositive(value, out int n): options = options with { RatePerAddress = n }; break;
                default:
                    error = $"bad option or value: {arg} {value}";
                    return null;
            }
        }
        // Checked after the loop because either option may stand anywhere. The rule holds for
        // reset-leaderboard as well, and giving both options is accepted.
        if (options.DataDirectory is null && options.PostgresConnectionString is null)
        {
            error = "give --data DIR or --postgres CONNSTRING";
            return null;
        }
        return options;
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "-1", "+80" and " 80" fail to parse and only the
    /// upper bound is left to check: 0 and 65535 pass, 65536 does not.
    /// </summary>
    private static bool TryPort(string text, out int port) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port <= 65535;

    /// <summary>
    /// Zero parses but is refused by the comparison. A number too large for an int already fails in
    /// TryParse, so it does not wrap round to some other value.
    /// </summary>
    private static bool TryPositive(string text, out int n) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out n) && n > 0;
}
