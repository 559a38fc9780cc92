/*
 * Checks how flags, environment variables and a JSON file combine into one set of server settings,
 * and how input that does not fit is refused. Except for the check of the operations guide, the
 * tests go through the Load helper, which passes arguments and variables in as plain values, so no
 * server starts and the variables are those the test names. Files that options point to are first
 * written to a temp folder that lasts for one test. Refusals arrive as
 * ServerConfigurationException and are checked by parts of their message.
 */
using ZizuziVedi.Server.Configuration;
using ZizuziVedi.Server.Tests.Infrastructure;

namespace ZizuziVedi.Server.Tests.Configuration;

public sealed class ConfigurationTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Writes to the same server.json each time, so a second call in one test replaces the first
    /// file. Load the first before making the next.
    /// </summary>
    private string ConfigFile(string json)
    {
        string path = _folder.File("server.json");
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// A variable named twice makes ToDictionary throw before any configuration is read.
    /// </summary>
    private static ServerInvocation Load(IEnumerable<string> args, params (string Name, string Value)[] variables) =>
        ServerConfiguration.Load([.. args], variables.ToDictionary(v => v.Name, v => v.Value));

    /// <summary>
    /// Each source carries its own number, so the result names the winner: 5056 is the default,
    /// 1111 the file, 2222 the variable and 3333 the flag. With file and variable both set, 2222 is
    /// expected.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, 5056)]
    [InlineData(true, false, false, 1111)]
    [InlineData(true, true, false, 2222)]
    [InlineData(false, true, false, 2222)]
    [InlineData(true, true, true, 3333)]
    [InlineData(false, false, true, 3333)]
    public void A_flag_beats_the_variable_which_beats_the_file_which_beats_the_default(bool inFile, bool inVariable, bool asFlag, int expected)
    {
        var args = new List<string> { "--data", _folder.Path };
        var variables = new List<(string, string)>();
        // The file also sets port, which no flag or variable here touches. It must come through as
        // 9999 even when rooms-port is overridden.
        if (inFile) args.AddRange(["--config", ConfigFile("""{ "rooms-port": 1111, "port": 9999 }""")]);
        if (inVariable) variables.Add(("ZV_ROOMS_PORT", "2222"));
        if (asFlag) args.AddRange(["--rooms-port", "3333"]);

        var settings = Load(args, [.. variables]).Settings;

        Assert.Equal(expected, settings.RoomsPort);
        Assert.Equal(inFile ? 9999 : 8080, settings.Port);
    }

    [Fact]
    public void Every_option_is_reachable_by_its_variable_and_by_the_file()
    {
        string tokenFile = _folder.File("token");
        // The spaces and the newline are there to be trimmed: the token expected below is exactly
        // "file-token".
        File.WriteAllText(tokenFile, "  file-token\n");
        // No arguments at all, so even the data directory has to come from its variable. Numbers
        // and the switch are given as text here, while the file below uses JSON numbers and a JSON
        // true.
        var fromVariables = Load([],
            ("ZV_DATA", _folder.Path), ("ZV_BIND", "127.0.0.1"), ("ZV_PORT", "81"), ("ZV_METRICS_PORT", "9464"),
            ("ZV_ADMIN_TOKEN_FILE", tokenFile), ("ZV_RATE_PER_PLAYER", "7"), ("ZV_RATE_PER_ADDRESS", "8"),
            ("ZV_LOG_FORMAT", "json"), ("ZV_NO_MIGRATE", "true")).Settings;
        var fromFile = Load(["--config", ConfigFile($$"""
            { "data": "{{_folder.Path}}", "bind": "127.0.0.1", "port": 81, "metrics-port": 9464, "admin-token-file": "{{tokenFile}}",
              "rate-per-player": 7, "rate-per-address": 8, "log-format": "json", "no-migrate": true }
            """)]).Settings;

        // Both results face the same assertions, so an option that only one of the two sources can
        // set fails here.
        foreach (var settings in new[] { fromVariables, fromFile })
        {
            Assert.Equal((_folder.Path, "127.0.0.1", 81, 9464), (settings.DataDirectory, settings.BindAddress, settings.Port, settings.MetricsPort));
            Assert.Equal(("file-token", 7, 8, LogFormat.Json, true), (settings.AdminToken, settings.RatePerPlayer, settings.RatePerAddress, settings.LogFormat, settings.NoMigrate));
        }
    }

    [Fact]
    public void Secrets_come_from_variables_or_files_and_the_password_joins_the_connection_string()
    {
        string passwordFile = _folder.File("pg-password");
        File.WriteAllText(passwordFile, "s3cret-from-file\n");

        // The connection string has no password of its own; the one from the variable has to be
        // merged into it.
        var fromVariable = Load(["--postgres", "Host=db;Username=zv"], ("ZV_POSTGRES_PASSWORD", "s3cret"), ("ZV_ADMIN_TOKEN", "admin-secret")).Settings;
        var fromFile = Load(["--postgres", "Host=db;Username=zv", "--postgres-password-file", passwordFile]).Settings;

        Assert.Contains("Password=s3cret", fromVariable.PostgresConnectionString);
        Assert.Equal("admin-secret", fromVariable.AdminToken);
        Assert.Contains("Password=s3cret-from-file", fromFile.PostgresConnectionString);
        // The password file merely serves as an existing, non-empty file. The refusal comes from
        // giving the token by variable as well.
        var both = Assert.Throws<ServerConfigurationException>(() => Load(["--data", "d", "--admin-token-file", passwordFile], ("ZV_ADMIN_TOKEN", "x")));
        Assert.Contains("give admin-token or admin-token-file, not both", both.Message);
        var empty = _folder.File("empty");
        // Only a newline, so nothing is left after trimming, and that is refused instead of
        // becoming an empty token.
        File.WriteAllText(empty, "\n");
        Assert.Contains("is empty", Assert.Throws<ServerConfigurationException>(() => Load(["--data", "d", "--admin-token-file", empty])).Message);
    }

    /// <summary>
    /// Each row is split at single spaces, so no value in a row may contain one. The port row uses
    /// 70000 because the highest port is 65535.
    /// </summary>
    [Theory]
    [InlineData("--admin-token x", "set ZV_ADMIN_TOKEN or use --admin-token-file")]
    [InlineData("--postgres-password x --postgres Host=db", "set ZV_POSTGRES_PASSWORD or use --postgres-password-file")]
    [InlineData("--postgres Host=db;Password=hunter2", "does not belong on the command line")]
    [InlineData("--data d --port 70000", "bad value for --port: expected a port number")]
    [InlineData("--data d --log-format xml", "bad value for --log-format: expected text or json")]
    [InlineData("--data d --frobnicate 1", "unknown option '--frobnicate'")]
    [InlineData("--data d --redis localhost", "bad value for --redis: expected HOST:PORT")]
    [InlineData("--data d --redis :6379", "bad value for --redis: expected HOST:PORT")]
    [InlineData("--data d --port", "--port needs a value")]
    [InlineData("--data d backup", "backup needs FILE")]
    [InlineData("--data d serve extra", "unexpected argument 'extra'")]
    [InlineData("--port 1", "give --data DIR or --postgres CONNSTRING")]
    [InlineData("--postgres Host=db backup x.db", "back PostgreSQL up with pg_dump")]
    public void Options_that_do_not_fit_are_refused_with_the_reason(string commandLine, string reason)
    {
        var refused = Assert.Throws<ServerConfigurationException>(() => Load(commandLine.Split(' ')));
        Assert.Contains(reason, refused.Message);
        // Only the row with a password in its connection string can fail this; it keeps the secret
        // out of the error text.
        Assert.DoesNotContain("hunter2", refused.Message);
    }

    [Fact]
    public void A_bad_value_names_where_it_came_from()
    {
        // The value "many" is the same in the variable and in the file, so only the named origin
        // tells the two messages apart.
        var fromVariable = Assert.Throws<ServerConfigurationException>(() => Load(["--data", "d"], ("ZV_ROOMS_PORT", "many")));
        var fromFile = Assert.Throws<ServerConfigurationException>(() => Load(["--data", "d", "--config", ConfigFile("""{ "rooms-port": "many" }""")]));
        // The key lacks the "s" of rooms-port: a misspelt key has to be refused, not skipped.
        var unknownKey = Assert.Throws<ServerConfigurationException>(() => Load(["--data", "d", "--config", ConfigFile("""{ "room-port": 1 }""")]));

        Assert.Contains("ZV_ROOMS_PORT", fromVariable.Message);
        Assert.Contains("\"rooms-port\" in ", fromFile.Message);
        Assert.Contains("unknown key \"room-port\"", unknownKey.Message);
    }

    [Fact]
    public void The_operations_guide_lists_every_option_with_its_variable_and_default()
    {
        var rows = File.ReadAllLines(Path.Combine(Operations.MetricsTests.RepositoryRoot(), "docs", "operations.md"))
            .Where(l => l.StartsWith("| ", StringComparison.Ordinal)).ToList();

        // Goes from the options to the guide: an option without a row, or with two, fails, but a
        // row for an option that no longer exists is not noticed.
        foreach (var option in ServerOptionTable.All)
        {
            string row = Assert.Single(rows, r => r.Contains($"| `{option.Variable}` |", StringComparison.Ordinal));
            // The backtick is not closed after the flag, so the row may show a value name behind
            // it.
            Assert.Contains(option.Secret ? "(no flag: a secret)" : $"`{option.Flag}", row);
            Assert.EndsWith($"| {option.Default ?? "none"} |", row);
        }
    }

    [Fact]
    public void Commands_take_their_argument()
    {
        Assert.Equal((ServerCommand.Backup, "/tmp/x.db"), Pick(Load(["--data", "d", "backup", "/tmp/x.db"])));
        // The command may stand before the options, as here, or after them, as in the line above.
        Assert.Equal((ServerCommand.Migrate, null), Pick(Load(["migrate", "--data", "d"])));
        Assert.Equal((ServerCommand.ResetLeaderboard, "Brisko"), Pick(Load(["--data", "d", "reset-leaderboard", "Brisko"])));
        // Without a command the result is Serve. This also covers the --name=value form and a
        // switch that takes no value.
        Assert.Equal((ServerCommand.Serve, null), Pick(Load(["--data=d", "--no-migrate"])));
        Assert.True(Load(["--data=d", "--no-migrate"]).Settings.NoMigrate);

        // Reduces an invocation to a tuple, which compares by value, so command and argument are
        // checked together.
        static (ServerCommand, string?) Pick(ServerInvocation invocation) => (invocation.Command, invocation.Argument);
    }
}
