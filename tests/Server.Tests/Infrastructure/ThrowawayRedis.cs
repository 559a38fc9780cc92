using System.Diagnostics;
using System.Net.Sockets;

namespace ZizuziVedi.Server.Tests.Infrastructure;

/// <summary>
/// A redis-server of one test's own, on loopback and a free port, without persistence, which the test may
/// kill and start again (empty) without disturbing the Redis the other tests share.
/// </summary>
internal sealed class ThrowawayRedis : IDisposable
{
    private readonly int _port = FreePort.Tcp();
    private Process? _process;

    private ThrowawayRedis() => Start();

    public string Endpoint => $"127.0.0.1:{_port}";

    public static bool Installed => Environment.GetEnvironmentVariable("PATH")?.Split(':').Any(d => File.Exists(Path.Combine(d, "redis-server"))) == true;

    public static ThrowawayRedis Create() => new();

    public void Start()
    {
        var start = new ProcessStartInfo("redis-server", ["--bind", "127.0.0.1", "--port", _port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--save", "", "--appendonly", "no"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        _process = Process.Start(start)!;
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        var watch = Stopwatch.StartNew();
        while (!Accepts())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10)) throw new InvalidOperationException($"redis-server did not start on port {_port}");
            Thread.Sleep(20);
        }
    }

    /// <summary>Ends the server at once, as kill -9 does: what it held is gone.</summary>
    public void Kill()
    {
        if (_process is null) return;
        _process.Kill();
        _process.WaitForExit();
        _process.Dispose();
        _process = null;
    }

    public void Dispose() => Kill();

    private bool Accepts()
    {
        try
        {
            using var probe = new TcpClient("127.0.0.1", _port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}

/// <summary>A fact that is reported skipped where redis-server is not installed (.ci/redis.sh installs it).</summary>
[AttributeUsage(AttributeTargets.Method)]
internal sealed class RedisInstalledFactAttribute : FactAttribute
{
    public RedisInstalledFactAttribute()
    {
        if (!ThrowawayRedis.Installed) Skip = "redis-server is not installed (see .ci/redis.sh)";
    }
}
