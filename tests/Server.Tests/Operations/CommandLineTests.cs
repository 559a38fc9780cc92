/*
 * Runs the server's executable as a child process and judges it by its exit code and output. Most
 * tests run a command to its end; the JSON log test keeps a server running, waits for its ready
 * line and then terminates it. The schema tests first write a version into a SQLite file in the
 * test's folder, run commands on that folder and read the version back. Exit code 0 is expected
 * for success, 2 for bad options and 1 for a refused or failed start.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;
using ZizuziVedi.Server.Configuration;
using ZizuziVedi.Server.Tests.Infrastructure;

namespace ZizuziVedi.Server.Tests.Operations;

/// <summary>The executable as an operator meets it: exit codes, help, version, logs, schema refusals.</summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one starts with an empty
    /// folder and no database.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Help_lists_every_option_with_its_variable_and_default_and_exits_0()
    {
        var (code, output) = ServerProcess.Run(["--help"]);

        Assert.Equal(0, code);
        // Walks the server's own option table, so a newly added option is checked without changing
        // this test.
        foreach (var option in ServerOptionTable.All)
        {
            // Single fails on a missing or repeated entry. The spaces around the name keep
            // ZV_POSTGRES from also matching a line for ZV_POSTGRES_PASSWORD.
            string line = output.Split('\n').Single(l => l.Contains($" {option.Variable} ", StringComparison.Ordinal));
            // A secret option must say that it has no flag, since it is given through its variable
            // only.
            Assert.Contains(option.Secret ? "(no flag: a secret)" : option.Flag, line);
            Assert.Contains($"(default: {option.Default ?? "none"})", line);
        }
        Assert.Contains("migrate", output);
        Assert.Contains("backup FILE", output);
    }

    [Fact]
    public void Version_prints_the_version_and_the_schema_and_exits_0()
    {
        var (code, output) = ServerProcess.Run(["--version"]);

        Assert.Equal(0, code);
        // Without multiline mode "^" matches only at the very start, so nothing may be printed
        // before the version.
        Assert.Matches(@"^ZizuziVedi\.Server \d+\.\d+\.\d+ \(database schema \d+\)", output);
    }

    [Fact]
    public void Bad_options_exit_2_with_the_reason_on_standard_error()
    {
        var (code, output) = ServerProcess.Run(["--data", _folder.Path, "--rooms-port", "many"]);

        Assert.Equal(2, code);
        Assert.Contains("bad value for --rooms-port", output);
    }

    [Fact]
    public void A_database_of_a_newer_schema_is_refused_naming_both_versions_and_left_untouched()
    {
        // The stamped version must stay above the server's SchemaVersion; if that reaches 9, raise
        // this number and the ones asserted below.
        StampSchema(9);
        int known = Services.ServicesHost.SchemaVersion;

        // Both a normal start and an explicit migrate must refuse the database.
        foreach (string[] command in new[] { new[] { "--port", "0", "--rooms-port", "0" }, ["migrate"] })
        {
            var (code, output) = ServerProcess.Run([.. command, "--data", _folder.Path]);

            Assert.Equal(1, code);
            Assert.Contains($"the database's schema is version 9, newer than this server's {known}", output);
        }
        // Read back after both commands, to show that neither changed the recorded version.
        Assert.Equal(9, SchemaVersion());
    }

    [Fact]
    public void Without_migrations_an_old_schema_is_refused_until_migrate_brings_it_up()
    {
        StampSchema(0);
        int known = Services.ServicesHost.SchemaVersion;

        // The order matters: the refused start must leave the schema at 0 for the first migrate to
        // report an upgrade from 0, and the second migrate must then find nothing to do.
        var refused = ServerProcess.Run(["--data", _folder.Path, "--no-migrate", "--port", "0", "--rooms-port", "0"]);
        var migrated = ServerProcess.Run(["--data", _folder.Path, "migrate"]);
        var again = ServerProcess.Run(["--data", _folder.Path, "migrate"]);

        Assert.Equal(1, refused.ExitCode);
        Assert.Contains($"the database's schema is version 0, older than this server's {known}", refused.Output);
        Assert.Equal(0, migrated.ExitCode);
        Assert.Contains($"migrated the database's schema from version 0 to {known}", migrated.Output);
        Assert.Contains($"already this server's", again.Output);
        Assert.Equal(known, SchemaVersion());
    }

    [Fact]
    public void Json_logs_are_one_object_a_line_and_no_secret_is_ever_written()
    {
        const string token = "admin-token-that-must-not-show";
        // Disposal kills the process if an assertion fails before it has exited.
        using var server = ServerProcess.Start(
            ["--data", _folder.Path, "--port", "0", "--rooms-port", "0", "--metrics-port", "0", "--bind", "127.0.0.1", "--log-format", "json"],
            new Dictionary<string, string> { ["ZV_ADMIN_TOKEN"] = token });
        // Waits until startup is complete, so that the signal tests an orderly stop and not an
        // interrupted start.
        server.WaitForLine(line => line.Contains("\"message\":\"ready\"", StringComparison.Ordinal), "saying it is ready");
        server.Terminate();

        // Besides checking the code, this waits for the redirected output to be drained, so the
        // checks below see every line.
        Assert.Equal(0, server.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Contains(server.Output, line => line.Contains("\"message\":\"stopping\"", StringComparison.Ordinal));
        foreach (string line in server.Output)
        {
            // A line that is not a complete JSON object, such as a stack trace spread over several
            // lines, fails here or at the property lookups.
            using var entry = JsonDocument.Parse(line);
            var root = entry.RootElement;
            Assert.True(DateTimeOffset.TryParse(root.GetProperty("time").GetString(), out _), line);
            Assert.Contains(root.GetProperty("level").GetString(), new[] { "debug", "information", "warning", "error", "critical" });
            Assert.False(string.IsNullOrEmpty(root.GetProperty("category").GetString()), line);
            Assert.False(string.IsNullOrEmpty(root.GetProperty("message").GetString()), line);
            Assert.Equal(JsonValueKind.Object, root.GetProperty("fields").ValueKind);
        }
        var listening = server.Output.Select(l => JsonDocument.Parse(l).RootElement)
            .Single(e => e.GetProperty("message").GetString()!.StartsWith("game services listening on", StringComparison.Ordinal));
        // The address is read from the structured fields, not cut out of the message text.
        Assert.StartsWith("http://127.0.0.1:", listening.GetProperty("fields").GetProperty("Url").GetString());
        // Covers standard error as well as standard output.
        Assert.DoesNotContain(token, server.AllOutput);
    }

    [Fact]
    public void A_database_that_cannot_be_reached_fails_the_start_without_showing_its_password()
    {
        const string password = "pg-password-that-must-not-show";
        // FreePort.Tcp closes its listener before returning, so the connection string points at a
        // port where nothing is expected to answer. The password travels in a variable of its own,
        // and the failure message must not repeat it.
        var (code, output) = ServerProcess.Run(["--port", "0", "--rooms-port", "0"], new Dictionary<string, string>
        {
            ["ZV_POSTGRES"] = $"Host=127.0.0.1;Port={FreePort.Tcp()};Username=zv;Timeout=2",
            ["ZV_POSTGRES_PASSWORD"] = password,
        });

        Assert.Equal(1, code);
        Assert.Contains("cannot start:", output);
        Assert.DoesNotContain(password, output);
    }

    [Fact]
    public void Plain_text_logs_by_default()
    {
        var (code, output) = ServerProcess.Run(["--data", _folder.Path, "migrate"]);

        Assert.Equal(0, code);
        // The (?m) lets "^" match at any line, so the migration entry need not come first. It
        // requires a UTC time with three decimals, the level, the category with its event id, and
        // then the message.
        Assert.Matches(@"(?m)^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z info: ZizuziVedi\.Server\[0\] migrated", output);
    }

    /// <summary>
    /// Creates services.db with only the version table. Version 0 leaves that table empty, which
    /// the server reports as version 0. Call it once per test, since creating the table again would
    /// fail.
    /// </summary>
    private void StampSchema(int version)
    {
        // Without pooling the file is really closed on disposal, so the server process can use it
        // and the folder can be deleted.
        using var db = new SqliteConnection($"Data Source={_folder.File("services.db")};Pooling=False");
        db.Open();
        using var command = db.CreateCommand();
        command.CommandText = "CREATE TABLE schema_version (version INTEGER NOT NULL);" + (version > 0 ? $"INSERT INTO schema_version VALUES ({version});" : "");
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Takes the highest recorded version. SQLite integers arrive as long, and the cast needs at
    /// least one row: MAX over an empty table gives a database null and would throw.
    /// </summary>
    private long SchemaVersion()
    {
        using var db = new SqliteConnection($"Data Source={_folder.File("services.db")};Pooling=False");
        db.Open();
        using var command = db.CreateCommand();
        command.CommandText = "SELECT MAX(version) FROM schema_version";
        return (long)command.ExecuteScalar()!;
    }
}
