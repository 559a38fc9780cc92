/*
 * Builds the output of --help and --version as strings for the caller to print. The option list
 * comes from ServerOptionTable.All, so a new table entry shows up without a change here.
 */
using System.Reflection;
using System.Text;

namespace ZizuziVedi.Server.Configuration;

/// <summary>The texts of --help and --version.</summary>
internal static class ServerHelp
{
    /// <summary>
    /// Cuts build metadata, so "1.2.0+abc" is shown as "1.2.0"; an assembly without the attribute
    /// gives "?".
    /// </summary>
    public static string Version =>
        $"ZizuziVedi.Server {typeof(ServerHelp).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "?"}" +
        $" (database schema {Services.ServicesHost.SchemaVersion})";

    public static string Text()
    {
        var text = new StringBuilder("""
            usage: ZizuziVedi.Server [OPTIONS]                          serve the rooms and the game services
                   ZizuziVedi.Server [OPTIONS] migrate                  bring the database's schema up to date, then exit
                   ZizuziVedi.Server [OPTIONS] backup FILE              copy the SQLite database to FILE (also while a server runs)
                   ZizuziVedi.Server [OPTIONS] reset-leaderboard BOARD  archive a board's entries and empty it
                   ZizuziVedi.Server --help | --version

            Each option is also an environment variable and a key of the --config file (JSON). A flag
            beats the variable, which beats the file, which beats the default. Secrets have no flag.

            """);
        // The literal ends with a single line break, so this one makes the blank line before the
        // options.
        text.Append('\n');
        foreach (var option in ServerOptionTable.All)
        {
            // Secret is tested first because a secret has a value placeholder too, and would
            // otherwise be listed as a flag.
            string flag = option.Secret ? "(no flag: a secret)" : option.IsSwitch ? option.Flag : $"{option.Flag} {option.Value}";
            // The widths are minimums: a longer flag pushes its row to the right and is not cut.
            text.Append($"  {flag,-30} {option.Variable,-26} {option.Help}");
            text.Append($" (default: {option.Default ?? "none"})\n");
        }
        text.Append("\nExit codes: 0 done, 1 failed (the reason is logged), 2 bad options.\n");
        return text.ToString();
    }
}
