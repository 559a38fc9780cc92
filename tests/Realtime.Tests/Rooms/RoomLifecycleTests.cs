/*
 * Follows rooms from creation to removal: joining by name or at random, the errors for requests
 * that cannot be met, the lobby list, the choice of master, and what happens to the slot and
 * objects of a player who leaves. A test connects clients to a server of its own, sends a request
 * and waits until the clients' event logs or room copies show the outcome. Logs keep growing
 * during a test, so a repeated event is recognised by its count or position, not by its presence.
 */
using ZizuziVedi.Realtime.Client;
using ZizuziVedi.Realtime.Server;
using ZizuziVedi.Realtime.Tests.Support;

namespace ZizuziVedi.Realtime.Tests.Rooms;

public sealed class RoomLifecycleTests : IDisposable
{
    private readonly Harness _net = new();

    public void Dispose() => _net.Dispose();

    [Fact]
    public void Create_join_and_join_random_put_players_in_one_room_in_ascending_id()
    {
        var a = _net.Connect("Ann");
        var b = _net.Connect("Bob");
        var c = _net.Connect("Cid");

        a.Client.CreateRoom("arena", new RoomOptions { MaxPlayers = 3 });
        // Each join waits for the one before, because ids are handed out in order of joining and
        // the assertions expect Ann, Bob and Cid as 1, 2 and 3.
        _net.WaitUntil(() => a.Client.State == ClientState.Joined, "Ann is in her room");
        b.Client.JoinRoom("arena");
        _net.WaitUntil(() => b.Client.InRoom, "Bob joins by name");
        c.Client.JoinRandomRoom();
        // Cid being in does not mean the others know it yet, so the wait also covers Ann's and
        // Bob's copies before the three are compared.
        _net.WaitUntil(() => c.Client.InRoom && a.Client.CurrentRoom!.PlayerCount == 3 && b.Client.CurrentRoom!.PlayerCount == 3,
            "Cid joins at random and everyone sees three players");

        foreach (var client in new[] { a, b, c })
        {
            var room = client.Client.CurrentRoom!;
            Assert.Equal("arena", room.Name);
            Assert.Equal([1, 2, 3], room.Players.Select(p => p.Id));
            Assert.Equal(["Ann", "Bob", "Cid"], room.Players.Select(p => p.Nickname));
            // Numbers start at 0 and ids at 1, so in a room nobody has left the number is the id
            // minus one.
            Assert.Equal([0, 1, 2], room.Players.Select(p => p.Number));
            Assert.Equal(1, room.MasterClientId);
            Assert.True(room.IsOpen && room.IsVisible);
        }
        Assert.True(a.Client.IsMasterClient);
        Assert.False(c.Client.IsMasterClient);
        // The whole log is compared, which also shows that Ann gets no "entered" event for
        // herself.
        Assert.Equal(["connected", "joined arena as 1", "entered 2", "entered 3"], a.Events);
        Assert.Equal(3, c.Client.LocalPlayer!.Id);
    }

    /// <summary>
    /// The name doubles as a selector: two rows pick special options and one is replaced by a
    /// 65-character name, while the rest are sent as they stand. "taken" fails because another
    /// client already owns a room of that name.
    /// </summary>
    [Theory]
    [InlineData("taken", RoomErrorCode.NameTaken)]
    [InlineData("", RoomErrorCode.InvalidOptions)]
    [InlineData("\n\t", RoomErrorCode.InvalidOptions)]
    [InlineData("name of 65 characters", RoomErrorCode.InvalidOptions)]
    [InlineData("too many players", RoomErrorCode.InvalidOptions)]
    [InlineData("negative ttl", RoomErrorCode.InvalidOptions)]
    public void Room_creation_fails_with_a_code(string name, RoomErrorCode expected)
    {
        var owner = _net.Connect("Owner");
        owner.Client.CreateRoom("taken");
        _net.WaitUntil(() => owner.Client.InRoom, "the name is taken");
        var other = _net.Connect("Other");

        var options = name switch
        {
            "too many players" => new RoomOptions { MaxPlayers = 200 },
            "negative ttl" => new RoomOptions { PlayerTtlMs = -1 },
            _ => new RoomOptions(),
        };
        other.Client.CreateRoom(name == "name of 65 characters" ? new string('r', 65) : name, options);
        // The first event is "connected", so a second one means the request has been answered,
        // whether it failed or not.
        _net.WaitUntil(() => other.Events.Count > 1, "the creation is answered");

        Assert.Equal($"create failed {expected}", other.Events[^1]);
        // A failed creation puts the client back where it can send another request, not into a
        // broken or half-joined state.
        Assert.Equal(ClientState.ConnectedToMatchmaking, other.Client.State);
        Assert.False(other.Client.InRoom);
    }

    [Fact]
    public void The_server_holds_no_more_rooms_than_its_limit()
    {
        // The limit is a server option, so this test runs a second server and leaves the shared
        // one unused.
        using var small = new Harness(new RoomsServerOptions { MaxRooms = 1 });
        var a = small.Connect("A");
        var b = small.Connect("B");
        a.Client.CreateRoom("only");
        small.WaitUntil(() => a.Client.InRoom, "the one room is created");
        b.Client.CreateRoom("second");
        small.WaitUntil(() => b.Has("create failed TooManyRooms"), "a second room is refused");
        a.Client.LeaveRoom();
        // B's next attempt depends on this wait: while the first room still counts, the limit of
        // one would refuse it again.
        small.WaitUntil(() => a.Has("left room"), "the first room empties and closes");
        // The same name is used as in the refused attempt, so this also shows that a failure does
        // not reserve the name.
        b.Client.CreateRoom("second");
        small.WaitUntil(() => b.Client.InRoom, "its place can be taken");
    }

    [Fact]
    public void Joining_fails_for_a_missing_full_or_closed_room_and_random_join_finds_no_match()
    {
        var a = _net.Connect("A");
        a.Client.CreateRoom("duo", new RoomOptions { MaxPlayers = 2 });
        var b = _net.Connect("B");
        _net.WaitUntil(() => a.Client.InRoom, "A creates a room for two");
        b.Client.JoinRoom("duo");
        _net.WaitUntil(() => b.Client.InRoom, "B takes the second slot");

        var c = _net.Connect("C");
        c.Client.JoinRoom("nowhere");
        _net.WaitUntil(() => c.Has("join failed NotFound"), "a missing room is not found");
        c.Client.JoinRoom("duo");
        _net.WaitUntil(() => c.Has("join failed Full"), "a full room is full");
        // The same full room gives different answers: a join by name reports Full, whereas a
        // random join passes over it and reports NoMatch.
        c.Client.JoinRandomRoom();
        _net.WaitUntil(() => c.Has("join random failed NoMatch"), "no room has a free slot");

        // B has to leave so that the room has a free slot. Otherwise the failures that follow
        // could come from the room being full rather than closed.
        b.Client.LeaveRoom();
        a.Client.SetRoomFlags(isOpen: false);
        _net.WaitUntil(() => b.Has("left room") && !a.Client.CurrentRoom!.IsOpen, "B leaves and A closes the room");
        c.Client.JoinRoom("duo");
        _net.WaitUntil(() => c.Has("join failed Closed"), "a closed room refuses");
        c.Client.JoinRandomRoom();
        // The log still holds the NoMatch from the full room, so the second answer is recognised
        // by a count of 2.
        _net.WaitUntil(() => c.Events.Count(e => e == "join random failed NoMatch") == 2, "random join skips closed rooms");
        Assert.False(c.Client.InRoom);
    }

    [Fact]
    public void Lobby_lists_rooms_accumulating_updates_and_drops_closed_hidden_and_removed_rooms()
    {
        var watcher = _net.Connect("Watcher");
        var a = _net.Connect("A");
        a.Client.CreateRoom("first", new RoomOptions { MaxPlayers = 3 });
        // The room exists before the watcher enters the lobby, so its entry must come from the
        // list sent on joining and not from a later announcement.
        _net.WaitUntil(() => a.Client.InRoom, "a room exists before the lobby is joined");
        var hidden = _net.Connect("H");
        hidden.Client.CreateRoom("hidden", new RoomOptions { IsVisible = false });

        watcher.Client.JoinLobby();
        _net.WaitUntil(() => watcher.Client.State == ClientState.InLobby && watcher.Listed.ContainsKey("first"), "the lobby sends the list on joining");
        Assert.Equal(new RoomInfo("first", 1, 3, true, true, false), watcher.Listed["first"]);

        var b = _net.Connect("B");
        b.Client.CreateRoom("second");
        _net.WaitUntil(() => watcher.Listed.ContainsKey("second"), "a new room is announced");
        var c = _net.Connect("C");
        c.Client.JoinRoom("first");
        // The entry keeps its key and only its content changes, so the player count is polled and
        // not the presence of the room.
        _net.WaitUntil(() => watcher.Listed["first"].PlayerCount == 2, "a join updates the player count");
        // The update for "first" says nothing about "second". A list that replaced its content on
        // each update would have lost it here.
        Assert.True(watcher.Listed.ContainsKey("second"), "an update that does not mention a room keeps it listed");

        a.Client.SetRoomFlags(isOpen: false);
        _net.WaitUntil(() => !watcher.Listed.ContainsKey("first"), "a closed room leaves the list");
        b.Client.LeaveRoom();
        _net.WaitUntil(() => !watcher.Listed.ContainsKey("second"), "a room whose last player left is removed");
        // Checked late on purpose: later rooms have been announced and dropped by now, so the
        // hidden one would have had ample time to appear.
        Assert.DoesNotContain("hidden", watcher.Listed.Keys);

        watcher.Client.LeaveLobby();
        _net.WaitUntil(() => watcher.Has("left lobby") && watcher.Client.State == ClientState.ConnectedToMatchmaking, "the lobby is left");
        // Taken only after the lobby has been left, so that updates still on their way before then
        // are not counted against the server.
        int updates = watcher.RoomListUpdates;
        var d = _net.Connect("D");
        d.Client.CreateRoom("unseen");
        _net.WaitUntil(() => d.Client.InRoom, "a room appears after leaving the lobby");
        // A is still in its closed room, and its call makes a trip to the server and back after
        // "unseen" was created. That gives an unwanted list update time to arrive before the
        // counts are compared.
        a.Client.RemoteCall(1, "Barrier");
        _net.WaitUntil(() => a.Calls.Count == 1, "the server has moved on");
        Assert.Equal(updates, watcher.RoomListUpdates);
    }

    [Fact]
    public void Master_is_the_lowest_active_id_and_moves_when_the_master_leaves()
    {
        var a = _net.Connect("A");
        var b = _net.Connect("B");
        var c = _net.Connect("C");
        a.Client.CreateRoom("r");
        _net.WaitUntil(() => a.Client.InRoom, "A creates");
        b.Client.JoinRoom("r");
        _net.WaitUntil(() => b.Client.InRoom, "B joins");
        c.Client.JoinRoom("r");
        // A and B must know of all three players before A leaves, or the order of events checked
        // below would not be settled.
        _net.WaitUntil(() => c.Client.InRoom && a.Client.CurrentRoom!.PlayerCount == 3 && b.Client.CurrentRoom!.PlayerCount == 3, "all three are in");

        a.Client.LeaveRoom();
        _net.WaitUntil(() => b.Client.IsMasterClient && c.Has("master 2"), "B, the lowest remaining id, becomes master");
        Assert.Equal(2, c.Client.CurrentRoom!.MasterClientId);
        // The two skipped entries are B's own connecting and joining. What remains shows that the
        // departure is reported before the new master.
        Assert.Equal(["entered 3", "left 1", "master 2"], b.Events.Skip(2));

        var d = _net.Connect("D");
        d.Client.JoinRoom("r");
        _net.WaitUntil(() => d.Client.InRoom && b.Client.CurrentRoom!.PlayerCount == 3, "D joins");
        // Ids are not reused: A's 1 stays retired and D gets 4. The number 0 that A gave up is
        // handed out again.
        Assert.Equal(4, d.Client.LocalPlayer!.Id);
        Assert.Equal(0, d.Client.LocalPlayer.Number);
        // D's low number does not make it master; the choice goes by id, and 2 is still the
        // lowest.
        Assert.Equal(2, d.Client.CurrentRoom!.MasterClientId);

        // Drops the connection instead of leaving the room. With B gone, C's 3 is lower than D's
        // 4.
        b.Client.Disconnect();
        _net.WaitUntil(() => c.Client.IsMasterClient && d.Client.CurrentRoom!.MasterClientId == 3, "a disconnected master hands over too");
    }

    [Fact]
    public void An_inactive_player_keeps_its_slot_and_objects_until_the_time_to_live_runs_out()
    {
        var a = _net.Connect("A");
        var b = _net.Connect("B");
        var watcher = _net.Connect("W");
        // Two slots make B's kept place visible as a full room, and two seconds leave time for the
        // checks that must happen before it expires.
        a.Client.CreateRoom("ttl", new RoomOptions { MaxPlayers = 2, PlayerTtlMs = 2_000 });
        _net.WaitUntil(() => a.Client.InRoom, "A creates");
        b.Client.JoinRoom("ttl");
        _net.WaitUntil(() => b.Client.InRoom, "B joins");
        var ball = b.Client.CreateObject("Ball", default, System.Numerics.Quaternion.Identity)!;
        watcher.Client.JoinLobby();
        _net.WaitUntil(() => a.Objects.Contains($"+{ball.Id} Ball") && watcher.Listed.TryGetValue("ttl", out var r) && r.PlayerCount == 2,
            "A sees B's ball and the lobby sees two players");

        b.Client.LeaveRoom(becomeInactive: true);
        // A is told "inactive 2" and not "left 2", so the others can tell a kept slot from a free
        // one.
        _net.WaitUntil(() => b.Has("left room") && a.Has("inactive 2"), "B leaves as inactive");
        Assert.NotNull(a.Client.CurrentRoom!.GetObject(ball.Id));
        var c = _net.Connect("C");
        c.Client.JoinRoom("ttl");
        // This answer has to come within the two seconds. Once B's time is up, the same join would
        // succeed.
        _net.WaitUntil(() => c.Has("join failed Full"), "the inactive player's slot is kept");

        // Nobody sends anything here; the server removes the ball and lowers the listed count by
        // itself when the time runs out.
        _net.WaitUntil(() => a.Objects.Contains($"-{ball.Id}") && watcher.Listed["ttl"].PlayerCount == 1, "the time-to-live runs out");
        Assert.Null(a.Client.CurrentRoom!.GetObject(ball.Id));
        c.Client.JoinRoom("ttl");
        _net.WaitUntil(() => c.Client.InRoom, "the freed slot can be taken");
        // C's refused attempt used up no id, and B's 2 is not given out again, so C becomes 3.
        Assert.Equal(3, c.Client.LocalPlayer!.Id);
    }

    [Fact]
    public void A_player_who_leaves_for_good_takes_its_objects_along_and_frees_its_number()
    {
        var a = _net.Connect("A");
        var b = _net.Connect("B");
        // With a minute to live, an inactive player would keep its objects for far longer than
        // this test needs. The ball's removal therefore comes from leaving for good.
        a.Client.CreateRoom("r", new RoomOptions { PlayerTtlMs = 60_000 });
        _net.WaitUntil(() => a.Client.InRoom, "A creates");
        b.Client.JoinRoom("r");
        _net.WaitUntil(() => b.Client.InRoom, "B joins");
        var first = a.Client.CreateObject("Ball", default, System.Numerics.Quaternion.Identity)!;
        _net.WaitUntil(() => b.Objects.Contains($"+{first.Id} Ball"), "B sees A's ball");

        a.Client.LeaveRoom(becomeInactive: false);
        _net.WaitUntil(() => b.Objects.Contains($"-{first.Id}") && b.Has("left 1") && b.Client.IsMasterClient, "A's ball goes with A");
        var c = _net.Connect("C");
        c.Client.JoinRoom("r");
        _net.WaitUntil(() => c.Client.InRoom, "C joins");
        // A's number 0 is free again and goes to C, while B keeps its 1 and is not moved down.
        Assert.Equal(0, c.Client.LocalPlayer!.Number);
        Assert.Equal(1, b.Client.LocalPlayer!.Number);
    }
}
