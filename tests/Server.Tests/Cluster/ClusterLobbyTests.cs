/*
 * Starts real server processes as cluster nodes and checks through clients in the test process
 * that lobbies, room names, joins and room placement work across them. ClusterNode.StartCluster,
 * called here without a Redis endpoint, gives each cluster a Redis of its own, and a node's Client
 * method returns a client that is already in that node's lobby. The waits call Rooms.Service on
 * just the clients passed to them, so a wait has to include each client whose progress it depends
 * on. Time limits stated in test names are asserted separately, since the waits themselves allow
 * far longer.
 */
using System.Diagnostics;
using ZizuziVedi.Realtime;
using ZizuziVedi.Server.Tests.Infrastructure;

namespace ZizuziVedi.Server.Tests.Cluster;

/// <summary>Three dedicated server processes sharing one Redis: one lobby over all of them, one set of room names.</summary>
public sealed class ClusterLobbyTests : IDisposable
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Eight random hex digits, new for each test because xUnit builds a new instance of the class
    /// per test.
    /// </summary>
    private readonly string _tag = Guid.NewGuid().ToString("N")[..8];

    /// <summary>
    /// Runs after the test method has returned, so nodes held in a using local have stopped before
    /// the folder with their ticket key goes.
    /// </summary>
    public void Dispose() => _folder.Dispose();

    [RedisInstalledFact]
    public void A_room_created_on_one_node_is_listed_in_the_lobby_of_every_other_within_a_second_and_leaves_with_it()
    {
        // Nodes 0, 1 and 2 are A, B and C. The host sits on B and the watchers on A and C, so each
        // listing has to cross from one node to another.
        using var nodes = ClusterNode.StartCluster(3, _folder);
        using var watcherA = nodes[0].Client("WatcherA");
        using var watcherC = nodes[2].Client("WatcherC");
        using var host = nodes[1].Client("Host");
        string name = $"cluster-{_tag}";

        host.Rooms.CreateRoom(name, new Realtime.Client.RoomOptions { MaxPlayers = 3 });
        host.WaitUntil(() => host.Rooms.InRoom, "the room is created on node B");
        // The clock starts when the host knows it is in the room, so the time the create itself
        // takes is not counted.
        var listed = Stopwatch.StartNew();
        ListeningClient.WaitAll([watcherA, watcherC], () => watcherA.Listed.ContainsKey(name) && watcherC.Listed.ContainsKey(name), "both other lobbies list it");

        // WaitAll would accept up to 20 seconds; this line is what enforces the one second.
        Assert.True(listed.Elapsed < TimeSpan.FromSeconds(1), $"listed after {listed.ElapsedMilliseconds} ms");
        Assert.Equal(1, watcherA.Listed[name].PlayerCount);
        Assert.Equal(3, watcherA.Listed[name].MaxPlayers);

        // The host is the only player, so its leaving empties the room. It stays in the wait below
        // so that its leave keeps being serviced.
        host.Rooms.LeaveRoom();
        ListeningClient.WaitAll([watcherA, watcherC, host], () => !watcherA.Listed.ContainsKey(name) && !watcherC.Listed.ContainsKey(name), "the emptied room leaves both lobbies");
    }

    [RedisInstalledFact]
    public void A_room_name_taken_on_one_node_is_refused_on_another_and_free_again_once_the_room_closes()
    {
        using var nodes = ClusterNode.StartCluster(2, _folder);
        using var first = nodes[0].Client("First");
        using var second = nodes[1].Client("Second");
        string name = $"clash-{_tag}";

        first.Rooms.CreateRoom(name);
        first.WaitUntil(() => first.Rooms.InRoom, "the first room is created");
        second.Rooms.CreateRoom(name);
        // LastFailure is set only by a failed create or join, so a create that wrongly succeeded
        // would end in a timeout here.
        second.WaitUntil(() => second.LastFailure is not null, "the second create is answered");
        Assert.Equal(RoomErrorCode.NameTaken, second.LastFailure);
        Assert.False(second.Rooms.InRoom);

        first.Rooms.LeaveRoom();
        first.WaitUntil(() => !first.Rooms.InRoom, "the first room closes");
        // The earlier NameTaken is cleared, or the retry below would take it for the answer to a
        // new create.
        second.LastFailure = null;
        // The condition also does the retrying: WaitAll evaluates it before each round of
        // servicing. The other node may learn of the closed room with a delay, so a refused create
        // is sent again until one succeeds.
        ListeningClient.WaitAll([first, second], () =>
        {
            if (second.Rooms.InRoom) return true;
            if (second.LastFailure is not null || second.Rooms.State == Realtime.Client.ClientState.InLobby)
            {
                second.LastFailure = null;
                second.Rooms.CreateRoom(name);
            }
            return false;
        }, "the name is free again on the other node");
    }

    [RedisInstalledFact]
    public void The_rooms_of_a_killed_node_leave_the_other_lobbies_within_a_few_seconds()
    {
        using var nodes = ClusterNode.StartCluster(3, _folder);
        using var watcher = nodes[0].Client("Watcher");
        using var survivor = nodes[1].Client("Survivor");
        // Not in a using, unlike the others: its server dies during the test and it is disposed by
        // hand at the end.
        var doomed = nodes[2].Client("Doomed");
        string kept = $"kept-{_tag}", lost = $"lost-{_tag}";
        survivor.Rooms.CreateRoom(kept);
        // Closed, so that no later join-random can pick it while it waits to expire.
        doomed.Rooms.CreateRoom(lost, new Realtime.Client.RoomOptions { IsOpen = false });
        ListeningClient.WaitAll([watcher, survivor, doomed], () => watcher.Listed.ContainsKey(kept) && watcher.Listed.ContainsKey(lost), "both rooms are listed");

        // A killed process cannot withdraw its room, so the removal has to come about without its
        // help.
        nodes[2].Kill();
        var gone = Stopwatch.StartNew();
        ListeningClient.WaitAll([watcher, survivor], () => !watcher.Listed.ContainsKey(lost), "the killed node's room leaves the lobby");

        Assert.True(gone.Elapsed < TimeSpan.FromSeconds(8), $"gone after {gone.ElapsedMilliseconds} ms");
        // Guards against a lobby that lost the doomed room only because its whole list was
        // emptied.
        Assert.True(watcher.Listed.ContainsKey(kept));
        Assert.True(survivor.Rooms.InRoom);
        doomed.Dispose();
    }

    [RedisInstalledFact]
    public void Joins_from_the_list_by_name_and_at_random_follow_the_room_to_its_node_and_the_joiner_sees_only_the_join()
    {
        using var nodes = ClusterNode.StartCluster(3, _folder);
        using var host = nodes[1].Client("Host");
        using var fromList = nodes[0].Client("FromList");
        using var atRandom = nodes[2].Client("AtRandom");
        using var byName = nodes[0].Client("ByName");
        using var missing = nodes[2].Client("Missing");
        string name = $"travel-{_tag}";
        host.Rooms.CreateRoom(name, new Realtime.Client.RoomOptions { MaxPlayers = 4 });
        ListeningClient[] all = [host, fromList, atRandom, byName, missing];
        ListeningClient.WaitAll(all, () => fromList.Listed.ContainsKey(name) && atRandom.Listed.ContainsKey(name), "nodes A and C list the room of node B");
        // Recording starts once the client is connected and in the lobby, so its first connection
        // is not in the counts and whatever appears comes from the join.
        var states = new List<(Realtime.Client.ClientState, Realtime.Client.ClientState)>();
        int disconnects = 0, welcomes = 0, joined = 0;
        fromList.Rooms.StateChanged += (from, to) => states.Add((from, to));
        fromList.Rooms.Disconnected += (_, _) => disconnects++;
        fromList.Rooms.ConnectedToMatchmaking += () => welcomes++;
        fromList.Rooms.JoinedRoom += () => joined++;

        fromList.Rooms.JoinRoom(fromList.Listed.Keys.Single(k => k == name));
        ListeningClient.WaitAll(all, () => fromList.Rooms.InRoom, "the room is joined from the list through node A");
        // This cluster's Redis is its own, so the host's room is the only one a random join can
        // find.
        atRandom.Rooms.JoinRandomRoom();
        byName.Rooms.JoinRoom(name);
        missing.Rooms.JoinRoom($"nowhere-{_tag}");
        // Four players are the host and three joiners, which also fills the room to its MaxPlayers
        // of 4 for the last step. Asking each player for the count shows that the news reached
        // clients on all three nodes.
        ListeningClient.WaitAll(all, () => atRandom.Rooms.InRoom && byName.Rooms.InRoom && missing.LastFailure is not null
                && new[] { host, fromList, atRandom, byName }.All(p => p.Rooms.CurrentRoom?.PlayerCount == 4),
            "the others join through nodes C and A, every player hears of all four, and a missing room is refused");

        // The whole list is compared, so a reconnect or a return to the lobby on the way to node B
        // would add entries and fail the test.
        Assert.Equal(
            [(Realtime.Client.ClientState.InLobby, Realtime.Client.ClientState.Joining), (Realtime.Client.ClientState.Joining, Realtime.Client.ClientState.Joined)],
            states);
        Assert.Equal((0, 0, 1), (disconnects, welcomes, joined));
        Assert.Equal(RoomErrorCode.NotFound, missing.LastFailure);
        foreach (var player in new[] { fromList, atRandom, byName })
        {
            Assert.Equal(name, player.Rooms.CurrentRoom!.Name);
            Assert.Equal(4, player.Rooms.CurrentRoom.PlayerCount);
        }

        // A full room is refused by the node the joiner is on, without a move.
        missing.LastFailure = null;
        missing.Rooms.JoinRoom(name);
        ListeningClient.WaitAll(all, () => missing.LastFailure is not null, "the join of the full room is answered");
        Assert.Equal(RoomErrorCode.Full, missing.LastFailure);
        // The refusal must leave the client in its lobby, still able to try another room.
        Assert.True(missing.Rooms.InLobby);
    }

    [RedisInstalledFact]
    public void A_full_node_makes_a_new_room_on_another_node_and_the_creator_sees_only_the_join()
    {
        // The limit of one room goes to node 0 only; node 1 starts without that option.
        using var nodes = ClusterNode.StartCluster(2, _folder, firstNodeArgs: ["--max-rooms", "1"]);
        using var first = nodes[0].Client("First");
        using var second = nodes[0].Client("Second");
        using var elsewhere = nodes[1].Client("Elsewhere");
        ListeningClient[] all = [first, second, elsewhere];
        string here = $"here-{_tag}", there = $"there-{_tag}";
        first.Rooms.CreateRoom(here);
        ListeningClient.WaitAll(all, () => first.Rooms.InRoom && elsewhere.Listed.ContainsKey(here), "the first room is made on the first node");
        // A room of the other node, listed on the first: the first node knows the other is there.
        using var anchor = nodes[1].Client("Anchor");
        anchor.Rooms.CreateRoom($"anchor-{_tag}");
        // The anchor is added to this wait because its own create has to be serviced before it can
        // be listed.
        ListeningClient.WaitAll([.. all, anchor], () => second.Listed.ContainsKey($"anchor-{_tag}"), "the first node lists a room of the other");
        // The first node holds one room at most: the second one can only be made on the other node.
        int welcomes = 0;
        // Subscribed after the client's first connection, so a count above zero would mean the
        // move to the other node showed as a new one.
        second.Rooms.ConnectedToMatchmaking += () => welcomes++;

        second.Rooms.CreateRoom(there, new Realtime.Client.RoomOptions { MaxPlayers = 2 });
        ListeningClient.WaitAll(all, () => second.Rooms.InRoom, "the second room is made");
        elsewhere.Rooms.JoinRoom(there);
        ListeningClient.WaitAll(all, () => elsewhere.Rooms.InRoom && second.Rooms.CurrentRoom!.PlayerCount == 2, "a client of the second node joins it");

        Assert.Equal(0, welcomes);
        Assert.Equal(there, second.Rooms.CurrentRoom!.Name);
        // The limit of 2 given to the first node must hold for the room made on the other, so the
        // options have to travel with the create.
        Assert.Equal(2, second.Rooms.CurrentRoom.MaxPlayers);
    }
}
