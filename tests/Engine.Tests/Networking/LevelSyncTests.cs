/*
 * Checks that a level loaded by the room's master is loaded by the players that follow it, and
 * that network objects and calls land in that level. Each peer registers the same two scenes
 * through Scenes and starts in the lobby. The number of arena steps sets how many frames a peer's
 * load takes, which lets a test make one player slower than another. Conditions given to WaitUntil
 * are evaluated after each tick, so they observe the load frame by frame.
 */
using System.Numerics;

namespace ZizuziVedi.Engine.Tests.Networking;

public sealed class LevelSyncTests
{
    private const string Lobby = "Lobby";
    private const string Arena = "Arena";

    /// <summary>A lobby scene, and an arena whose build takes <paramref name="arenaSteps"/> frames.</summary>
    private static Action<NetPeer> Scenes(int arenaSteps, bool sync = true) => peer =>
    {
        NetTemplates.RegisterBall(peer);
        // Scene registration and loading run inside Do so that this peer's runtime is the current
        // one, as several runtimes share the test's thread.
        peer.Do(() =>
        {
            peer.Runtime.Scenes.Register(Lobby, () => _ = new SceneObject("LobbyPanel"));
            peer.Runtime.Scenes.Register(Arena, () => BuildArena(arenaSteps));
            peer.Runtime.Scenes.LoadNow(Lobby);
            peer.Session.SyncLevelWithMaster = sync;
        });
    };

    /// <summary>
    /// Each step makes one object and yields the fraction done: with 4 steps, 0.25, 0.5, 0.75 and
    /// 1.
    /// </summary>
    private static IEnumerable<float> BuildArena(int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            _ = new SceneObject($"Stand{i}");
            yield return (i + 1f) / steps;
        }
    }

    [Fact]
    public void The_masters_level_load_is_carried_out_by_every_player_that_follows_it_with_progress()
    {
        using var rig = new NetRig();
        var master = rig.AddPeer("M", Scenes(4));
        // Twelve steps against the master's four keep the follower loading for longer, leaving
        // partial progress to sample.
        var follower = rig.AddPeer("F", Scenes(12));
        var loner = rig.AddPeer("L", Scenes(4, sync: false));
        rig.JoinRoom("level", master, follower, loner);
        Assert.True(master.Session.IsMasterClient);
        Assert.Equal(0f, follower.Session.LevelLoadProgress);

        master.Do(() => master.Session.LoadLevelForRoom(Arena));
        var progress = new List<float>();
        rig.WaitUntil(() =>
        {
            progress.Add(follower.Session.LevelLoadProgress);
            return master.Runtime.Scenes.ActiveName == Arena && follower.Runtime.Scenes.ActiveName == Arena;
        }, "master and follower show the arena");

        Assert.Contains(progress, p => p is > 0f and < 1f);
        // Equal to its sorted self means progress never went backwards; repeated values are
        // allowed.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.Equal(1f, follower.Session.LevelLoadProgress);
        // Stand11 is the last object of a twelve-step build, so the follower's arena was built to
        // its end.
        Assert.NotNull(follower.Do(() => SceneObject.Find("Stand11")));
        // The player that does not follow the master stays where it is; all stay in the room.
        Assert.False(loner.Session.IsLoadingLevel);
        Assert.Equal(Lobby, loner.Runtime.Scenes.ActiveName);
        Assert.True(new[] { master, follower, loner }.All(p => p.Session.InRoom));
    }

    [Fact]
    public void A_player_joining_later_loads_the_level_the_room_plays_and_gets_its_objects_there()
    {
        using var rig = new NetRig();
        var master = rig.AddPeer("M", Scenes(3));
        // Added now but not passed to JoinRoom, so it runs frames in its lobby, unconnected, while
        // the master changes level.
        var late = rig.AddPeer("Late", Scenes(3));
        rig.JoinRoom("later", master);
        master.Do(() => master.Session.LoadLevelForRoom(Arena));
        rig.WaitUntil(() => master.Runtime.Scenes.ActiveName == Arena, "the master shows the arena");
        var ball = NetTemplates.Create(master, NetTemplates.Ball, Vector3.UnitX);

        rig.Connect(late);
        late.Do(() => late.Session.Client.JoinRoom("later"));
        rig.WaitUntil(() => late.Runtime.Scenes.ActiveName == Arena && late.Session.FindView(ball.ObjectId) != null,
            "the late player follows into the arena and gets the ball");
        Assert.True(late.Session.InRoom);
        var copy = late.Session.FindView(ball.ObjectId)!;
        Assert.Equal(Arena, copy.SceneObject.Scene!.Name);
        // It is still there a few frames on: it was not made in the lobby and swept away with it.
        for (int i = 0; i < 5; i++) rig.Tick();
        Assert.True(copy.SceneObject.Exists());
    }

    [Fact]
    public void Objects_created_for_the_new_level_wait_for_a_slower_player_to_finish_loading_it()
    {
        using var rig = new NetRig();
        var master = rig.AddPeer("M", Scenes(2));
        // Forty steps against two, so the master is done while this player is still loading.
        var slow = rig.AddPeer("S", Scenes(40));
        rig.JoinRoom("slow", master, slow);

        master.Do(() => master.Session.LoadLevelForRoom(Arena));
        rig.WaitUntil(() => master.Runtime.Scenes.ActiveName == Arena, "the master shows the arena");
        // Guards the premise: if the slow player had already arrived, the rest would prove nothing
        // about waiting.
        Assert.NotEqual(Arena, slow.Runtime.Scenes.ActiveName);
        var ball = NetTemplates.Create(master, NetTemplates.Ball, new Vector3(0, 1, 0));
        // Sent while the slow player is still loading, so the call has to be held along with the
        // ball it is addressed to.
        master.Do(() => ball.CallRemote("Hit", 30));

        rig.WaitUntil(() => slow.Session.FindView(ball.ObjectId) is { } v && v.GetComponent<CallRecorder>()!.Calls.Count == 1,
            "the slow player gets the ball and its call");
        var copy = slow.Session.FindView(ball.ObjectId)!;
        Assert.Equal(Arena, copy.SceneObject.Scene!.Name);
        Assert.Equal(Arena, slow.Runtime.Scenes.ActiveName);
        // The call arrived once, with its argument intact.
        Assert.Equal(["hit 30"], copy.GetComponent<CallRecorder>()!.Calls);
    }
}
