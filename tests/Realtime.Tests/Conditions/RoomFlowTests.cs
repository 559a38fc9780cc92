/*
 * Plays one scripted session of three players and a lobby watcher against a single server, first
 * over plain loopback and then through a delaying proxy with seeded packet loss. A step sends its
 * requests and then polls through the harness until the clients' recorded state shows the effect,
 * so the next step starts from a settled room. At the end Bob's and Cid's views are rendered to
 * text and compared with one constant, which makes the two clients and the two runs agree.
 */
using System.Numerics;
using System.Text;
using ZizuziVedi.Realtime.Client;
using ZizuziVedi.Realtime.Server;
using ZizuziVedi.Realtime.Tests.Support;

namespace ZizuziVedi.Realtime.Tests.Conditions;

/// <summary>
/// One whole room flow (lobby, create, join, join random, properties, calls, objects, level load, start,
/// master hand-over), on a clean loopback and through 100 ms of delay each way with 5 % of datagrams lost.
/// </summary>
public sealed class RoomFlowTests
{
    /// <summary>
    /// Ann, player 1, has left by the time this is compared, hence 2/3 players, master 2 and no
    /// object 100001. Her three calls on 100001 are still listed because the text prints the log of
    /// received calls, not the objects that remain.
    /// </summary>
    private const string ExpectedEndState =
        "room flow 2/3 open=False visible=False master=2 level=Match props={StartTime=set}\n" +
        "player 2 'Bob' #1 {IsPlayerReady=True, PlayerLives=10, score=60}\n" +
        "player 3 'Cid' #2 {IsPlayerReady=True, PlayerLives=10, score=0}\n" +
        "objects 200001:Ball:2 300001:Ball:3\n" +
        "calls 1:100001:DestroyBall 1:100001:DestroyBall 1:100001:DestroyBall 2:200001:DestroyBall 2:200001:DestroyBall 2:200001:DestroyBall 3:300001:DestroyBall 3:300001:DestroyBall 3:300001:DestroyBall\n";

    [Theory]
    [InlineData(0, 0.0)]
    [InlineData(100, 0.05)]
    public void The_room_flow_reaches_the_same_end_state(int delayMs, double loss)
    {
        // The seed goes up by one per drop layer: the server gets 6, then Watcher, Ann, Bob and
        // Cid get 7 to 10. Reordering the connects therefore changes which losses a client
        // suffers.
        int seed = 6;
        var serverLoss = new DropLayer(loss, seed++);
        using var net = new Harness(new RoomsServerOptions { PacketLayer = serverLoss })
        {
            Deadline = TimeSpan.FromSeconds(30),
        };
        // With no delay there is no proxy and the clients keep the harness's own port. The port is
        // switched before the first connect so that client traffic passes through the proxy.
        using var proxy = delayMs > 0 ? new UdpDelayProxy(net.Server.Port, TimeSpan.FromMilliseconds(delayMs)) : null;
        if (proxy is not null) net.ClientPort = proxy.Port;
        RoomsClientOptions Options() => new() { PacketLayer = new DropLayer(loss, seed++) };

        var watcher = net.Connect("Watcher", Options());
        var ann = net.Connect("Ann", Options());
        var bob = net.Connect("Bob", Options());
        var cid = net.Connect("Cid", Options());
        var players = new[] { ann, bob, cid };

        watcher.Client.JoinLobby();
        net.WaitUntil(() => watcher.Client.State == ClientState.InLobby, "the watcher is in the lobby");
        ann.Client.CreateRoom("flow", new RoomOptions { MaxPlayers = 3, PlayerTtlMs = 2000 });
        net.WaitUntil(() => ann.Client.InRoom && watcher.Listed.ContainsKey("flow"), "Ann's room is listed");
        bob.Client.JoinRoom("flow");
        net.WaitUntil(() => bob.Client.InRoom, "Bob joins by name");
        // Bob has to be in before Cid asks, because ids follow the order of joining and the
        // expected text names Bob as 2 and Cid as 3. The random join can only land in "flow", the
        // one room on this server.
        cid.Client.JoinRandomRoom();
        net.WaitUntil(() => players.All(p => p.Client.CurrentRoom?.PlayerCount == 3) && watcher.Listed["flow"].PlayerCount == 3,
            "Cid joins at random and everyone sees three");

        foreach (var p in players)
        {
            p.Client.SetPlayerProperties(new PropertyTable { { "IsPlayerReady", true }, { "PlayerLives", 10 } });
            p.Client.SetPlayerProperties(new PropertyTable { { "score", 0 } });
        }
        // Three players send two updates apiece, and a client also records its own, which makes 6.
        net.WaitUntil(() => players.All(p => p.PropertyChanges.Count == 6), "everyone is ready");

        ann.Client.SetRoomFlags(isOpen: false, isVisible: false);
        ann.Client.LoadLevel("Match");
        ann.Client.SetRoomProperties(new PropertyTable { { "StartTime", ann.Client.ServerTimestamp } });
        // Only Bob and Cid are checked for the load event, since the master that starts a level
        // load does not record one for itself.
        net.WaitUntil(() => !watcher.Listed.ContainsKey("flow") && bob.Has("load Match") && cid.Has("load Match")
            && players.All(p => p.Client.CurrentRoom!.CustomProperties.ContainsKey("StartTime")), "the master starts the match");

        var balls = players.Select(p => p.Client.CreateObject("Ball", Vector3.Zero, Quaternion.Identity)!).ToArray();
        net.WaitUntil(() => players.All(p => p.Client.CurrentRoom!.Objects.Count == 3), "every ball is everywhere");
        for (int round = 0; round < 3; round++)
            for (int i = 0; i < players.Length; i++)
                players[i].Client.RemoteCall(balls[i].Id, "DestroyBall");
        bob.Client.SetPlayerProperties(new PropertyTable { { "score", 60 } });
        // Three rounds of three callers give 9 calls. Ann's 8 changes are the 6 from the ready
        // step, StartTime, and Bob's score of 60.
        net.WaitUntil(() => players.All(p => p.Calls.Count == 9) && ann.PropertyChanges.Count == 8, "the calls and the score go round");

        ann.Client.LeaveRoom();
        // Waiting for two objects matters as much as the hand-over: until Ann's ball is gone, the
        // rendered text would still contain 100001.
        net.WaitUntil(() => ann.Has("left room") && bob.Client.IsMasterClient && cid.Has("master 2")
            && bob.Client.CurrentRoom!.Objects.Count == 2 && cid.Client.CurrentRoom!.Objects.Count == 2, "Ann leaves and Bob takes over");

        Assert.Equal(ExpectedEndState, EndState(bob));
        Assert.Equal(ExpectedEndState, EndState(cid));
        // The rendered text sorts the calls, so arrival order is compared here instead. Ann's log
        // is still readable after she has left.
        Assert.Equal(ann.Calls.Select(c => c.Method + c.SenderId), bob.Calls.Select(c => c.Method + c.SenderId));
        // Without the half-round-trip correction the estimate would lag by the 100 ms one-way delay.
        Assert.InRange(ServerClock.Elapsed(bob.Client.ServerTimestamp, net.Server.ServerTimestamp), -60, 60);
        // Guards the test itself: the lossy run must really have dropped something at the server,
        // and the clean run nothing.
        Assert.Equal(loss > 0, serverLoss.Dropped > 0);
        Assert.True(bob.Client.RoundTripMs >= 2 * delayMs, $"round trip {bob.Client.RoundTripMs} ms");
    }

    /// <summary>What a client knows of its room, written so two clients and two runs can be compared.</summary>
    private static string EndState(TestClient client)
    {
        var room = client.Client.CurrentRoom!;
        var text = new StringBuilder();
        // StartTime is a server timestamp that differs between runs, so room values are printed as
        // "set". Keys are sorted to keep the text independent of table order.
        string roomProps = string.Join(", ", room.CustomProperties.Keys.Order().Select(k => $"{k}=set"));
        text.Append($"room {room.Name} {room.PlayerCount}/{room.MaxPlayers} open={room.IsOpen} visible={room.IsVisible} ")
            .Append($"master={room.MasterClientId} level={room.LevelName} props={{{roomProps}}}\n");
        foreach (var player in room.Players)
        {
            var props = string.Join(", ", player.CustomProperties.Keys.Order().Select(k => $"{k}={player.CustomProperties[k]}"));
            text.Append($"player {player.Id} '{player.Nickname}' #{player.Number} {{{props}}}\n");
        }
        text.Append("objects ").AppendJoin(' ', room.Objects.OrderBy(o => o.Id).Select(o => $"{o.Id}:{o.TemplateName}:{o.OwnerId}")).Append('\n');
        // Calls from different players may interleave differently from run to run, so they are
        // sorted before being joined.
        text.Append("calls ").AppendJoin(' ', client.Calls.Select(c => $"{c.SenderId}:{c.ObjectId}:{c.Method}").Order()).Append('\n');
        return text.ToString();
    }
}
