using System.Numerics;
using System.Security.Cryptography;
using ZizuziVedi.Realtime.Client;
using ZizuziVedi.Realtime.Protocol;
using ZizuziVedi.Realtime.Server;
using ZizuziVedi.Realtime.Tests.Support;
using ZizuziVedi.Shared;

namespace ZizuziVedi.Realtime.Tests.Server;

/// <summary>The totals an operator's metrics read: bytes, players, relays, and what the server refused or discarded, by cause.</summary>
public sealed class CountersTests : IDisposable
{
    private readonly List<TimeSpan> _relays = [];
    private readonly Harness _net;

    public CountersTests() => _net = new Harness(new RoomsServerOptions
    {
        UnreliableMessagesPerSecond = 1,
        UnreliableMessageBurst = 20,
        StateRelayObserver = elapsed => { lock (_relays) _relays.Add(elapsed); },
    });

    public void Dispose() => _net.Dispose();

    [Fact]
    public void Connections_the_server_ends_are_counted_by_cause()
    {
        // Only peers with a ticket of this server's key get a session, so connection attempts of tests running
        // beside this one that find its port (a number the system handed out before) cannot add to its counts.
        byte[] key = RandomNumberGenerator.GetBytes(32);
        string Ticket(string player) => RoomsTicket.Issue(key, new RoomsTicketClaims(player, DateTimeOffset.UtcNow.AddMinutes(5)));
        using var net = new Harness(new RoomsServerOptions { TicketKey = key });
        using (var malformed = new RawPeer(net.Server.Port, nickname: "Malformed", ticket: Ticket("p1")))
        {
            net.WaitUntil(() => malformed.Poll().Welcomed, "the raw peer is welcomed");
            malformed.Send([200, 1, 2]);
            net.WaitUntil(() => malformed.Poll().DisconnectReason is not null, "the malformed sender is dropped");
        }
        using (var flooder = new RawPeer(net.Server.Port, nickname: "Flooder", ticket: Ticket("p2")))
        {
            net.WaitUntil(() => flooder.Poll().Welcomed, "the flooder is welcomed");
            for (int i = 0; i < 400; i++) flooder.SendOp(ClientOp.SetNickname, w => w.WriteString($"name {i}"));
            net.WaitUntil(() => flooder.Poll().DisconnectReason is not null, "the flood is cut off");
        }
        using (var stranger = new RawPeer(net.Server.Port, appId: "SomethingElse", ticket: Ticket("p3")))
        {
            net.WaitUntil(() => stranger.Poll().DisconnectReason is not null, "a foreign application is refused");
        }

        var counters = net.Server.Counters;
        // A peer hears of its end before the server's thread has counted it.
        net.WaitUntil(() => counters.ConnectionsEnded(DisconnectCause.ProtocolViolation) >= 1 && counters.ConnectionsEnded(DisconnectCause.RateLimited) >= 1
            && counters.ConnectionsEnded(DisconnectCause.VersionMismatch) >= 1, "the server has counted the three ends");
        // Each peer's end is counted under its own cause. A loaded machine can count one more than once: the peer's
        // transport sends its connection request again when the answer is slow, and a copy that arrives after the
        // server ended the connection opens a new one for the same peer, which repeats what it had not seen acknowledged
        // (its transport asks at most 10 times).
        string log = string.Join("\n", net.ServerLog);
        foreach (var cause in new[] { DisconnectCause.ProtocolViolation, DisconnectCause.RateLimited, DisconnectCause.VersionMismatch })
            Assert.True(counters.ConnectionsEnded(cause) is >= 1 and <= 10, $"{cause}: {counters.ConnectionsEnded(cause)}\n{log}");
        Assert.Equal(0, counters.ConnectionsEnded(DisconnectCause.ServerFull));
    }

    [Fact]
    public void Connection_requests_over_an_address_rate_are_counted_as_discarded()
    {
        using var net = new Harness(new RoomsServerOptions { ConnectAttemptsPerAddressPerSecond = 1, ConnectAttemptBurstPerAddress = 2 });
        var clients = Enumerable.Range(0, 6).Select(i => net.NewClient($"Crowd {i}")).ToList();

        foreach (var client in clients) Assert.True(client.Client.Connect("127.0.0.1", net.Server.Port));
        net.WaitUntil(() => net.Server.Counters.ConnectRequestsDiscardedOverRate >= 4, "the requests past the burst are discarded");

        Assert.Equal(0, net.Server.Counters.FragmentsDiscarded);
    }

    [Fact]
    public void Relays_count_players_bytes_and_their_time_and_updates_over_the_rate_are_counted_as_discarded()
    {
        var owner = _net.Connect("Owner");
        var watcher = _net.Connect("Watcher");
        owner.Client.CreateRoom("counted");
        _net.WaitUntil(() => owner.Client.InRoom, "the owner creates the room");
        watcher.Client.JoinRoom("counted");
        _net.WaitUntil(() => watcher.Client.InRoom, "the watcher joins");
        var ball = owner.Client.CreateObject("Ball", Vector3.Zero, Quaternion.Identity)!;
        _net.WaitUntil(() => watcher.Client.CurrentRoom!.GetObject(ball.Id) is not null, "the watcher has the ball");
        long bytesBefore = _net.Server.Counters.BytesSent;

        for (int i = 0; i < 60; i++) owner.Client.SendState(ball.Id, new byte[32]);
        _net.WaitUntil(() => watcher.States.Count > 0 && _net.Server.Counters.UpdatesDiscardedOverRate > 0
            && _net.Server.Counters.BytesReceived > 60 * 32, "every update has arrived, some are relayed and the excess discarded");

        var counters = _net.Server.Counters;
        Assert.Equal(2, _net.Server.PlayerCount);
        Assert.True(counters.BytesReceived > 60 * 32, $"received {counters.BytesReceived} bytes");
        Assert.True(counters.BytesSent - bytesBefore >= watcher.States.Count * 32L, $"sent {counters.BytesSent - bytesBefore} bytes");
        lock (_relays)
        {
            Assert.True(_relays.Count >= watcher.States.Count, $"{_relays.Count} relays timed, {watcher.States.Count} received");
            Assert.All(_relays, elapsed => Assert.True(elapsed > TimeSpan.Zero));
        }
        Assert.True(_relays.Count <= 60, $"{_relays.Count} relays timed for 60 updates");
    }
}
