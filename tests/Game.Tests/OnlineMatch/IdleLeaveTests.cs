using ZizuziVedi.Engine;
using ZizuziVedi.Game.OnlineMatch;
using static ZizuziVedi.Game.Tests.OnlineMatch.MatchDriver;

namespace ZizuziVedi.Game.Tests.OnlineMatch;

public sealed class IdleLeaveTests
{
    [Fact]
    public void A_player_who_does_not_kick_for_a_minute_leaves_for_the_main_menu_and_the_others_play_on()
    {
        using var rig = new OnlineRig { Deadline = TimeSpan.FromSeconds(30) };
        var ana = rig.Add("ana");
        var ben = rig.Add("ben");
        IntoRoom(rig, ana, ben);
        Start(rig, [ana, ben]);
        WaitStarted(rig, ana, ben);

        // Ben's game runs eight times faster, so his idle minute passes in a few seconds.
        ben.Do(() => Time.Scale = 8f);
        rig.WaitUntil(() => ben.Scene == "ZizuziVedi-MainMenu", "ben is back in the main menu");
        Assert.Single(ben.Lines("Leaving the room: no ball kicked for a minute"));
        rig.WaitUntil(() => ana.Do(() => ana.Session!.CurrentRoom!.PlayerCount) == 1, "ana sees ben gone");
        rig.Tick();

        // Ana still has her balls: the end check finds lives left and the match goes on.
        Assert.False(ana.Active("UI Result Game"));
        Assert.Equal(0, ana.Logged(" won with "));
        var rows = ana.Do(() => SceneObject.FindComponent<PlayerOverviewPanel>()!.playerListEntries.Keys.ToArray());
        Assert.Equal([ana.Player!.Id], rows);
        Assert.NotNull(ana.OwnBall);
    }
}
