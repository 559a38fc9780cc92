namespace ZizuziVedi.Server.Configuration;

internal enum ServerCommand
{
    Serve,
    Migrate,
    Backup,
    ResetLeaderboard,
    Help,
    Version,
}

/// <summary>What the command line asks for: a command, its argument (the backup file, the board) and the settings.</summary>
internal sealed record ServerInvocation(ServerCommand Command, string? Argument, ServerSettings Settings);

/// <summary>Options that do not fit: the message says which and why (exit code 2).</summary>
internal sealed class ServerConfigurationException(string message) : Exception(message);
