/*
 * Puts a rooms server on loopback under bad conditions and checks that it stays quiet, bounded and
 * useful. One test starts a second server on a port already in use. The other has four background
 * threads send random and corrupted datagrams while the test thread keeps two clients playing in
 * one room. Those threads share only the port number and the stop token with the test, so the
 * harness and its clients are used from the test thread alone. Standard output is process-wide,
 * which is why the class belongs to a collection that does not run in parallel.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using ZizuziVedi.Realtime.Client;
using ZizuziVedi.Realtime.Protocol;
using ZizuziVedi.Realtime.Server;
using ZizuziVedi.Realtime.Tests.Support;

namespace ZizuziVedi.Realtime.Tests.Server;

/// <summary>What hostile or clumsy traffic may not do: stop a session, grow the server, reach standard output.</summary>
[Collection(ConsoleOutputCollection.Name)]
public sealed class HostileTrafficTests
{
    private static readonly TimeSpan FuzzDuration = TimeSpan.FromSeconds(3);

    [Fact]
    public void A_second_server_on_a_taken_port_fails_quietly_and_prints_nothing()
    {
        // Declared before the harness: usings are disposed in reverse order, so the console is
        // restored only after the server has stopped.
        using var console = new ConsoleCapture();
        using var net = new Harness();
        var secondLog = new List<string>();
        using var second = new RoomsServer(null, (level, line) => { lock (secondLog) secondLog.Add($"{level}: {line}"); });

        Assert.Throws<SocketException>(() => second.Start(IPAddress.Loopback, net.Server.Port));

        Assert.Equal("", console.Text);
        var lines = net.ServerLog.Concat(secondLog).ToList();
        Assert.DoesNotContain(lines, line => line.Contains('\n'));
        // Both log callbacks put the level in front of the line, so the prefix tells whether the
        // transport's bind message was kept at debug level.
        Assert.DoesNotContain(lines, line => line.Contains("Bind exception") && !line.StartsWith("Debug:"));
    }

    [Fact]
    public void Random_and_mutated_datagrams_from_many_sockets_leave_a_session_relaying_and_the_server_bounded()
    {
        using var console = new ConsoleCapture();
        var options = new RoomsServerOptions();
        // The wait for the attack alone uses up the 3 seconds of FuzzDuration, so the deadline is
        // twice the harness default of 10 seconds.
        using var net = new Harness(options) { Deadline = TimeSpan.FromSeconds(20) };
        var (a, b) = net.TwoInARoom();
        var ball = a.Client.CreateObject("Ball", default, System.Numerics.Quaternion.Identity)!;
        long memoryBefore = CurrentMemory();

        // Cancels itself when the time is up, which ends the attackers' loops as well as the wait
        // below.
        using var stop = new CancellationTokenSource(FuzzDuration);
        int port = net.Server.Port;
        var attackers = new Action[]
        {
            () => MutatingPeers(port, stop.Token),
            () => Datagrams(port, seed: 1, stop.Token),
            () => Datagrams(port, seed: 2, stop.Token),
            () => Datagrams(port, seed: 3, stop.Token),
        }.Select(attack => new Thread(() => attack()) { IsBackground = true }).ToList();
        attackers.ForEach(t => t.Start());
        long mostMemory = memoryBefore;
        long mostHeld = 0;
        int calls = 0;
        long states = 0;
        var watch = Stopwatch.StartNew();
        net.WaitUntil(() =>
        {
            // Sends at most one update per pass and catches up after a slow one: at 65 ms the
            // quotient is 3, so passes keep sending until three have gone out. Three seconds give
            // about 150 updates.
            if (watch.ElapsedMilliseconds / 20 > states)
            {
                states++;
                a.Client.SendState(ball.Id, [1, 2, 3]);
            }
            // The counter is raised as the call is made, so it equals the number of calls sent and
            // can be compared with what B received.
            if (watch.ElapsedMilliseconds / 100 > calls) a.Client.RemoteCall(ball.Id, "Tick", ++calls);
            mostMemory = Math.Max(mostMemory, CurrentMemory());
            mostHeld = Math.Max(mostHeld, net.Server.UnfinishedMessageBytes);
            return stop.IsCancellationRequested;
        }, "the attack runs its course");
        attackers.ForEach(t => t.Join());
        // Calls must arrive exactly once, since a lost or doubled one keeps the counts apart until
        // the deadline; for state updates a minimum is enough.
        net.WaitUntil(() => b.Calls.Count == calls, "every call of the attack's time reaches B");

        Assert.True(b.States.Count > 10, $"B received {b.States.Count} state updates during the attack");
        Assert.Equal(ClientState.Joined, a.Client.State);
        Assert.Equal(ClientState.Joined, b.Client.State);
        Assert.Equal("", console.Text);
        Assert.DoesNotContain(net.ServerLog, line => line.Contains('\n'));
        Assert.InRange(net.ServerLog.Count(line => line.Contains("transport:")), 0, 2 * (TransportLog.LinesPerWindow + 1));
        Assert.InRange(mostHeld, 0, options.MaxUnfinishedBytesTotal);
        // Only growth is limited, to 268,435,456 bytes (256 MB); a collection may well bring
        // memory below its starting value. The figure covers the whole process, attackers and
        // clients included.
        Assert.InRange(mostMemory - memoryBefore, long.MinValue, 256L << 20);
    }

    private static long CurrentMemory() => GC.GetTotalMemory(forceFullCollection: false);

    /// <summary>Connected peers whose every fifth datagram is corrupted; a dropped one is replaced.</summary>
    private static void MutatingPeers(int port, CancellationToken stop)
    {
        var random = new Random(11);
        var peers = new List<RawPeer>();
        try
        {
            while (!stop.IsCancellationRequested)
            {
                // The predicate disposes a disconnected peer before RemoveAll drops it from the
                // list, and the next line fills the gap.
                peers.RemoveAll(p => { if (p.DisconnectReason is null) return false; p.Dispose(); return true; });
                while (peers.Count < 3) peers.Add(new RawPeer(port, nickname: "Fuzz", layer: new MutatingLayer(0.2, random.Next())));
                foreach (var peer in peers)
                {
                    peer.Poll();
                    // Send needs the connection that polling sets up, so a peer that is still
                    // connecting, or whose handshake was corrupted, is skipped.
                    if (!peer.Welcomed) continue;
                    var body = new byte[random.Next(1, 3000)];
                    random.NextBytes(body);
                    // The operation is the first byte of a message. A value from 1 to 29 there is
                    // followed by random content.
                    body[0] = (byte)random.Next(1, 30);
                    peer.Send(body);
                }
                Thread.Sleep(2);
            }
        }
        finally
        {
            foreach (var peer in peers) peer.Dispose();
        }
    }

    /// <summary>Random datagrams and mutated copies of a real client's, from one socket, about 5,000 a second.</summary>
    private static void Datagrams(int port, int seed, CancellationToken stop)
    {
        var random = new Random(seed);
        // With a share of 0 the layer changes nothing and only records what the template sends.
        var tap = new MutatingLayer(0, seed);
        using var template = new RawPeer(port, nickname: "Template", layer: tap);
        var samples = WaitForSamples(template, tap);
        // A socket of its own, so these datagrams reach the server from an endpoint that has not
        // connected.
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var target = new IPEndPoint(IPAddress.Loopback, port);
        var buffer = new byte[1500];
        while (!stop.IsCancellationRequested)
        {
            for (int i = 0; i < 10; i++)
                socket.Send(buffer, MutatingLayer.NextHostileDatagram(random, samples, buffer), target);
            Thread.Sleep(2);
        }
    }

    private static byte[][] WaitForSamples(RawPeer template, MutatingLayer tap)
    {
        // Gives up after two seconds without failing: the samples then hold whatever was sent
        // while trying to connect.
        var watch = Stopwatch.StartNew();
        while (!template.Poll().Welcomed && watch.Elapsed < TimeSpan.FromSeconds(2)) Thread.Sleep(1);
        if (template.Welcomed) template.SendOp(ClientOp.JoinLobby);
        Thread.Sleep(50);
        return tap.Sample();
    }
}
