/*
 * Checks the systemd unit as a file and the server's notifications as a running process. Two tests
 * read the unit: one lets systemd-analyze verify a copy of it, the other looks for the settings
 * that the deployment relies on. The third plays the part of systemd: it binds a datagram socket,
 * starts the server with that path in NOTIFY_SOCKET, and reads the ready message and then, after
 * asking the server to end, the stopping message.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using ZizuziVedi.Server.Tests.Infrastructure;

namespace ZizuziVedi.Server.Tests.Operations;

/// <summary>The systemd unit in deploy/ and the server's side of it: the ready and stopping notifications.</summary>
public sealed class ServiceUnitTests : IDisposable
{
    private static readonly string Unit = Path.Combine(MetricsTests.RepositoryRoot(), "deploy", "zizuzivedi-server.service");

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [SystemdAnalyzeFact]
    public void The_unit_passes_systemd_analyze_verify_without_a_warning()
    {
        // verify wants the executable to exist: the installed path is pointed at this build's.
        string executable = Path.Combine(AppContext.BaseDirectory, "ZizuziVedi.Server");
        string text = File.ReadAllText(Unit);
        // Guards the replacement below: if this line of the unit changed, Replace would find
        // nothing and silently leave the installed path in the copy.
        Assert.Contains("ExecStart=/opt/zizuzivedi/ZizuziVedi.Server\n", text);
        string copy = _folder.File("zizuzivedi-server.service");
        File.WriteAllText(copy, text.Replace("ExecStart=/opt/zizuzivedi/ZizuziVedi.Server", "ExecStart=" + executable, StringComparison.Ordinal));

        var start = new ProcessStartInfo("systemd-analyze") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string arg in new[] { "verify", copy }) start.ArgumentList.Add(arg);
        using var verify = Process.Start(start)!;
        string output = verify.StandardOutput.ReadToEnd() + verify.StandardError.ReadToEnd();
        verify.WaitForExit();

        // Any output fails the test, even with exit code 0, so that a mere warning counts too.
        Assert.True(verify.ExitCode == 0 && output.Trim().Length == 0, $"systemd-analyze verify: exit {verify.ExitCode}\n{output}");
    }

    [Fact]
    public void The_unit_waits_for_readiness_restarts_on_failure_and_keeps_its_data_in_a_state_directory()
    {
        // Whole trimmed lines are compared, so a setting that is commented out or has another
        // value does not count. The section it stands in is not checked.
        var lines = File.ReadAllLines(Unit).Select(l => l.Trim()).ToHashSet();

        Assert.Contains("Type=notify", lines);
        Assert.Contains("Restart=on-failure", lines);
        Assert.Contains("StateDirectory=zizuzivedi", lines);
        Assert.Contains("Environment=ZV_DATA=/var/lib/zizuzivedi", lines);
        Assert.Contains("ProtectSystem=strict", lines);
        Assert.Contains("NoNewPrivileges=yes", lines);
    }

    [Fact]
    public async Task The_server_tells_systemd_when_it_is_ready_and_when_it_stops()
    {
        string socketPath = _folder.File("notify");
        using var notify = new Socket(AddressFamily.Unix, SocketType.Dgram, ProtocolType.Unspecified);
        // Bound before the server starts, or the ready message would have nowhere to arrive.
        notify.Bind(new UnixDomainSocketEndPoint(socketPath));
        // A message that does not come within 30 s makes Receive throw, so the test fails instead
        // of hanging.
        notify.ReceiveTimeout = 30_000;
        // Chosen beforehand because the test has to know where to ask for readiness. The rooms
        // port is not asked for, so 0 leaves the choice to the system.
        int port = FreePort.Tcp();
        using var server = ServerProcess.Start(["--data", _folder.Path, "--port", port.ToString(CultureInfo.InvariantCulture), "--rooms-port", "0", "--bind", "127.0.0.1"],
            new Dictionary<string, string> { ["NOTIFY_SOCKET"] = socketPath });

        string ready = Receive(notify);
        // Ready means ready: the services answer and find the database and the rooms socket working.
        using var http = new HttpClient();
        using var readiness = await http.GetAsync($"http://127.0.0.1:{port}/v1/health/ready");
        server.Terminate();
        string stopping = Receive(notify);

        Assert.Equal("READY=1", ready);
        Assert.Equal(HttpStatusCode.OK, readiness.StatusCode);
        Assert.Equal("STOPPING=1", stopping);
        Assert.Equal(0, server.WaitForExit(TimeSpan.FromSeconds(30)));
    }

    /// <summary>
    /// Takes one datagram, which is one whole notification. The test therefore expects the ready
    /// message first and the stopping message next, with nothing between them.
    /// </summary>
    private static string Receive(Socket socket)
    {
        var buffer = new byte[256];
        int length = socket.Receive(buffer);
        return Encoding.UTF8.GetString(buffer, 0, length).Trim();
    }
}

/// <summary>A fact that is reported skipped where systemd-analyze is not installed.</summary>
[AttributeUsage(AttributeTargets.Method)]
internal sealed class SystemdAnalyzeFactAttribute : FactAttribute
{
    public SystemdAnalyzeFactAttribute()
    {
        // Looks at these two paths only and not at PATH. xUnit skips a test whose Skip text is set
        // and shows the text as the reason.
        if (!new[] { "/usr/bin/systemd-analyze", "/bin/systemd-analyze" }.Any(File.Exists))
        {
            Skip = "systemd-analyze is not installed";
        }
    }
}
