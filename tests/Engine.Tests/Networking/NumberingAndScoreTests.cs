/*
 * Checks two per-player values kept by a room: the index given by the numbering utility and the
 * score stored as a custom property. The numbering tests load a scene holding the utility and a
 * probe on each peer, then let players join or leave and compare indexes and probe counts. The
 * score test needs no scene; it writes through a peer's own player and reads the result through
 * the other peer's object for that player.
 */
using ZizuziVedi.Engine.Networking;

namespace ZizuziVedi.Engine.Tests.Networking;

public sealed class NumberingAndScoreTests
{
    /// <summary>A scene with the numbering utility and a probe counting its notification.</summary>
    private static void NumberedScene(NetPeer peer) => peer.Do(() =>
    {
        // Register only stores the builder under a name; LoadNow then builds the scene, so the
        // order of the two calls matters.
        peer.Runtime.Scenes.Register("Room", () =>
        {
            _ = new SceneObject("Numbering").AddComponent<RoomPlayerNumbering>();
            _ = new SceneObject("Probe").AddComponent<NumberingProbe>();
        });
        peer.Runtime.Scenes.LoadNow("Room");
    });

    /// <summary>
    /// The search is a static call, so it runs inside Do to look in this peer's scene.
    /// </summary>
    private static NumberingProbe Probe(NetPeer peer) => peer.Do(() => SceneObject.FindComponent<NumberingProbe>()!);

    /// <summary>
    /// Indexes come out in the order of this peer's player list, not sorted, so [0, 2, 1] also
    /// shows who holds which.
    /// </summary>
    private static int[] IndexesSeenBy(NetPeer peer) =>
        peer.Session.CurrentRoom!.Players.Select(p => p.GetPlayerIndex()).ToArray();

    [Fact]
    public void Players_get_the_lowest_free_index_and_every_change_of_players_is_announced()
    {
        using var rig = new NetRig();
        var a = rig.AddPeer("A", NumberedScene);
        var b = rig.AddPeer("B", NumberedScene);
        var c = rig.AddPeer("C", NumberedScene);
        rig.JoinRoom("numbers", a, b, c);

        foreach (var peer in new[] { a, b, c }) Assert.Equal([0, 1, 2], IndexesSeenBy(peer));
        // A null player yields -1 instead of an exception.
        Assert.Equal(-1, ((Realtime.Client.NetworkPlayer?)null).GetPlayerIndex());

        // Joining has already raised the probes, so the wait looks for growth beyond these counts.
        int aBefore = Probe(a).Raised, cBefore = Probe(c).Raised;
        b.Do(() => b.Session.Client.LeaveRoom());
        rig.WaitUntil(() => Probe(a).Raised > aBefore && Probe(c).Raised > cBefore, "A and C hear that the numbering changed");
        // C keeps index 2 when B leaves; indexes do not close up, which is what leaves 1 free for
        // D.
        Assert.Equal([0, 2], IndexesSeenBy(a));

        var d = rig.AddPeer("D", NumberedScene);
        rig.Join("numbers", d);
        Assert.Equal(1, d.Player.GetPlayerIndex());
        rig.WaitUntil(() => IndexesSeenBy(c).SequenceEqual([0, 2, 1]), "C sees D with the freed index");
        Assert.True(Probe(d).Raised >= 1);
    }

    [Fact]
    public void A_row_built_on_joining_the_room_hears_the_numbering_of_that_join()
    {
        using var rig = new NetRig();
        var a = rig.AddPeer("A", NumberedScene);
        var b = rig.AddPeer("B", NumberedScene);
        RowBuilder builder = null!;
        // The builder must be in B's scene before B joins, since it is that join it reacts to.
        b.Do(() => builder = new SceneObject("Lobby").AddComponent<RowBuilder>());
        rig.JoinRoom("rows", a);
        rig.Join("rows", b);
        rig.WaitUntil(() => builder.Row is { Raised: >= 1 }, "the row hears the numbering");
        // The wait accepts one or more, so this line is what rejects a second announcement.
        Assert.Equal(1, builder.Row!.Raised);
    }

    [Fact]
    public void No_numbering_notification_reaches_a_scene_without_the_utility_or_a_disabled_listener()
    {
        using var rig = new NetRig();
        var a = rig.AddPeer("A", NumberedScene);
        var bare = rig.AddPeer("Bare", peer => peer.Do(() =>
        {
            peer.Runtime.Scenes.Register("Bare", () => _ = new SceneObject("Probe").AddComponent<NumberingProbe>());
            peer.Runtime.Scenes.LoadNow("Bare");
        }));
        rig.JoinRoom("bare", a, bare);
        var probeA = Probe(a);
        // The probe is disabled before its count is taken, so any later increase would have
        // reached a disabled listener.
        a.Do(() => probeA.Enabled = false);
        int before = probeA.Raised;

        var c = rig.AddPeer("C", NumberedScene);
        rig.Join("bare", c);
        // Waiting until the bare peer also counts three players matters: without it, a zero count
        // could just mean that C's arrival had not reached it.
        rig.WaitUntil(() => Probe(c).Raised >= 1 && bare.Session.CurrentRoom!.PlayerCount == 3, "C's own scene hears the numbering");
        Assert.Equal(0, Probe(bare).Raised);
        Assert.Equal(before, probeA.Raised);
    }

    [Fact]
    public void Scores_are_set_added_and_read_the_same_on_every_client_and_only_by_their_player()
    {
        using var rig = new NetRig();
        var a = rig.AddPeer("A");
        var b = rig.AddPeer("B");
        rig.JoinRoom("scores", a, b);
        var aOnB = b.Session.CurrentRoom!.GetPlayer(a.Player.Id)!;
        Assert.Equal(0, aOnB.ReadScore());

        // All three calls run with no wait between them, so each sum must build on the local value
        // at once: 5, then 95, then 185.
        a.Do(() =>
        {
            Assert.True(a.Player.SetScore(5));
            Assert.True(a.Player.AddScore(90));
            Assert.True(a.Player.AddScore(90));
        });
        Assert.Equal(185, a.Player.ReadScore());
        rig.WaitUntil(() => aOnB.ReadScore() == 185, "B reads A's score");

        Assert.False(b.Do(() => aOnB.AddScore(10)));
        Assert.True(b.Logged("is written only by that player"));
        Assert.Equal(0, b.Player.ReadScore());
        b.Do(() => b.Player.SetScore(3));
        rig.WaitUntil(() => a.Session.CurrentRoom!.GetPlayer(b.Player.Id)!.ReadScore() == 3, "A reads B's score");
        // The refused add left no trace: A's score on B is still 185, not 195.
        Assert.Equal(185, aOnB.ReadScore());
        Assert.Equal(185, a.Player.CustomProperties[PlayerScoreExtensions.ScoreKey]);
    }
}
