/*
 * Checks how player and room properties, room flags and level loads spread from one client to the
 * others, and which requests the server refuses. The constructor puts A, B and C into one room,
 * with A as master because it created it. xUnit builds a new instance per test, so a test starts
 * with its own server and an empty set of properties. Tests send requests, wait for the events the
 * clients record, then compare the clients' copies of the room.
 */
using ZizuziVedi.Realtime.Client;
using ZizuziVedi.Realtime.Tests.Support;

namespace ZizuziVedi.Realtime.Tests.Rooms;

public sealed class PropertyTests : IDisposable
{
    private readonly Harness _net = new();
    private readonly TestClient _a;
    private readonly TestClient _b;
    private readonly TestClient _c;

    /// <summary>
    /// The room must exist before B and C can join it by name, hence the first wait. B and C then
    /// join without waiting for each other, so which of them gets id 2 is not fixed; the tests read
    /// ids from LocalPlayer instead of assuming them.
    /// </summary>
    public PropertyTests()
    {
        _a = _net.Connect("A");
        _b = _net.Connect("B");
        _c = _net.Connect("C");
        _a.Client.CreateRoom("props", new RoomOptions { MaxPlayers = 3 });
        _net.WaitUntil(() => _a.Client.InRoom, "A creates");
        _b.Client.JoinRoom("props");
        _c.Client.JoinRoom("props");
        _net.WaitUntil(() => _b.Client.InRoom && _c.Client.InRoom && _a.Client.CurrentRoom!.PlayerCount == 3, "all are in");
    }

    public void Dispose() => _net.Dispose();

    [Fact]
    public void Changes_arrive_with_their_keys_in_the_same_order_on_every_client_and_merge()
    {
        _a.Client.SetPlayerProperties(new PropertyTable { { "IsPlayerReady", true }, { "PlayerLives", 10 } });
        _b.Client.SetPlayerProperties(new PropertyTable { { "score", 0 } });
        _a.Client.SetRoomProperties(new PropertyTable { { "StartTime", 123456 } });
        _c.Client.SetPlayerProperties(new PropertyTable { { "IsPlayerReady", true } });
        // One update both changes a value and removes a key, null being the removal.
        _a.Client.SetPlayerProperties(new PropertyTable { { "PlayerLives", 9 }, { "IsPlayerReady", null } });
        // Five updates were sent, and a client records its own as well as those of others, so 5 is
        // the full number everywhere.
        _net.WaitUntil(() => new[] { _a, _b, _c }.All(t => t.PropertyChanges.Count == 5), "every client sees five changes");

        Assert.Equal(_a.PropertyChanges, _b.PropertyChanges);
        Assert.Equal(_a.PropertyChanges, _c.PropertyChanges);
        int idA = _a.Client.LocalPlayer!.Id, idB = _b.Client.LocalPlayer!.Id, idC = _c.Client.LocalPlayer!.Id;
        // The place of B's and C's changes among A's depends on timing, so they are filtered out.
        // A's three must remain in the order sent, with keys as listed in the update; a removed
        // key is reported too.
        Assert.Equal([$"{idA}:IsPlayerReady,PlayerLives", "room:StartTime", $"{idA}:PlayerLives,IsPlayerReady"],
            _c.PropertyChanges.Where(change => !change.StartsWith($"{idB}:") && !change.StartsWith($"{idC}:")));
        foreach (var client in new[] { _a, _b, _c })
        {
            var room = client.Client.CurrentRoom!;
            var playerA = room.GetPlayer(idA)!.CustomProperties;
            Assert.Equal(9, playerA["PlayerLives"]);
            Assert.False(playerA.ContainsKey("IsPlayerReady"));
            Assert.Equal(0, room.GetPlayer(idB)!.CustomProperties["score"]);
            // The fallback is false, so a missing key would fail this just as a wrong value would.
            Assert.True(room.GetPlayer(idC)!.CustomProperties.Get("IsPlayerReady", false));
            Assert.Equal(123456, room.CustomProperties["StartTime"]);
        }
    }

    [Fact]
    public void Values_of_every_supported_type_arrive_unchanged()
    {
        // Covers edge values as well as types: the smallest long, text outside ASCII, and an empty
        // string inside an array.
        var values = new PropertyTable
        {
            { "bool", true }, { "byte", (byte)200 }, { "int", -7 }, { "long", long.MinValue }, { "float", 1.5f },
            { "double", Math.PI }, { "string", "héllo 世界" }, { "bytes", new byte[] { 1, 2, 3 } },
            { "ints", new[] { 1, -2, int.MaxValue } }, { "floats", new[] { 0.25f, -8f } }, { "strings", new[] { "x", "" } },
            { "vector", new System.Numerics.Vector3(1, 2, 3) },
        };
        // B writes and C reads, so the values pass through the server before they are compared.
        _b.Client.SetPlayerProperties(values);
        _net.WaitUntil(() => _c.PropertyChanges.Count == 1, "C sees B's change");

        var seen = _c.Client.CurrentRoom!.GetPlayer(_b.Client.LocalPlayer!.Id)!.CustomProperties;
        // Arrays are compared element by element here, not by reference.
        foreach (var (key, value) in values)
            Assert.Equal(value, seen[key]);
    }

    [Fact]
    public void Writing_someone_elses_properties_or_room_properties_without_being_master_is_refused()
    {
        int idC = _c.Client.LocalPlayer!.Id;
        _b.Client.SetPlayerProperties(playerId: idC, new PropertyTable { { "score", 999 } });
        _c.Client.SetRoomProperties(new PropertyTable { { "StartTime", 1 } });
        _c.Client.SetRoomFlags(isOpen: false);
        _c.Client.LoadLevel("Match");
        // C's three refusals are for the room property, the room flag and the level load; B's is
        // for writing to C.
        _net.WaitUntil(() => _b.Has("refused NotAllowed") && _c.Events.Count(e => e == "refused NotAllowed") == 3, "the requests are refused");

        // Sent by the master after the refusals, this call gives a change that was wrongly passed
        // on time to show up. Without it the empty lists below could just mean that the test
        // looked too early.
        _a.Client.RemoteCall(1, "Barrier");
        _net.WaitUntil(() => new[] { _a, _b, _c }.All(t => t.Calls.Count == 1), "the barrier call has gone round");
        Assert.All(new[] { _a, _b, _c }, t => Assert.Empty(t.PropertyChanges));
        Assert.False(_a.Client.CurrentRoom!.GetPlayer(idC)!.CustomProperties.ContainsKey("score"));
        Assert.True(_a.Client.CurrentRoom.IsOpen);
        Assert.DoesNotContain("load Match", _a.Events.Concat(_b.Events));
    }

    [Fact]
    public void A_player_cannot_hold_more_properties_than_the_limit()
    {
        var many = new PropertyTable();
        // 33 distinct keys in a single update go past the limit, although the player held none
        // before.
        for (int i = 0; i < 33; i++) many[$"k{i}"] = i;
        _b.Client.SetPlayerProperties(many);
        _net.WaitUntil(() => _b.Has("refused LimitReached"), "the oversized set is refused");
        // The update is refused as a whole, so A must not see even the part that would have
        // fitted.
        Assert.Empty(_a.PropertyChanges);
    }

    [Fact]
    public void The_masters_level_load_reaches_the_others_and_late_joiners()
    {
        _a.Client.LoadLevel("OnlineMatch");
        _net.WaitUntil(() => _b.Has("load OnlineMatch") && _c.Has("load OnlineMatch"), "the others load the level");
        // The master asked for the load itself and gets no event for it. This is checked once the
        // others have theirs.
        Assert.DoesNotContain("load OnlineMatch", _a.Events);

        _c.Client.LeaveRoom();
        _net.WaitUntil(() => _c.Has("left room"), "C leaves");
        _c.Client.JoinRoom("props");
        _net.WaitUntil(() => _c.Client.InRoom, "C comes back");
        // C's log still holds the load event from before it left, so it would prove nothing here.
        // The level name comes with the room state that C receives on joining again.
        Assert.Equal("OnlineMatch", _c.Client.CurrentRoom!.LevelName);
    }
}
