using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Networking;
using ZizuziVedi.Game.OnlineMatch;
using static ZizuziVedi.Game.Tests.OnlineMatch.MatchDriver;

namespace ZizuziVedi.Game.Tests.OnlineMatch;

public sealed class LateRespawnTests
{
    [Fact]
    public void A_respawn_call_that_comes_back_after_the_removal_wait_still_brings_the_next_ball()
    {
        using var rig = new OnlineRig(delay: TimeSpan.FromMilliseconds(1)) { Deadline = TimeSpan.FromSeconds(20) };
        var ana = rig.Add("ana");
        var ben = rig.Add("ben");
        IntoRoom(rig, ana, ben);
        Start(rig, [ana, ben], c => { QuickBalls(c, 1); NoKeeperReaction(c); });
        WaitStarted(rig, ana, ben);
        var first = ana.OwnBall;

        ana.SwipeOwnBall(Miss);
        rig.WaitUntil(() => ana.Logged("=========> DestroyBall()") == 1, "ana's ball breaks");
        // The link slows down just after the break: "RespawnBall", sent a second later, takes three seconds to come
        // back, more than the two seconds the broken ball waits before its removal.
        rig.Link!.Delay = TimeSpan.FromSeconds(1.5);
        rig.WaitUntil(() => ana.Logged("======> RespawnBall()") == 1, "ana's respawn call is back");
        rig.Link.Delay = TimeSpan.FromMilliseconds(1);

        var next = ana.OwnBall;
        Assert.NotNull(next);
        Assert.NotSame(first, next);
        Assert.Empty(ana.Lines("Remote call 'RespawnBall'"));
        Assert.Equal(9, Lives(ana, ana));
        // The broken ball goes once its call is back: one ball of ana's left on both devices.
        rig.WaitUntil(() => new[] { ana, ben }.All(c => c.Do(() => SceneObject.FindComponents<SoccerBall>()
            .Count(b => b.GetComponent<NetworkView>()!.OwnerId == ana.Player!.Id)) == 1), "the broken ball is gone everywhere");
    }
}
