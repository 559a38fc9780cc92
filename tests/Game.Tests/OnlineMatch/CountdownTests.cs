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
        int tickFrom = ben.Do(() => ServerClockElapsed(ben, start));
        rig.Tick();
        int tickTo = ben.Do(() => ServerClockElapsed(ben, start));
        // What is left when the frame ran, in whole seconds; about 4, unless a loaded machine ran it later.
        var left = new[] { tickFrom, tickTo }.Select(elapsed => $"Game starts in {Math.Round((5000 - elapsed) / 1000.0, MidpointRounding.AwayFromZero)} seconds");
        Assert.Contains(ben.Text("InfoTextLabel"), left);
        Assert.InRange(tickFrom, 1200, 4400);
        Assert.True(ben.Do(() => Timer.isTimerRunning));

        // Both start when the shared clock passes the same instant. A loaded machine may look in only some frames
        // later, so each device's start is bounded by the last moment it was seen not started and the first seen started.
        var anaStart = new StartWindow();
        var benStart = new StartWindow();
        rig.WaitUntil(() => anaStart.Look(ana, start) & benStart.Look(ben, start), "both start");
        Assert.All(new[] { anaStart, benStart }, window =>
        {
            Assert.InRange(window.SeenStarted, 5000, int.MaxValue);
            Assert.InRange(window.SeenWaiting, int.MinValue, 5600);
        });

        // Once ended, a new start instant has no effect here.
        ana.Do(CountdownTimer.SetStartTime);
        rig.RunFor(0.5);
        Assert.Equal(1, ana.Logged("StartGame!"));
        Assert.Equal(1, ben.Logged("StartGame!"));
        Assert.False(ben.Active("InfoText"));
    }

    /// <summary>The shared clock's time, from the start instant, when a device was last seen waiting and first seen started.</summary>
    private sealed class StartWindow
    {
        public int SeenWaiting { get; private set; } = int.MinValue;
        public int SeenStarted { get; private set; } = int.MinValue;

        public bool Look(OnlineClient client, int from)
        {
            if (SeenStarted != int.MinValue) return true;
            // Waiting is timed before the log is read and started after it, so a start between the reads counts as neither.
            int before = client.Do(() => ServerClockElapsed(client, from));
            bool started = client.Logged("StartGame!") > 0;
            int after = client.Do(() => ServerClockElapsed(client, from));
            if (started) SeenStarted = after;
            else SeenWaiting = before;
            return started;
        }
    }

    private static int ServerClockElapsed(OnlineClient client, int from) =>
        Realtime.ServerClock.Elapsed(from, client.Session!.ServerTimestamp);
}
