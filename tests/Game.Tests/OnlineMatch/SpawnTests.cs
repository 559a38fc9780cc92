/*
 * Drives four online clients through one random room and checks where their balls start when a
 * player's id is higher than the number of spawn points. Ben joins and leaves before the match, so
 * ana, cat and dan play with ids 1, 3 and 4. The joins run one at a time, because ids follow the
 * order of joining and the expected positions depend on them.
 */
using ZizuziVedi.Game.Scenes;
using static ZizuziVedi.Game.Tests.OnlineMatch.MatchDriver;

namespace ZizuziVedi.Game.Tests.OnlineMatch;

public sealed class SpawnTests
{
    [Fact]
    public void A_player_id_beyond_the_spawn_points_wraps_around_them()
    {
        using var rig = new OnlineRig { Deadline = TimeSpan.FromSeconds(30) };
        var ana = rig.Add("ana");
        var ben = rig.Add("ben");
        var cat = rig.Add("cat");
        var dan = rig.Add("dan");
        foreach (var c in new[] { ana, ben, cat, dan }) rig.Login(c, NameOf(c));
        ana.Click("JoinRandomRoomButton");
        rig.WaitUntil(() => ana.Session!.InRoom, "ana gets a room");
        ben.Click("JoinRandomRoomButton");
        rig.WaitUntil(() => ana.Session!.CurrentRoom!.PlayerCount == 2 && ben.Active("LeaveGameButton"), "ben is in, on both devices");
        ben.Click("LeaveGameButton"); // no time-to-live in this room: gone at once; ids are not reused, so the next two get 3 and 4
        rig.WaitUntil(() => ana.Session!.CurrentRoom!.PlayerCount == 1, "ben is gone");
        cat.Click("JoinRandomRoomButton");
        rig.WaitUntil(() => ana.Session!.CurrentRoom!.PlayerCount == 2 && cat.Session!.InRoom, "cat is in");
        dan.Click("JoinRandomRoomButton");
        rig.WaitUntil(() => ana.Session!.CurrentRoom!.PlayerCount == 3 && dan.Session!.InRoom, "dan is in");
        // The rest of the test stands on this: with a smaller id no index would go past the end of
        // the three spawn points.
        Assert.Equal(4, dan.Player!.Id);
        var players = new[] { ana, cat, dan };
        rig.WaitAllReady(players);
        rig.WaitUntil(() => ana.Active("StartGameButton"), "the master sees the start button");

        Start(rig, players);
        WaitStarted(rig, players);
        float X(OnlineClient c) => c.Do(() => c.OwnBall!.Transform.Position.X);
        // The index is the id minus one, modulo three: id 1 gives 0, id 3 gives 2 and id 4 gives 3
        // % 3 = 0, so dan shares ana's x.
        Assert.Equal(SoccerOnlineScene.SpawnX3[0] * MatchArena.WorldScale, X(ana), 3);
        Assert.Equal(SoccerOnlineScene.SpawnX3[2] * MatchArena.WorldScale, X(cat), 3);
        Assert.Equal(SoccerOnlineScene.SpawnX3[3 % 3] * MatchArena.WorldScale, X(dan), 3);
    }
}
