using ZizuziVedi.Engine;
using ZizuziVedi.Game.Frontend;
using ZizuziVedi.Game.OnlineMatch;
using ZizuziVedi.Game.Scenes;
using static ZizuziVedi.Game.Tests.OnlineMatch.MatchDriver;

namespace ZizuziVedi.Game.Tests.OnlineMatch;

public sealed class ThreePlayerMatchTests
{
    /// <summary>The match runs its balls' lives, waits and end four times faster than the wall clock (see <see cref="OnlineClient.GameSpeed"/>).</summary>
    private const float MatchSpeed = 4f;

    [Theory]
    [InlineData(0, 0)]
    [InlineData(0.05, 100)]
    public void Three_players_tie_at_zero_the_lowest_id_wins_nobody_submits_and_a_leaver_does_not_hold_up_the_end(double loss, int delayMs)
    {
        using var rig = new OnlineRig(loss: loss, delay: TimeSpan.FromMilliseconds(delayMs), gameSpeed: MatchSpeed) { Deadline = TimeSpan.FromSeconds(60) };
        var ana = rig.Add("ana");
        var ben = rig.Add("ben");
        var cat = rig.Add("cat");
        var clients = new[] { ana, ben, cat };
        IntoRoom(rig, clients);
        Start(rig, clients, c => { QuickBalls(c, 1); NoKeeperReaction(c); });
        WaitStarted(rig, clients);

        // Three players: the spawn points of three, one each.
        Assert.Equal(SoccerOnlineScene.SpawnX3[0] * MatchArena.WorldScale, SpawnX(ana), 3);
        Assert.Equal(SoccerOnlineScene.SpawnX3[1] * MatchArena.WorldScale, SpawnX(ben), 3);
        Assert.Equal(SoccerOnlineScene.SpawnX3[2] * MatchArena.WorldScale, SpawnX(cat), 3);

        // Cat kicks one ball over the bar and goes; the others play out their balls.
        cat.SwipeOwnBall(Miss);
        rig.WaitUntil(() => Lives(ana, cat) == 9, "cat's first life is gone");
        cat.Do(() => cat.Session!.Disconnect());
        rig.WaitUntil(() => ana.Do(() => ana.Session!.CurrentRoom!.PlayerCount) == 2, "cat has left the room");
        PlayOut(rig, [ana, ben], _ => Miss, () => ana.Active("UI Result Game") && ben.Active("UI Result Game"), "the result shows");

        Assert.Equal("ZizuziVedi-MainMenu", cat.Scene);
        Assert.All(new[] { ana, ben }, c => Assert.Equal("Player Ana won with 0 points", c.Text("winnerIsText")));
        Assert.Empty(ana.Lines("Ana add score"));
        Assert.Empty(ben.Lines("Ben add score"));
        Assert.Same(ben.Do(() => AudioController.Instance!.loss), ben.Do(() => AudioController.Instance!.effect!.Clip));
        Assert.Same(ana.Do(() => AudioController.Instance!.win), ana.Do(() => AudioController.Instance!.effect!.Clip));
        // The leaver's row left the overview; the others kept theirs.
        var rows = ana.Do(() => SceneObject.FindComponent<PlayerOverviewPanel>(includeInactive: true)!.playerListEntries.Keys.ToArray());
        Assert.Equal([ana.Player!.Id, ben.Player!.Id], rows.Order().ToArray());
    }
}
