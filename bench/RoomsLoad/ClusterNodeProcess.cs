using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace ZizuziVedi.Bench.RoomsLoad;

/// <summary>
/// One node of a rooms cluster under test: the dedicated server (ZizuziVedi.Server, built beside this program)
/// in a process of its own, on free loopback ports, joined to the cluster in the given Redis.
/// </summary>
internal sealed class ClusterNodeProcess : IDisposable
{
    private static readonly string Executable = Path.Combine(AppContext.BaseDirectory, "ZizuziVedi.Server.dll");

    private readonly Process _process;
    private readonly string _data = Directory.CreateTempSubdirectory("zv-roomsload-node-").FullName;
    private readonly ConcurrentQueue<string> _output = new();

    /// <param name="cluster">The run's own cluster name, so that nothing else in the same Redis meets it.</param>
    public ClusterNodeProcess(string redis, string cluster, string keyFile, int maxRooms)
    {
        (Port, int servicesPort) = FreePorts();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in new[] { Executable, "--data", _data, "--bind", "127.0.0.1", "--port", servicesPort.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--rooms-port", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--redis", redis,
            "--public-address", $"127.0.0.1:{Port}", "--cluster", cluster, "--ticket-key-file", keyFile,
            "--max-rooms", maxRooms.ToString(System.Globalization.CultureInfo.InvariantCulture), "--rooms-per-address", "32" })
        {
            start.ArgumentList.Add(arg);
        }
        _process = Process.Start(start)!;
        _process.OutputDataReceived += (_, line) => { if (line.Data is not null) _output.Enqueue(line.Data); };
        _process.ErrorDataReceived += (_, line) => { if (line.Data is not null) _output.Enqueue(line.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public int Port { get; }

    public TimeSpan CpuTime => _process.CpuTimeNow();

    public long MemoryBytes => _process.MemoryNow();

    /// <summary>Waits until the node has registered in Redis and its services are ready.</summary>
    public void WaitRegistered(TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (!_output.Any(l => l.EndsWith("] ready", StringComparison.Ordinal)))
        {
            if (_process.HasExited || watch.Elapsed > limit)
                throw new InvalidOperationException($"node on port {Port} did not start:\n{string.Join('\n', _output)}");
            Thread.Sleep(50);
        }
    }

    /// <summary>A free UDP port for the rooms and a free TCP port of another number for the services: with
    /// services on port 0 the system could hand them the rooms' number, which the rooms' port guard needs.</summary>
    private static (int Rooms, int Services) FreePorts()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        int rooms = ((IPEndPoint)probe.LocalEndPoint!).Port;
        while (true)
        {
            using var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            int services = ((IPEndPoint)listener.LocalEndpoint).Port;
            if (services != rooms) return (rooms, services);
        }
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                // As systemd stops it: the node leaves the cluster's directory at once.
                using (var term = Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) term.WaitForExit();
                if (!_process.WaitForExit(10_000)) _process.Kill();
            }
        }
        finally
        {
            _process.Dispose();
            try { Directory.Delete(_data, recursive: true); }
            catch (IOException) { /* the temp folder is cleared eventually */ }
        }
    }
}
