/*
 * Stores the session as JSON so that a later run can restore it. Save writes a temporary file and
 * moves it over the real one, Load returns a session only if it is usable, and Delete removes it.
 * File errors are logged rather than thrown, so a sign-in still succeeds when the disk does not
 * cooperate. With no data directory the methods do nothing and Load returns null.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging;
using ZizuziVedi.Services.Contract;

namespace ZizuziVedi.Services.Client;

/// <summary>The session kept between runs: one JSON file that only the user may read.</summary>
internal sealed class SessionTokenFile(string? dataDirectory, ILogger? logger)
{
    public const string FileName = "session-token.json";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// This property hides the Path class, hence the full System.IO.Path names here.
    /// </summary>
    public string? Path { get; } = dataDirectory is null ? null : System.IO.Path.Combine(dataDirectory, FileName);

    public SessionInfo? Load()
    {
        if (Path is null || !File.Exists(Path))
        {
            return null;
        }
        try
        {
            var session = JsonSerializer.Deserialize<SessionInfo>(File.ReadAllText(Path), ServicesJson.Options);
            // JSON that parses but lacks either value, or has it empty, counts as no session and
            // is not logged.
            return session is { PlayerId.Length: > 0, SessionToken.Length: > 0 } ? session : null;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or JsonException)
        {
            logger?.LogWarning("ignoring the unreadable session file {Path}: {Reason}", Path, error.Message);
            return null;
        }
    }

    public void Save(SessionInfo session)
    {
        if (Path is null)
        {
            return;
        }
        string temporary = Path + ".tmp";
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            // CreateNew fails on an existing file, so a leftover from an interrupted save must go
            // first.
            File.Delete(temporary);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
            {
                // Set at creation, so the token is never briefly readable by others; Windows does
                // not support this option.
                options.UnixCreateMode = OwnerOnly;
            }
            using (var stream = new FileStream(temporary, options))
            {
                JsonSerializer.Serialize(stream, session, ServicesJson.Options);
            }
            if (!OperatingSystem.IsWindows())
            {
                // The process umask can remove bits from the creation mode; this sets it exactly.
                File.SetUnixFileMode(temporary, OwnerOnly);
            }
            // Runs after the stream is closed, so a failed write leaves the previous session file
            // intact.
            File.Move(temporary, Path, overwrite: true);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            logger?.LogWarning("could not keep the session in {Path}; the next run signs in as a new player: {Reason}", Path, error.Message);
        }
    }

    public void Delete()
    {
        if (Path is null)
        {
            return;
        }
        try
        {
            File.Delete(Path);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            logger?.LogWarning("could not remove the stale session file {Path}: {Reason}", Path, error.Message);
        }
    }
}
