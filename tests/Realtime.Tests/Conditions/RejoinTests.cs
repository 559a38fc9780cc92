/*
 * Tests what happens to a player whose link is cut, using real servers and clients with a UDP
 * relay between them. Bob connects from an address of his own, so setting CutAddress on the relay
 * silences him while Ann plays on. RoomOfTwo builds the common starting point and CutFor times the
 * cut. The cases differ in how the timeouts, the cut and the time a place is kept relate to each
 * other, and the last one sends rejoin claims straight to the server. Later checks rely on Ann
 * being player 1 and Bob player 2.
 */
using System.Diagnostics;
using System.Net;
using System.Numerics;
using ZizuziVedi.Realtime.Client;
using ZizuziVedi.Realtime.Protocol;
using ZizuziVedi.Realtime.Server;
using ZizuziVedi.Realtime.Tests.Support;

namespace ZizuziVedi.Realtime.Tests.Conditions;

/// <summary>
/// A player whose link is cut for a while, through a relay that loses everything to and from its address: both
/// sides notice within 1.5 s, and the player connects again and takes back its place.
/// </summary>
public sealed class RejoinTests : IDisposable
{
    /// <summary>
    /// A second loopback address, so the relay can tell Bob's packets from Ann's, which come from a
    /// different address.
    /// </summary>
    private static readonly IPAddress CutAddress = IPAddress.Parse("127.0.0.2");
    /// <summary>
    /// Matches the timeouts StartServer gives the server. A three-second cut is twice the 1.5 s
    /// timeout, so both sides notice it well before it ends.
    /// </summary>
    private static readonly RoomsClientOptions QuickToNotice = new() { PingIntervalMs = 250, DisconnectTimeoutMs = 1_500 };

    /// <summary>
    /// Shared by Ticket, which signs with it, and the server started for the ticket case, which
    /// checks against it.
    /// </summary>
    private static readonly byte[] TicketKey = [.. Enumerable.Range(1, 32).Select(i => (byte)i)];

    /// <summary>
    /// Set by StartServer, which the constructor calls, so neither this field nor _link is null
    /// once a test runs.
    /// </summary>
    private Harness _net = null!;
    private UdpDelayProxy _link = null!;

    public RejoinTests() => StartServer(ticketKey: null);

    /// <summary>The server, with tickets asked for when a key is given, behind the relay that can cut Bob off.</summary>
    private void StartServer(byte[]? ticketKey)
    {
        // Null on the call from the constructor. A test that calls StartServer again replaces a
        // running server and relay, which are closed here first.
        _net?.Dispose();
        _link?.Dispose();
        _net = new Harness(new RoomsServerOptions { PingIntervalMs = 250, DisconnectTimeoutMs = 1_500, TicketKey = ticketKey });
        _link = new UdpDelayProxy(_net.Server.Port, TimeSpan.Zero);
        // Clients connected through the harness then go through the relay as well, not straight to
        // the server.
        _net.ClientPort = _link.Port;
        _net.Deadline = TimeSpan.FromSeconds(15);
    }

    /// <summary>
    /// Valid for two minutes from the call, longer than the waits in a test that uses it.
    /// </summary>
    private static string Ticket(string player) =>
        ZizuziVedi.Shared.RoomsTicket.Issue(TicketKey, new ZizuziVedi.Shared.RoomsTicketClaims(player, DateTimeOffset.UtcNow.AddMinutes(2)));

    public void Dispose()
    {
        _net.Dispose();
        _link.Dispose();
    }

    /// <summary>Ann (master) and Bob, who comes from the address that will be cut, in a room that keeps places for <paramref name="ttlMs"/>.</summary>
    private (TestClient Ann, TestClient Bob, NetworkObject BobsBall) RoomOfTwo(int ttlMs, bool tickets = false)
    {
        var ann = _net.NewClient("Ann", QuickToNotice);
        // The ticket has to be set before Connect, as does Bob's LocalAddress below.
        if (tickets) ann.Client.ConnectTicket = Ticket("player-ann");
        Assert.True(ann.Client.Connect("127.0.0.1", _link.Port));
        var bob = _net.NewClient("Bob", QuickToNotice);
        if (tickets) bob.Client.ConnectTicket = Ticket("player-bob");
        bob.Client.LocalAddress = CutAddress;
        Assert.True(bob.Client.Connect("127.0.0.1", _link.Port));
        _net.WaitUntil(() => ann.Has("connected") && bob.Has("connected"), "Ann and Bob connect");
        // Ann creates the room before Bob joins, which makes her player 1 and the master, and Bob
        // player 2.
        ann.Client.CreateRoom("match", new RoomOptions { MaxPlayers = 3, PlayerTtlMs = ttlMs });
        _net.WaitUntil(() => ann.Client.InRoom, "Ann creates the room");
        bob.Client.JoinRoom("match");
        _net.WaitUntil(() => bob.Client.InRoom, "Bob joins");
        bob.Client.SetPlayerProperties(new PropertyTable { ["lives"] = 7, ["score"] = 30 });
        var ball = bob.Client.CreateObject("Ball", new Vector3(1, 2, 3), Quaternion.Identity)!;
        // Waits until both the properties and the ball have reached Ann, so that a cut right
        // afterwards cannot lose part of the starting state.
        _net.WaitUntil(() => ann.Client.CurrentRoom!.GetPlayer(2)?.CustomProperties.Get("lives", 0) == 7 && ann.Objects.Contains($"+{ball.Id} Ball"),
            "Ann sees Bob's properties and ball");
        return (ann, bob, ball);
    }

    /// <summary>
    /// Cuts Bob's link for the given time and restores it before returning. The first action runs
    /// right after the cut begins, before either side can have noticed. The second runs once, at
    /// the first check past the halfway point: for a three-second cut that is just after 1.5 s.
    /// </summary>
    private void CutFor(TimeSpan cut, Action? atOnce = null, Action? meanwhile = null)
    {
        _link.CutAddress = CutAddress;
        atOnce?.Invoke();
        var watch = Stopwatch.StartNew();
        bool done = false;
        _net.WaitUntil(() =>
        {
            // WaitUntil calls this condition repeatedly, so the flag keeps the action from running
            // more than once.
            if (!done && watch.Elapsed > cut / 2)
            {
                done = true;
                meanwhile?.Invoke();
            }
            return watch.Elapsed >= cut;
        }, "the cut lasts");
        _link.CutAddress = null;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_player_cut_off_for_three_seconds_comes_back_with_its_id_properties_and_objects(bool tickets)
    {
        // Has to come before RoomOfTwo, because it closes the server that the constructor started.
        if (tickets) StartServer(TicketKey);
        var (ann, bob, ball) = RoomOfTwo(ttlMs: 10_000, tickets);
        // On a server that asks for tickets the place is taken back on the claim alone: the ticket may have expired by then.
        var bobsRoom = bob.Client.CurrentRoom;
        // Kept to compare by reference later: the return must revive this record, not put a new
        // one in its place.
        var bobAsAnnSeesHim = ann.Client.CurrentRoom!.GetPlayer(2)!;

        CutFor(TimeSpan.FromSeconds(3),
            // Sent into the cut before either side notices: lost with the old connection, sent again on the return.
            atOnce: () => bob.Client.SetPlayerProperties(new PropertyTable { ["lives"] = 6 }),
            meanwhile: () =>
            {
                // Both go on playing while the link is down: Bob's call waits for his return, Ann's change reaches him then.
                bob.Client.RemoteCall(ball.Id, "Kick", 4);
                // The link is cut only for Bob's address, so Ann's change reaches the server at
                // once and is passed to Bob when he returns.
                ann.Client.SetPlayerProperties(new PropertyTable { ["score"] = 60 });
            });
        Assert.True(ann.Has("inactive 2"), "Ann saw Bob go inactive during the cut");
        // Bob's client has given up the old connection by now but keeps trying to get back, so it
        // is neither Joined nor Disconnected.
        Assert.Equal(ClientState.Rejoining, bob.Client.State);

        // Being back is not enough: the change to lives made during the cut arrives separately and
        // is waited for too.
        _net.WaitUntil(() => ann.Has("returned 2") && bob.Client.State == ClientState.Joined
            && ann.Client.CurrentRoom!.GetPlayer(2)?.CustomProperties.Get("lives", 0) == 6, "Bob is back and Ann sees his held change");

        // The exact list means one interruption and one return, without repeats.
        Assert.Equal(["interrupted Timeout", "rejoined match as 2"], bob.Events.Where(e => e.StartsWith("interrupted") || e.StartsWith("rejoined")));
        Assert.DoesNotContain(bob.Events, e => e.StartsWith("disconnected"));
        // Drops Ann's own connecting and room creation, leaving only what she saw of Bob from his
        // arrival on.
        var annEvents = ann.Events.SkipWhile(e => e != "entered 2").ToArray();
        Assert.Equal(["entered 2", "inactive 2", "returned 2"], annEvents);

        // The same room record, player and ball on Bob's side; the same id, number, nickname and properties on Ann's.
        Assert.Same(bobsRoom, bob.Client.CurrentRoom);
        Assert.Equal(2, bob.Client.LocalPlayer!.Id);
        Assert.Equal(1, bob.Client.LocalPlayer.Number);
        Assert.Same(ball, bob.Client.CurrentRoom!.GetObject(ball.Id));
        var back = ann.Client.CurrentRoom!.GetPlayer(2)!;
        Assert.Same(bobAsAnnSeesHim, back);
        Assert.False(back.IsInactive);
        // Lives is 6 from the change sent into the cut, while score is still the 30 set in
        // RoomOfTwo, so the return merged the change and did not reset the rest.
        Assert.Equal(("Bob", 1, 6, 30), (back.Nickname, back.Number, back.CustomProperties.Get("lives", 0), back.CustomProperties.Get("score", 0)));
        Assert.Empty(ann.Client.CurrentRoom.InactivePlayers);
        // An entry with a minus sign would mean that Ann was told the ball had been destroyed.
        Assert.DoesNotContain($"-{ball.Id}", ann.Objects);
        Assert.NotNull(ann.Client.CurrentRoom.GetObject(ball.Id));
        Assert.Equal([1, 2], bob.Client.CurrentRoom.Players.Select(p => p.Id));

        // What Ann changed while Bob was away reached him as a change; his held call went out after his return.
        _net.WaitUntil(() => ann.Calls.Any(c => c.Method == "Kick") && bob.Calls.Any(c => c.Method == "Kick"), "Bob's held call is relayed");
        Assert.Equal(60, bob.Client.CurrentRoom.GetPlayer(1)!.CustomProperties.Get("score", 0));
        // Not only the value but also a change event for player 1 must reach Bob, or his game
        // would not react to the new score.
        Assert.Contains("1:score", bob.PropertyChanges);
        Assert.Equal(2, ann.Calls.Single(c => c.Method == "Kick").SenderId);

        // The room goes on as before: the master is Ann, Bob's state still reaches her.
        Assert.Equal(1, bob.Client.CurrentRoom.MasterClientId);
        bob.Client.SendState(ball.Id, [9, 9]);
        _net.WaitUntil(() => ann.States.Any(s => s.ObjectId == ball.Id), "Bob's state updates are relayed again");
    }

    [Fact]
    public void With_the_default_timeouts_a_three_second_cut_is_ridden_out_without_a_drop()
    {
        // Replaces the server and relay from the constructor, which use short timeouts. The new
        // ones go into the same fields, so Dispose still closes them.
        _net.Dispose();
        _link.Dispose();
        _net = new Harness();
        _link = new UdpDelayProxy(_net.Server.Port, TimeSpan.Zero);
        _net.ClientPort = _link.Port;
        var ann = _net.Connect("Ann");
        // No options are passed, so Bob's client also has the default timeouts.
        var bob = _net.NewClient("Bob");
        bob.Client.LocalAddress = CutAddress;
        Assert.True(bob.Client.Connect("127.0.0.1", _link.Port));
        _net.WaitUntil(() => bob.Has("connected"), "Bob connects");
        ann.Client.CreateRoom("match", new RoomOptions { PlayerTtlMs = 10_000 });
        _net.WaitUntil(() => ann.Client.InRoom, "Ann creates the room");
        bob.Client.JoinRoom("match");
        _net.WaitUntil(() => bob.Client.InRoom && ann.Client.CurrentRoom!.PlayerCount == 2, "Bob joins");

        // Sent while nothing gets through, so it can only arrive by being sent again on the same
        // connection once the link is back.
        CutFor(TimeSpan.FromSeconds(3), atOnce: () => bob.Client.SetPlayerProperties(new PropertyTable { ["lives"] = 6 }));
        _net.WaitUntil(() => ann.Client.CurrentRoom!.GetPlayer(2)?.CustomProperties.Get("lives", 0) == 6, "Bob's change sent into the cut arrives");

        Assert.Equal(ClientState.Joined, bob.Client.State);
        // Checks that the connection itself survived: a quick drop and rejoin would also deliver
        // the change, but would leave these events behind.
        Assert.DoesNotContain(bob.Events, e => e.StartsWith("interrupted") || e.StartsWith("disconnected"));
        Assert.DoesNotContain("inactive 2", ann.Events);
    }

    [Fact]
    public void Past_the_time_to_live_the_player_is_removed_and_its_connection_ends()
    {
        // Bob is noticed missing after about 1.5 s and his place is kept for another 0.5 s, so it
        // is gone about 2 s into the three-second cut.
        var (ann, bob, ball) = RoomOfTwo(ttlMs: 500);

        CutFor(TimeSpan.FromSeconds(3));
        _net.WaitUntil(() => bob.Has("disconnected Timeout"), "Bob's rejoin is refused or runs out of time");

        Assert.True(ann.Has("inactive 2"));
        // The ball goes with its owner once his place is given up, unlike in the rejoin test,
        // where it stays.
        Assert.Contains($"-{ball.Id}", ann.Objects);
        Assert.DoesNotContain("returned 2", ann.Events);
        Assert.Null(bob.Client.CurrentRoom);
        Assert.Equal(ClientState.Disconnected, bob.Client.State);
        // The cause is still the first Timeout; the message is what tells that a rejoin was tried
        // and failed.
        Assert.Contains("could not rejoin", bob.DisconnectMessage);
        Assert.Empty(ann.Client.CurrentRoom!.InactivePlayers);
    }

    [Fact]
    public void A_player_who_disconnects_while_rejoining_ends_at_once_and_is_not_back()
    {
        var (ann, bob, _) = RoomOfTwo(ttlMs: 10_000);
        // Disconnects from inside the event that reports the drop, the earliest moment at which
        // the client can be rejoining.
        bob.Client.ConnectionInterrupted += _ => bob.Client.Disconnect();
        _link.CutAddress = CutAddress;
        _net.WaitUntil(() => bob.Has("disconnected ClientRequest"), "Bob gives up as soon as the drop is noticed");
        // The link is restored so that a rejoin attempt still running would succeed and be caught
        // by the checks below.
        _link.CutAddress = null;

        Assert.Equal(ClientState.Disconnected, bob.Client.State);
        Assert.Null(bob.Client.CurrentRoom);
        // To the server this is an ordinary lost link, so Bob's place is kept as inactive for the
        // ten seconds of the room.
        _net.WaitUntil(() => ann.Has("inactive 2"), "Ann sees Bob inactive");
        // The wait gives an unwanted return one second to show up, since its absence cannot be
        // waited for directly.
        var watch = Stopwatch.StartNew();
        _net.WaitUntil(() => watch.Elapsed > TimeSpan.FromSeconds(1), "a moment passes");
        Assert.DoesNotContain("returned 2", ann.Events);
        Assert.DoesNotContain(bob.Events, e => e.StartsWith("rejoined"));
    }

    [Fact]
    public void Only_the_holder_of_the_players_secret_takes_its_place_and_the_older_connection_is_replaced()
    {
        var (ann, bob, _) = RoomOfTwo(ttlMs: 10_000);
        byte[] secret = bob.Client.RejoinSecret;
        // Works on a copy, because the true secret is needed unchanged for the claims below.
        byte[] forged = (byte[])secret.Clone();
        forged[0] ^= 1;

        // The three claims are wrong in one part each: a secret with a single bit changed, the
        // right secret for player 3, and the right secret for another room.
        foreach (var claim in new[] { new RejoinClaim("match", 2, forged), new RejoinClaim("match", 3, secret), new RejoinClaim("elsewhere", 2, secret) })
        {
            // Connects to the server's own port, past the relay, so no cut or relay address plays
            // a part here.
            using var impostor = new RawPeer(_net.Server.Port, rejoin: claim);
            _net.WaitUntil(() => impostor.Poll().DisconnectReason is not null, $"the claim on {claim.Room}/{claim.PlayerId} is answered");
            Assert.Equal(DisconnectCause.NotAdmitted, impostor.NoticeCause);
            Assert.False(impostor.Welcomed);
        }
        // Refused claims must leave the rightful player alone: Bob is still in the room and Ann
        // has not seen him go inactive.
        Assert.Equal(ClientState.Joined, bob.Client.State);
        Assert.DoesNotContain("inactive 2", ann.Events);

        // The true secret takes the place over from a connection the server still holds.
        using var heir = new RawPeer(_net.Server.Port, rejoin: new RejoinClaim("match", 2, secret));
        // Waits for three sides: the new connection is in the room, Bob's old one is told it was
        // replaced, and Ann sees player 2 return.
        _net.WaitUntil(() => heir.Poll().Received.Contains(ServerOp.JoinedRoom) && bob.Has("disconnected Replaced") && ann.Has("returned 2"),
            "the new connection takes Bob's place");
        // Ann sees a takeover as a short absence, inactive and then returned, although the link
        // was never cut.
        Assert.Equal(["entered 2", "inactive 2", "returned 2"], ann.Events.SkipWhile(e => e != "entered 2"));
        // Being replaced ends Bob's connection for good. If it counted as an interruption, his
        // client would try to rejoin and compete for the place.
        Assert.DoesNotContain("interrupted", string.Join(" ", bob.Events));
        // The properties belong to the place and not to the connection, so the new holder still
        // has the 7 lives Bob set.
        Assert.Equal(7, ann.Client.CurrentRoom!.GetPlayer(2)!.CustomProperties.Get("lives", 0));
    }
}
