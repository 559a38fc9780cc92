/*
 * Checks whom the server lets in: tickets are tested first, then the limits on connections per
 * player and per address, then a flood of copied connection requests. Each test starts its own
 * harness with the options it needs. The ticket tests build requests through Ticket and
 * Connecting, which starts a connection without waiting for the answer, so a test must wait for an
 * event before it asserts. The flood test instead records one real request and sends its bytes
 * from many sockets.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using ZizuziVedi.Realtime.Server;
using ZizuziVedi.Realtime.Tests.Support;
using ZizuziVedi.Shared;

namespace ZizuziVedi.Realtime.Tests.Server;

public sealed class AdmissionTests
{
    private static readonly byte[] Key = Encoding.UTF8.GetBytes("a key shared by the services and the rooms nodes");
    private static readonly byte[] OtherKey = Encoding.UTF8.GetBytes("some other key that no node of ours has ever had");

    /// <summary>
    /// Each signed row spoils one thing and keeps the rest usable. A negative lifetime puts the
    /// expiry five minutes in the past, the range [..^3] drops the last three characters, and the
    /// last row replaces the first three characters with another prefix. The null row stands for a
    /// client that brings no ticket.
    /// </summary>
    public static TheoryData<string, string?> RefusedTickets => new()
    {
        { "no ticket", null },
        { "signed with another key", Ticket(OtherKey, "p1", TimeSpan.FromMinutes(1)) },
        { "expired", Ticket(Key, "p1", TimeSpan.FromMinutes(-5)) },
        { "for another node", Ticket(Key, "p1", TimeSpan.FromMinutes(1), node: "eu-2") },
        { "cut short", Ticket(Key, "p1", TimeSpan.FromMinutes(1))[..^3] },
        { "another version", "zv2" + Ticket(Key, "p1", TimeSpan.FromMinutes(1))[3..] },
    };

    [Theory]
    [MemberData(nameof(RefusedTickets))]
    public void A_server_with_a_ticket_key_refuses_a_request_without_a_valid_ticket_before_it_takes_a_slot(string what, string? ticket)
    {
        using var net = new Harness(new RoomsServerOptions { TicketKey = Key, NodeName = "eu-1" });
        var refused = Connecting(net, "Mallory", ticket);
        net.WaitUntil(() => refused.Events.Count > 0, $"a request with a ticket {what} is answered");
        Assert.Equal("disconnected NotAdmitted", refused.Events[0]);
        Assert.Contains("ticket", refused.DisconnectMessage);
        Assert.Equal(0, net.Server.ConnectionCount);

        // Same key, player and lifetime as in the refused rows, now with the server's own node
        // name: this shows that the refusal came from the ticket and not from the setup.
        var admitted = Connecting(net, "Alice", Ticket(Key, "p1", TimeSpan.FromMinutes(1), node: "eu-1"));
        net.WaitUntil(() => admitted.Has("connected"), "a client with a valid ticket connects");
        Assert.Equal(1, net.Server.ConnectionCount);
    }

    [Fact]
    public void One_player_and_one_address_hold_no_more_connections_than_allowed()
    {
        using var net = new Harness(new RoomsServerOptions { TicketKey = Key, MaxConnectionsPerPlayer = 2, MaxConnectionsPerAddress = 3 });
        string alice = Ticket(Key, "alice", TimeSpan.FromMinutes(1));
        var windows = new[] { Connecting(net, "A1", alice), Connecting(net, "A2", alice), Connecting(net, "A3", alice) };
        net.WaitUntil(() => windows.All(w => w.Events.Count > 0), "Alice's three requests are answered");
        // The address limit is 3, so of Alice's three requests it is the player limit of 2 that
        // refuses one. Which one loses is left open, hence the counts instead of fixed indexes.
        Assert.Equal(2, windows.Count(w => w.Has("connected")));
        Assert.Contains("2 connections for one player", windows.Single(w => w.Has("disconnected NotAdmitted")).DisconnectMessage);

        var bob = Connecting(net, "Bob", Ticket(Key, "bob", TimeSpan.FromMinutes(1)));
        var carol = Connecting(net, "Carol", Ticket(Key, "carol", TimeSpan.FromMinutes(1)));
        net.WaitUntil(() => bob.Events.Count > 0 && carol.Events.Count > 0, "two more players' requests are answered");
        // Alice holds two of the address's three places, so one of the two newcomers fits and the
        // other is refused, although neither has a connection yet.
        Assert.Equal(1, new[] { bob, carol }.Count(c => c.Has("connected")));
        Assert.Contains("3 connections from one address", new[] { bob, carol }.Single(c => c.Has("disconnected NotAdmitted")).DisconnectMessage);

        windows.First(w => w.Has("connected")).Client.Disconnect();
        // The count must fall from 3 to 2 before Alice asks again; a request sent earlier could
        // still meet the old limits.
        net.WaitUntil(() => net.Server.ConnectionCount == 2, "a connection ends");
        var again = Connecting(net, "A4", alice);
        net.WaitUntil(() => again.Has("connected"), "its slot is free again for the player and the address");
    }

    [Fact]
    public void A_replayed_connection_request_from_hundreds_of_ports_takes_no_more_than_one_address_may_hold()
    {
        var options = new RoomsServerOptions();
        using var net = new Harness(options);
        var request = CapturedConnectRequest(net.Server.Port);
        // The flood comes from a loopback address of its own, so its limits are counted apart from
        // the player's. That is why the range below allows one player plus one address's full
        // share.
        var flooder = IPAddress.Parse("127.0.0.2");
        var target = new IPEndPoint(IPAddress.Loopback, net.Server.Port);
        // Well past the burst and the connection limit, and within the 1,024 files a process may often open.
        var sockets = Enumerable.Range(0, 600).Select(_ => new UdpClient(new IPEndPoint(flooder, 0))).ToList();
        try
        {
            foreach (var socket in sockets) socket.Send(request, request.Length, target);
            var player = net.Connect("Player");
            // With 600 sockets, the wait asks for 600 less the allowed burst, less a margin of 50
            // for datagrams that never get counted.
            net.WaitUntil(() => net.Server.HandshakesDiscarded >= sockets.Count - options.ConnectAttemptBurstPerAddress - 50,
                "the flood's requests past the burst are discarded");
            Assert.InRange(net.Server.ConnectionCount, 1, 1 + options.MaxConnectionsPerAddress);
            Assert.True(player.Has("connected"));
        }
        finally
        {
            foreach (var socket in sockets) socket.Dispose();
        }
    }

    private static TestClient Connecting(Harness net, string nickname, string? ticket)
    {
        var client = net.NewClient(nickname);
        client.Client.ConnectTicket = ticket ?? "";
        Assert.True(client.Client.Connect("127.0.0.1", net.Server.Port));
        return client;
    }

    private static string Ticket(byte[] key, string player, TimeSpan lifetime, string? node = null) =>
        RoomsTicket.Issue(key, new RoomsTicketClaims(player, DateTimeOffset.UtcNow + lifetime, node));

    /// <summary>The datagram a real client's transport sends to ask for a connection.</summary>
    private static byte[] CapturedConnectRequest(int port)
    {
        // The layer sees the peer's traffic, and its samples are read after the peer is disposed.
        // The loop gives up after five seconds without failing; if no fitting datagram was
        // recorded, First throws.
        var tap = new MutatingLayer(0, 1);
        using (var peer = new RawPeer(port, nickname: "Template", layer: tap))
        {
            var deadline = DateTime.UtcNow.AddSeconds(5);
            while (!peer.Poll().Welcomed && DateTime.UtcNow < deadline) Thread.Sleep(1);
        }
        // Compares only the low five bits of the first byte, so flags in the upper three do not
        // matter: 0x46 and 0x06 both match.
        return tap.Sample().First(d => (d[0] & 0x1F) == 6);
    }
}
