/*
 * Turns the command line, the environment and an optional JSON file into one checked
 * ServerInvocation. Load first lets ParseCommandLine split the arguments into a command and flags,
 * then finds the config file, stacks the layers and runs each present option's Apply on a fresh
 * ServerSettings. Rules that span several options are checked last, once the values are in place.
 * Bad input ends in a ServerConfigurationException whose message names the option, variable or key
 * to correct.
 */
using Microsoft.Extensions.Configuration;
using Npgsql;

namespace ZizuziVedi.Server.Configuration;

/// <summary>
/// Merges the settings: a flag beats its environment variable, which beats the config file's key,
/// which beats the default.
/// </summary>
internal static class ServerConfiguration
{
    /// <summary>
    /// Names match by exact case, unlike option names. Argument is the placeholder shown when the
    /// argument is missing, and null means the command takes none.
    /// </summary>
    private static readonly Dictionary<string, (ServerCommand Command, string? Argument)> Commands = new(StringComparer.Ordinal)
    {
        ["serve"] = (ServerCommand.Serve, null),
        ["migrate"] = (ServerCommand.Migrate, null),
        ["backup"] = (ServerCommand.Backup, "FILE"),
        ["reset-leaderboard"] = (ServerCommand.ResetLeaderboard, "BOARD"),
    };

    /// <exception cref="ServerConfigurationException">An option, a variable, the file or a value does not fit.</exception>
    public static ServerInvocation Load(IReadOnlyList<string> args, IReadOnlyDictionary<string, string> environment)
    {
        // The command line goes first because help and version return before the environment or a
        // file is looked at, so a broken setting cannot block them.
        var (command, argument, flags) = ParseCommandLine(args);
        if (command is ServerCommand.Help or ServerCommand.Version)
        {
            return new ServerInvocation(command, null, new ServerSettings());
        }
        // A variable set to the empty string counts as unset. Entries are keyed by option name,
        // not variable name, so that they line up with the file's keys in the merge.
        var variables = ServerOptionTable.All
            .Where(o => environment.TryGetValue(o.Variable, out string? v) && v.Length > 0)
            .ToDictionary(o => o.Name, o => (string?)environment[o.Variable], StringComparer.OrdinalIgnoreCase);
        // The path is needed before the merge, since the file is one of the merged layers. That is
        // why flag and variable are compared by hand here.
        string? file = flags.GetValueOrDefault("config") ?? variables.GetValueOrDefault("config");
        var fromFile = file is null ? new ConfigurationBuilder().Build() : ReadFile(file);
        // Later sources win. With "port" 5000 in the file, ZV_PORT=6000 and --port 7000,
        // merged["port"] is 7000.
        var merged = new ConfigurationBuilder()
            .AddConfiguration(fromFile)
            .AddInMemoryCollection(variables)
            .AddInMemoryCollection(flags)
            .Build();

        var settings = new ServerSettings();
        foreach (var option in ServerOptionTable.All)
        {
            // An option that no layer gives keeps the initial value set in ServerSettings.
            if (merged[option.Name] is not { } value)
            {
                continue;
            }
            // Precedence does not settle this pair: a secret in its variable and its -file key in
            // the config file are still refused together, since they are two different options.
            if (option.FileOf is { } secret && merged[secret] is not null)
            {
                throw new ServerConfigurationException($"give {secret} or {option.Name}, not both");
            }
            try
            {
                option.Apply(settings, value);
            }
            catch (FormatException expected)
            {
                // Looks through the layers from strongest to weakest, so the message names the one
                // whose value was used. The value itself is left out.
                string where = flags.ContainsKey(option.Name) ? option.Flag
                    : variables.ContainsKey(option.Name) ? option.Variable
                    : $"\"{option.Name}\" in {file}";
                throw new ServerConfigurationException($"bad value for {where}: expected {expected.Message}");
            }
        }
        // Runs after the loop because it needs both the connection string and the password, which
        // can come from different layers.
        ResolveSecrets(settings);
        if (settings.DataDirectory is null && settings.PostgresConnectionString is null)
        {
            throw new ServerConfigurationException("give --data DIR or --postgres CONNSTRING");
        }
        if (settings.Redis is not null && settings.PublicAddress is null)
        {
            throw new ServerConfigurationException("--redis needs --public-address HOST:PORT, where clients reach this node");
        }
        if (command == ServerCommand.Backup && settings.PostgresConnectionString is not null)
        {
            throw new ServerConfigurationException("backup copies the SQLite database; back PostgreSQL up with pg_dump (see docs/operations.md)");
        }
        return new ServerInvocation(command, argument, settings);
    }

    /// <summary>
    /// Scans left to right, and the first problem or help request ends the scan: "--help --bogus"
    /// shows the help, "--bogus --help" fails.
    /// </summary>
    private static (ServerCommand, string?, Dictionary<string, string?>) ParseCommandLine(IReadOnlyList<string> args)
    {
        var flags = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        (ServerCommand Command, string? Argument)? chosen = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (arg is "--help" or "-h")
            {
                return (ServerCommand.Help, null, flags);
            }
            if (arg == "--version")
            {
                return (ServerCommand.Version, null, flags);
            }
            if (arg.StartsWith("--", StringComparison.Ordinal))
            {
                string name = arg[2..];
                string? inline = null;
                // Splits at the first '=' only, because values may contain more:
                // "--postgres=Host=db;Username=zv" gives the name "postgres" and the value
                // "Host=db;Username=zv".
                if (name.IndexOf('=', StringComparison.Ordinal) is int equals and >= 0)
                {
                    inline = name[(equals + 1)..];
                    name = name[..equals];
                }
                var option = ServerOptionTable.Find(name) ?? throw new ServerConfigurationException($"unknown option '--{name}' (see --help)");
                if (option.Secret)
                {
                    throw new ServerConfigurationException(
                        $"{option.Flag} is a secret and is not taken on the command line, where every user sees it: set {option.Variable} or use {option.Flag}-file");
                }
                // A bare switch means "true" and leaves the next argument alone, so "--no-migrate
                // migrate" still runs migrate. Other options take the next argument as it stands,
                // even one that starts with dashes.
                string value = inline ?? (option.IsSwitch ? "true"
                    : i + 1 < args.Count ? args[++i] : throw new ServerConfigurationException($"{option.Flag} needs a value ({option.Value})"));
                // Asked only for flags: the same value is accepted from the variable or the config
                // file.
                if (option.RefuseAsFlag?.Invoke(value) is { } refusal)
                {
                    throw new ServerConfigurationException($"{option.Flag}: {refusal}");
                }
                // Stored under the table's spelling of the name; a repeated flag overwrites the
                // earlier value.
                flags[option.Name] = value;
                continue;
            }
            // Once a command is chosen, a second one falls through to the "unexpected argument"
            // error.
            if (chosen is null && Commands.TryGetValue(arg, out var command))
            {
                string? argument = null;
                if (command.Argument is { } placeholder)
                {
                    argument = i + 1 < args.Count ? args[++i] : throw new ServerConfigurationException($"{arg} needs {placeholder}");
                }
                chosen = (command.Command, argument);
                continue;
            }
            throw new ServerConfigurationException($"unexpected argument '{arg}' (see --help)");
        }
        return (chosen?.Command ?? ServerCommand.Serve, chosen?.Argument, flags);
    }

    private static IConfigurationRoot ReadFile(string file)
    {
        // Made absolute against the current directory, because AddJsonFile resolves a relative
        // path against the application's own folder.
        string path = Path.GetFullPath(file);
        if (!File.Exists(path))
        {
            throw new ServerConfigurationException($"the config file {path} does not exist");
        }
        IConfigurationRoot config;
        try
        {
            config = new ConfigurationBuilder().AddJsonFile(path, optional: false, reloadOnChange: false).Build();
        }
        catch (Exception bad) when (bad is FormatException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            throw new ServerConfigurationException($"the config file {path} cannot be read: {bad.Message}");
        }
        // Rejects misspelt keys instead of ignoring them, and also "config", which the file may
        // not set.
        foreach (var key in config.GetChildren())
        {
            var option = ServerOptionTable.Find(key.Key);
            if (option is null || !option.InFile)
            {
                throw new ServerConfigurationException($"unknown key \"{key.Key}\" in {path} (the keys are the options' names, see --help)");
            }
            // A nested object or an array shows up as a key with children, which no option can
            // take.
            if (key.GetChildren().Any())
            {
                throw new ServerConfigurationException($"\"{key.Key}\" in {path} must be a single value");
            }
        }
        return config;
    }

    /// <summary>Puts the PostgreSQL password into its connection string.</summary>
    private static void ResolveSecrets(ServerSettings settings)
    {
        if (settings.PostgresPassword is { } password)
        {
            if (settings.PostgresConnectionString is null)
            {
                throw new ServerConfigurationException("a PostgreSQL password was given without --postgres");
            }
            // The builder quotes the password where needed, so one containing ';' stays intact. It
            // replaces a password already in the string.
            settings.PostgresConnectionString = new NpgsqlConnectionStringBuilder(settings.PostgresConnectionString) { Password = password }.ConnectionString;
        }
        // Cleared so that the connection string is the one setting that carries the password from
        // here on.
        settings.PostgresPassword = null;
    }
}
