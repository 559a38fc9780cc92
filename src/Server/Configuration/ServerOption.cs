namespace ZizuziVedi.Server.Configuration;

/// <summary>
/// One setting of the dedicated server, reachable three ways: the flag "--NAME", the environment
/// variable "ZV_NAME" (capitals, dashes as underscores) and the key "NAME" of the --config file.
/// </summary>
/// <param name="Name">The flag without its dashes, e.g. "rooms-port".</param>
/// <param name="Value">The value's placeholder in the help ("N", "DIR"); null for a switch, which takes no value on the command line.</param>
/// <param name="Help">What it does, for --help.</param>
/// <param name="Default">The default as shown in --help; null when there is none.</param>
/// <param name="Apply">Sets the parsed value; throws <see cref="FormatException"/> saying what a good one looks like.</param>
internal sealed record ServerOption(string Name, string? Value, string Help, string? Default, Action<ServerSettings, string> Apply)
{
    public string Flag => "--" + Name;

    public string Variable => "ZV_" + Name.ToUpperInvariant().Replace('-', '_');

    public bool IsSwitch => Value is null;

    /// <summary>A secret has no flag: a command line is seen by every user of the machine. It comes from its variable or the config file.</summary>
    public bool Secret { get; init; }

    /// <summary>False for the options that say where the file is, which the file itself cannot.</summary>
    public bool InFile { get; init; } = true;

    /// <summary>For a secret's "-file" option, the secret's name: the two may not both be given.</summary>
    public string? FileOf { get; init; }

    /// <summary>Given the flag's value, why it may not be given as a flag, or null.</summary>
    public Func<string, string?>? RefuseAsFlag { get; init; }
}
