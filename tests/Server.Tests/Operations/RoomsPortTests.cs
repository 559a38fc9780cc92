using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using ZizuziVedi.Realtime.Server;
using ZizuziVedi.Server.Tests.Infrastructure;

namespace ZizuziVedi.Server.Tests.Operations;

/// <summary>One rooms port, one server: a second process asked for a port already served refuses to start.</summary>
public sealed partial class RoomsPortTests : IDisposable
{
    private readonly TempFolder _first = new();
    private readonly TempFolder _second = new();

    public void Dispose()
    {
        _first.Dispose();
        _second.Dispose();
    }

    [Fact]
    public void A_second_server_on_a_served_rooms_port_exits_1_and_the_game_joins_the_first()
    {
        using var first = ServerProcess.Start(["--data", _first.Path, "--port", "0", "--rooms-port", "0", "--bind", "127.0.0.1"]);
        string listening = first.WaitForLine(l => l.Contains("rooms server listening on", StringComparison.Ordinal), "with the rooms port");
        int port = int.Parse(RoomsPort().Match(listening).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Contains("with 4 socket(s)", listening);

        var (code, output) = ServerProcess.Run(["--data", _second.Path, "--port", "0", "--rooms-port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1"]);

        Assert.Equal(1, code);
        Assert.Contains($"rooms port 127.0.0.1:{port} is already served by another process", output);
        Assert.DoesNotContain(output.Split('\n'), line => line.EndsWith("] ready", StringComparison.Ordinal));
        // The game window's embedded server (one socket) finds the port taken too, and joins the server there.
        using var embedded = new RoomsServer(new RoomsServerOptions());
        Assert.Throws<SocketException>(() => embedded.Start(IPAddress.Loopback, port));
        Assert.Equal(4, UdpSocketsOn(port));
    }

    /// <summary>UDP sockets of any process bound to the port on loopback, as the system lists them.</summary>
    private static int UdpSocketsOn(int port)
    {
        var start = new System.Diagnostics.ProcessStartInfo("ss", ["-uan", "sport", "=", $":{port}"]) { RedirectStandardOutput = true };
        using var ss = System.Diagnostics.Process.Start(start)!;
        string table = ss.StandardOutput.ReadToEnd();
        ss.WaitForExit();
        return table.Split('\n').Count(l => l.Contains($"127.0.0.1:{port} ", StringComparison.Ordinal));
    }

    [GeneratedRegex(@"listening on 127\.0\.0\.1:(\d+)")]
    private static partial Regex RoomsPort();
}
