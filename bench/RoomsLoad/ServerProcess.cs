using System.Diagnostics;
using System.Net;
using ZizuziVedi.Realtime;
using ZizuziVedi.Realtime.Server;

namespace ZizuziVedi.Bench.RoomsLoad;

/// <summary>The rooms server under test, in a process of its own so its CPU time can be read apart.</summary>
internal sealed class ServerProcess : IDisposable
{
    public const string HostFlag = "--host-server";

    private readonly Process _process;

    private ServerProcess(Process process, int port)
    {
        _process = process;
        Port = port;
    }

    public int Port { get; }

    /// <summary>The server process's resident memory now.</summary>
    public long MemoryBytes => _process.MemoryNow();

    public TimeSpan CpuTime => _process.CpuTimeNow();

    /// <summary>Starts this program again as a server and reads the port it bound.</summary>
    /// <param name="timed">Whether the server notes its own relay latency at its socket (<see cref="RelayTimingLayer"/>).</param>
    /// <param name="sendIntervalMs">The server's send tick.</param>
    /// <param name="ticketKey">The key the server checks its clients' tickets with.</param>
    public static ServerProcess Launch(int rooms, int sockets, bool timed, int sendIntervalMs, byte[] ticketKey)
    {
        var process = ChildProcess.StartSelf(TicketKeyVariable, Convert.ToBase64String(ticketKey), HostFlag,
            rooms.ToString(System.Globalization.CultureInfo.InvariantCulture),
            sockets.ToString(System.Globalization.CultureInfo.InvariantCulture),
            timed ? "timed" : "untimed",
            sendIntervalMs.ToString(System.Globalization.CultureInfo.InvariantCulture));
        string? line = process.StandardOutput.ReadLine();
        if (line is null || !line.StartsWith("port=", StringComparison.Ordinal))
            throw new InvalidOperationException($"the server process said '{line}' instead of its port");
        return new ServerProcess(process, int.Parse(line["port=".Length..], System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Starts the measured window: the child notes its collections from now, and its relay timings when timed.</summary>
    public void BeginWindow() => _process.StandardInput.WriteLine(WindowCommand);

    /// <summary>The child's line about the window since <see cref="BeginWindow"/>.</summary>
    public string EndWindow()
    {
        _process.StandardInput.WriteLine(ReportCommand);
        return _process.StandardOutput.ReadLine() ?? "the server process closed its output";
    }

    private const string TicketKeyVariable = "ROOMSLOAD_TICKET_KEY";
    private const string WindowCommand = "window";
    private const string ReportCommand = "report";

    /// <summary>The child side: serves on a free loopback port until its standard input closes, answering the window commands.</summary>
    public static int Host(int rooms, int sockets, bool timed, int sendIntervalMs)
    {
        var timing = timed ? new RelayTimingLayer() : null;
        var options = new RoomsServerOptions
        {
            MaxRooms = rooms + 100, MaxConnections = rooms * 3 + 100, TransportSockets = sockets, PacketLayer = timing,
            SendIntervalMs = sendIntervalMs,
            TicketKey = Convert.FromBase64String(Environment.GetEnvironmentVariable(TicketKeyVariable) ?? ""),
        };
        using var server = new RoomsServer(options, (level, line) =>
        {
            if (level >= RealtimeLogLevel.Warning) Console.Error.WriteLine($"server {level}: {line}");
        });
        server.Start(IPAddress.Loopback, 0);
        Console.WriteLine($"port={server.Port}");
        Console.Out.Flush();
        var report = new Thread(() =>
        {
            long lastIn = 0, lastOut = 0;
            while (true)
            {
                Thread.Sleep(1000);
                long nowIn = server.MessagesReceived, nowOut = server.MessagesSent;
                Console.Error.WriteLine($"server: {nowIn - lastIn} in/s, {nowOut - lastOut} out/s, {server.ConnectionCount} connections, {server.RoomCount} rooms");
                lastIn = nowIn;
                lastOut = nowOut;
            }
        }) { IsBackground = true };
        if (Environment.GetEnvironmentVariable("ROOMSLOAD_SERVER_REPORT") == "1") report.Start();
        var window = new ServerWindow(server.Port);
        while (Console.In.ReadLine() is { } command)
        {
            if (command == WindowCommand)
            {
                timing?.Clear();
                window.Begin();
            }
            else if (command == ReportCommand)
            {
                Console.WriteLine(window.Describe(timing));
                Console.Out.Flush();
            }
        }
        return 0;
    }

    public void Dispose()
    {
        try
        {
            _process.StandardInput.Close();
            if (!_process.WaitForExit(5000)) _process.Kill();
        }
        finally
        {
            _process.Dispose();
        }
    }
}
