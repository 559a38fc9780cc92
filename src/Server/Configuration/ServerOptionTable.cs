/*
 * Declares the options as data and holds the parsers that their Apply delegates call.
 * ServerConfiguration looks names up with Find and applies the values, while ServerHelp prints the
 * same list. A parser returns the checked value or throws a FormatException whose message is only
 * the expected form, because Load puts "bad value for ...: expected" in front of it. Trouble with
 * a secret's file is thrown as a ServerConfigurationException instead, which Load lets through
 * unchanged.
 */
using System.Globalization;
using System.Net;
using Npgsql;

namespace ZizuziVedi.Server.Configuration;

/// <summary>
/// Every option of the dedicated server. A new option is one more entry here and a property of
/// <see cref="ServerSettings"/>; a new secret is one <see cref="Secret"/> call, which also makes its -file option.
/// </summary>
internal static class ServerOptionTable
{
    /// <summary>
    /// Must stay above All: static fields are initialised in textual order, and All reads this one
    /// while it is being built.
    /// </summary>
    private static readonly ServerSettings Defaults = new();

    /// <summary>
    /// The order here is both the order of the help rows and the order in which Load applies the
    /// values. Names must be unique, as Find returns the first match and Load builds a dictionary
    /// from them.
    /// </summary>
    public static readonly IReadOnlyList<ServerOption> All =
    [
        new("config", "FILE", "a JSON file of settings: {\"rooms-port\": 5056, ...}", null, (s, v) => s.ConfigFile = v) { InFile = false },
        new("data", "DIR", "folder of the SQLite database (services.db)", null, (s, v) => s.DataDirectory = v),
        new("postgres", "CONNSTRING", "use PostgreSQL instead of SQLite (an Npgsql connection string)", null, (s, v) => s.PostgresConnectionString = ConnectionString(v))
        {
            RefuseAsFlag = v => HasPassword(v) ? "a password does not belong on the command line: set ZV_POSTGRES_PASSWORD or --postgres-password-file" : null,
        },
        .. Secret("postgres-password", "the PostgreSQL password", null, (s, v) => s.PostgresPassword = v),
        new("bind", "ADDRESS", "address the services, rooms and metrics listen on", Defaults.BindAddress, (s, v) => s.BindAddress = Address(v)),
        new("port", "N", "services HTTP port; 0 picks a free one", Text(Defaults.Port), (s, v) => s.Port = Port(v)),
        new("rooms-port", "N", "rooms server UDP port", Text(Defaults.RoomsPort), (s, v) => s.RoomsPort = Port(v)),
        new("metrics-port", "N", "serve Prometheus metrics at /metrics on this port", "off", (s, v) => s.MetricsPort = Port(v)),
        .. Secret("admin-token", "the admin token of the admin routes", "none, and they answer 403", (s, v) => s.AdminToken = v),
        new("rate-per-player", "N", "requests per player per 10 s", Text(Defaults.RatePerPlayer), (s, v) => s.RatePerPlayer = Positive(v)),
        new("rate-per-address", "N", "requests per address per 10 s", Text(Defaults.RatePerAddress), (s, v) => s.RatePerAddress = Positive(v)),
        new("ticket-key-file", "FILE", "file holding the key the rooms tickets are signed with, shared with the other nodes (32 characters or more)",
            "one made at start-up for this process alone", (s, v) => s.TicketKeyFile = v),
        new("redis", "HOST:PORT", "a Redis server shared by every node: the rooms cluster (with --public-address and a shared --ticket-key-file) and the services' rate limits are kept there for all of them",
            "none: a server on its own", (s, v) => s.Redis = Endpoint(v)),
        new("public-address", "HOST:PORT", "where clients reach this node's rooms; names the node in the cluster", null, (s, v) => s.PublicAddress = Endpoint(v)),
        new("cluster", "NAME", "the rooms cluster's name in Redis: nodes of one name share a lobby, others in the same Redis never meet them", Defaults.ClusterName,
            (s, v) => s.ClusterName = ClusterName(v)),
        new("max-rooms", "N", "rooms this node holds; in a cluster, further rooms are made on the least loaded node", Text(Defaults.MaxRooms), (s, v) => s.MaxRooms = Positive(v)),
        new("rooms-per-address", "N", "rooms connections one address may hold", "32", (s, v) => s.RoomsPerAddress = Positive(v)),
        new("log-format", "text|json", "log lines as plain text or one JSON object each", "text", (s, v) => s.LogFormat = Format(v)),
        new("no-migrate", null, "refuse to start on an old schema instead of migrating it", "migrate", (s, v) => s.NoMigrate = Switch(v)),
    ];

    /// <summary>
    /// A secret, which has no flag (its variable or the config file give it), and its "-file" option,
    /// which names a file holding it: for secrets kept out of the environment too.
    /// </summary>
    private static ServerOption[] Secret(string name, string help, string? fallback, Action<ServerSettings, string> apply) =>
    [
        new(name, "TEXT", help, fallback, apply) { Secret = true },
        new(name + "-file", "FILE", $"file holding {help}", null, (s, path) => apply(s, ReadSecret(path, name))) { FileOf = name },
    ];

    /// <summary>
    /// Trims the text, so a file ending in a line break, as editors leave it, gives the bare
    /// secret: "abc\n" becomes "abc". A file with nothing but white space is refused. The exception
    /// for that is not an I/O error, so the filter below does not catch it and wrap it again.
    /// </summary>
    private static string ReadSecret(string path, string name)
    {
        try
        {
            string text = File.ReadAllText(path).Trim();
            return text.Length > 0 ? text : throw new ServerConfigurationException($"the {name} file {path} is empty");
        }
        catch (Exception unreadable) when (unreadable is IOException or UnauthorizedAccessException)
        {
            throw new ServerConfigurationException($"the {name} file cannot be read: {unreadable.Message}");
        }
    }

    /// <summary>
    /// Formats independently of the machine's culture, to match the parsers, which read numbers the
    /// same way.
    /// </summary>
    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Ignores case, so "--PORT" and a file key "Port" both find "port". Unknown names give null,
    /// and each caller words its own error.
    /// </summary>
    public static ServerOption? Find(string name) => All.FirstOrDefault(o => string.Equals(o.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// NumberStyles.None allows digits only, so "-1", "+80" and " 80" fail and no lower bound is
    /// needed. 0 and 65535 pass, 65536 does not.
    /// </summary>
    private static int Port(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port <= 65535
            ? port
            : throw new FormatException("a port number from 0 to 65535");

    /// <summary>
    /// Zero is refused, and so is a number too large for an int, such as 2147483648, because
    /// TryParse then returns false.
    /// </summary>
    private static int Positive(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0
            ? n
            : throw new FormatException("a whole number above 0");

    /// <summary>
    /// Checks the form and returns the text unchanged; the host is not resolved.
    /// </summary>
    private static string Endpoint(string text)
    {
        // The last colon is used because an IPv6 host has colons of its own: "[::1]:6379" splits
        // into "[::1]" and 6379. ":6379" and "[]:6379" fail for want of a host, and a text without
        // a colon gives -1. Port 0 is refused here, unlike in Port, as others must be able to
        // connect to it.
        int colon = text.LastIndexOf(':');
        return colon > 0 && text[..colon].Trim('[', ']').Length > 0
            && int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is > 0 and <= 65535
            ? text
            : throw new FormatException("HOST:PORT, such as 127.0.0.1:6379");
    }

    /// <summary>
    /// Only ASCII letters and digits count, so an accented letter is refused.
    /// </summary>
    private static string ClusterName(string text) =>
        text.Length is > 0 and <= 64 && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')
            ? text
            : throw new FormatException("1 to 64 letters, digits, '-' or '_'");

    /// <summary>
    /// Keeps the text and not the parsed address. DedicatedServer parses it again for the rooms
    /// socket and relies on this check having passed.
    /// </summary>
    private static string Address(string text) =>
        IPAddress.TryParse(text, out _) ? text : throw new FormatException("an IP address such as 0.0.0.0, 127.0.0.1 or ::");

    private static LogFormat Format(string text) => text.ToLowerInvariant() switch
    {
        "text" => LogFormat.Text,
        "json" => LogFormat.Json,
        _ => throw new FormatException("text or json"),
    };

    /// <summary>
    /// Needed because a variable, the file or "--no-migrate=false" can give a switch a value; a
    /// bare flag arrives here as "true".
    /// </summary>
    private static bool Switch(string text) => text.ToLowerInvariant() switch
    {
        "true" or "1" or "yes" => true,
        "false" or "0" or "no" => false,
        _ => throw new FormatException("true or false"),
    };

    /// <summary>
    /// The builder is made only to see whether it accepts the text. The text is returned as it was
    /// written, not in the builder's normalised form.
    /// </summary>
    private static string ConnectionString(string text)
    {
        try
        {
            _ = new NpgsqlConnectionStringBuilder(text);
            return text;
        }
        catch (ArgumentException)
        {
            // The text is not echoed: it may hold a password.
            throw new FormatException("an Npgsql connection string such as Host=db;Username=zv;Database=zv");
        }
    }

    /// <summary>
    /// Reads the password through the builder, so the case and spacing of the keyword do not
    /// matter.
    /// </summary>
    private static bool HasPassword(string text)
    {
        try
        {
            return !string.IsNullOrEmpty(new NpgsqlConnectionStringBuilder(text).Password);
        }
        catch (ArgumentException)
        {
            // A malformed string counts as having no password, so it gets past this test and is
            // then reported by ConnectionString with a hint about the right form.
            return false;
        }
    }
}
