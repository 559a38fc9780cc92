using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Networking;
using ZizuziVedi.Game.OnlineMatch;
using static ZizuziVedi.Game.Tests.OnlineMatch.MatchDriver;

namespace ZizuziVedi.Game.Tests.OnlineMatch;

public sealed class CountdownTests
{
    private static CountdownTimer Timer => SceneObject.FindComponent<CountdownTimer>(includeInactive: true)!;

    [Fact]
    public void A_device_that_hears_the_start_late_shows_what_is_left_and_starts_with_the_others_and_a_later_start_changes_nothing()
    {
        using var rig = new OnlineRig { Deadline = TimeSpan.FromSeconds(30) };
        var ana = rig.Add("ana");
        var ben = rig.Add("ben");
        IntoRoom(rig, ana, ben);
        // Ben's countdown sleeps through the start instant, as on a device that loads late.
        Start(rig, [ana, ben], c => { if (c == ben) Timer.Enabled = false; });
        rig.WaitUntil(() => ben.Do(() => CountdownTimer.TryGetStartTime(out _)), "ben's room holds the start instant");
        var start = ben.Do(() => ben.Session!.CurrentRoom!.CustomProperties.Get(CountdownTimer.CountdownStartTime, 0));
        rig.WaitUntil(() => ben.Do(() => ServerClockElapsed(ben, start)) >= 1200, "1.2 s of the count have passed");

        ben.Do(() => Timer.Enabled = true);
        rig.Tick();
        Assert.Equal("Game starts in 4 seconds", ben.Text("InfoTextLabel"));
        Assert.True(ben.Do(() => Timer.isTimerRunning));

        // Both start when the shared clock passes the same instant.
        int? anaAt = null, benAt = null;
        rig.WaitUntil(() =>
        {
            anaAt ??= ana.Logged("StartGame!") > 0 ? ana.Do(() => ServerClockElapsed(ana, start)) : null;
            benAt ??= ben.Logged("StartGame!") > 0 ? ben.Do(() => ServerClockElapsed(ben, start)) : null;
            return anaAt != null && benAt != null;
        }, "both start");
        Assert.InRange(anaAt!.Value, 5000, 5600);
        Assert.InRange(benAt!.Value, 5000, 5600);

        // Once ended, a new start instant has no effect here.
        ana.Do(CountdownTimer.SetStartTime);
        rig.RunFor(0.5);
        Assert.Equal(1, ana.Logged("StartGame!"));
        Assert.Equal(1, ben.Logged("StartGame!"));
        Assert.False(ben.Active("InfoText"));
    }

    private static int ServerClockElapsed(OnlineClient client, int from) =>
        Realtime.ServerClock.Elapsed(from, client.Session!.ServerTimestamp);
}
