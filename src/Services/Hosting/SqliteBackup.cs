using Microsoft.Data.Sqlite;
using ZizuziVedi.Services.Storage;

namespace ZizuziVedi.Services;

/// <summary>What a backup wrote.</summary>
public sealed record BackupResult(string File, long Bytes, int SchemaVersion);

/// <summary>
/// Copies the SQLite database with SQLite's online backup, which reads one consistent snapshot while
/// a running server goes on writing. The copy is checked and only then moved to its name, so a
/// failed backup never leaves a half-written file where the last good one was.
/// </summary>
internal static class SqliteBackup
{
    public static BackupResult Write(string dataDirectory, string file)
    {
        string source = Path.GetFullPath(Path.Combine(dataDirectory, StoreFactory.SqliteFileName));
        if (!File.Exists(source))
        {
            throw new FileNotFoundException($"there is no database at {source}", source);
        }
        string target = Path.GetFullPath(file);
        if (target == source)
        {
            throw new IOException("the backup would overwrite the database it copies");
        }
        string partial = target + ".partial";
        File.Delete(partial);
        // The copy holds session token hashes and player data: readable by the owner only.
        using (File.Create(partial, 4096, FileOptions.None).SetOwnerOnly())
        {
        }
        try
        {
            int version;
            using (var from = Open(source, SqliteOpenMode.ReadWrite))
            using (var to = Open(partial, SqliteOpenMode.ReadWrite))
            {
                from.BackupDatabase(to);
                version = Check(to);
            }
            File.Move(partial, target, overwrite: true);
            return new BackupResult(target, new FileInfo(target).Length, version);
        }
        catch
        {
            File.Delete(partial);
            throw;
        }
    }

    private static FileStream SetOwnerOnly(this FileStream stream)
    {
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(stream.SafeFileHandle, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        return stream;
    }

    private static SqliteConnection Open(string path, SqliteOpenMode mode)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = mode, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA busy_timeout = 30000;";
        command.ExecuteNonQuery();
        return connection;
    }

    /// <summary>Verifies the copy page by page and returns its schema version.</summary>
    private static int Check(SqliteConnection copy)
    {
        using var integrity = copy.CreateCommand();
        integrity.CommandText = "PRAGMA integrity_check;";
        if (integrity.ExecuteScalar() is not "ok")
        {
            throw new InvalidDataException("the copy failed its integrity check; the database itself may be damaged");
        }
        using var version = copy.CreateCommand();
        version.CommandText = "SELECT COALESCE(MAX(version), 0) FROM schema_version;";
        return Convert.ToInt32(version.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }
}
