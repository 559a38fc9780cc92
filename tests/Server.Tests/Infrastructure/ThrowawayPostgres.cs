using System.Diagnostics;

namespace ZizuziVedi.Server.Tests.Infrastructure;

/// <summary>
/// A PostgreSQL cluster of one test's own, on loopback and a free port, which the test may stop and
/// start again without disturbing the cluster the other tests share. Run as root, the cluster runs as
/// the postgres user, as PostgreSQL requires.
/// </summary>
internal sealed class ThrowawayPostgres : IDisposable
{
    private readonly string _bin;
    private readonly string _directory;
    private int _port;
    private readonly bool _asOwner;

    private ThrowawayPostgres(string bin)
    {
        _bin = bin;
        _port = FreePort.Tcp();
        _directory = Directory.CreateTempSubdirectory("zv-pg-throwaway-").FullName;
        _asOwner = Environment.UserName == "root";
        if (_asOwner)
        {
            Run("chown", "postgres:", _directory);
        }
        Run(Tool("initdb"), "-D", _directory, "-U", "postgres", "-A", "trust", "-E", "UTF8");
        // A port found free may be taken by a test beside this one before the server binds it: try another.
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                Start();
                return;
            }
            catch (InvalidOperationException) when (attempt < 3)
            {
                _port = FreePort.Tcp();
            }
        }
    }

    /// <summary>The newest installed PostgreSQL's programs, or null when none is installed.</summary>
    public static string? Binaries =>
        Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin"))
                .Where(d => File.Exists(Path.Combine(d, "initdb"))).OrderBy(d => Version.TryParse(Path.GetFileName(Path.GetDirectoryName(d)), out var v) ? v : new Version(0, 0)).LastOrDefault()
            : null;

    public string ConnectionString => $"Host=127.0.0.1;Port={_port};Username=postgres;Database=postgres;Timeout=3";

    public static ThrowawayPostgres Create() => new(Binaries ?? throw new InvalidOperationException("PostgreSQL is not installed"));

    public void Start() => Run(Tool("pg_ctl"), "-D", _directory, "-l", Path.Combine(_directory, "server.log"), "-w", "-t", "60",
        "-o", $"-p {_port} -k {_directory} -c listen_addresses=127.0.0.1", "start");

    public void Stop() => Run(Tool("pg_ctl"), "-D", _directory, "-m", "fast", "-w", "stop");

    public void Dispose()
    {
        try
        {
            Stop();
        }
        catch (InvalidOperationException)
        {
            // Already stopped.
        }
        Directory.Delete(_directory, recursive: true);
    }

    private string Tool(string name) => Path.Combine(_bin, name);

    private void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(_asOwner && program.StartsWith(_bin, StringComparison.Ordinal) ? "runuser" : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (start.FileName == "runuser")
        {
            foreach (string a in new[] { "-u", "postgres", "--", program }) start.ArgumentList.Add(a);
        }
        foreach (string arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed ({process.ExitCode}): {output.Result}{errors}");
        }
    }
}

/// <summary>A fact that is reported skipped where PostgreSQL is not installed (.ci/postgres.sh installs it).</summary>
[AttributeUsage(AttributeTargets.Method)]
internal sealed class PostgresInstalledFactAttribute : FactAttribute
{
    public PostgresInstalledFactAttribute()
    {
        if (ThrowawayPostgres.Binaries is null)
        {
            Skip = "PostgreSQL is not installed (see .ci/postgres.sh)";
        }
    }
}
