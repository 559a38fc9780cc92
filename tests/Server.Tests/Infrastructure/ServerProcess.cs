using System.Collections.Concurrent;
using System.Diagnostics;

namespace ZizuziVedi.Server.Tests.Infrastructure;

/// <summary>The dedicated server's executable run as an operator runs it, with its output kept line by line.</summary>
internal sealed class ServerProcess : IDisposable
{
    private static readonly string Executable = Path.Combine(AppContext.BaseDirectory, "ZizuziVedi.Server.dll");

    private readonly Process _process;
    private readonly ConcurrentQueue<string> _stdout = new();
    private readonly ConcurrentQueue<string> _stderr = new();

    private ServerProcess(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Executable);
        foreach (string arg in args) start.ArgumentList.Add(arg);
        // The tests' own settings must not leak into the server's.
        foreach (string name in start.Environment.Keys.Where(k => k.StartsWith("ZV_", StringComparison.Ordinal)).ToList()) start.Environment.Remove(name);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, line) => { if (line.Data is not null) _stdout.Enqueue(line.Data); };
        _process.ErrorDataReceived += (_, line) => { if (line.Data is not null) _stderr.Enqueue(line.Data); };
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public IReadOnlyCollection<string> Output => _stdout;

    public string AllOutput => string.Join('\n', _stdout) + "\n" + string.Join('\n', _stderr);

    public static ServerProcess Start(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null) => new(args, environment);

    /// <summary>Runs to its end and returns the exit code and everything it wrote.</summary>
    public static (int ExitCode, string Output) Run(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        using var process = new ServerProcess(args, environment);
        return (process.WaitForExit(TimeSpan.FromSeconds(60)), process.AllOutput);
    }

    public int WaitForExit(TimeSpan limit)
    {
        if (!_process.WaitForExit(limit))
        {
            _process.Kill(entireProcessTree: true);
            Assert.Fail($"the server did not exit within {limit}:\n{AllOutput}");
        }
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Waits for a line of standard output that <paramref name="match"/> accepts.</summary>
    public string WaitForLine(Func<string, bool> match, string what, TimeSpan? limit = null)
    {
        if (TryWaitForLine(match, limit) is { } line) return line;
        Assert.Fail($"no output line {what}:\n{AllOutput}");
        return "";
    }

    /// <summary>The first line of standard output that <paramref name="match"/> accepts; null when the process exits or the time runs out first.</summary>
    public string? TryWaitForLine(Func<string, bool> match, TimeSpan? limit = null)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < (limit ?? TimeSpan.FromSeconds(30)))
        {
            if (_stdout.FirstOrDefault(match) is { } line) return line;
            if (_process.HasExited) break;
            Thread.Sleep(20);
        }
        return _stdout.FirstOrDefault(match);
    }

    /// <summary>Asks the server to stop as systemd and Ctrl+C do.</summary>
    public void Terminate()
    {
        using var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    /// <summary>Ends the process at once, as kill -9 does: it cleans nothing up.</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}
