/*
 * Checks the loop that calls ManualExecute on the current state at a set period, separate from the
 * per-frame Execute. Start builds a one-state machine with the period in place before start-up,
 * and StateA counts its ticks. At 0.1 s per frame, ten frames are one second of game time.
 */
using ZizuziVedi.Engine;

namespace ZizuziVedi.Game.Tests.KeeperAi.Framework;

public sealed class TimedLoopTests : IDisposable
{
    private readonly HeadlessGame _engine = new(frameTime: 0.1f);

    public TimedLoopTests() => Journal.Reset();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// UpdateFrequency holds a period in seconds, not a rate: 0.5 means two ticks a second, and
    /// zero means no loop is started.
    /// </summary>
    private (TestMachine Machine, StateA State) Start(float updateFrequency)
    {
        var machine = new SceneObject("Keeper").AddComponent<TestMachine>();
        machine.UpdateFrequency = updateFrequency;
        machine.Setup = m =>
        {
            m.AddState<StateA>();
            m.SetInitialState<StateA>();
        };
        _engine.Frames(1);
        return (machine, machine.GetState<StateA>());
    }

    [Fact]
    public void With_a_period_of_zero_no_loop_runs_and_setting_a_period_alone_starts_none()
    {
        var (machine, state) = Start(0f);
        _engine.Frames(20);
        machine.SetUpdateFrequency(0.5f);
        _engine.Frames(20);

        Assert.Equal(0, state.ManualTicks);
        Assert.Equal(0.5f, machine.UpdateFrequency);
    }

    [Fact]
    public void A_period_of_half_a_second_ticks_at_once_then_every_half_second_of_game_time()
    {
        var (_, state) = Start(0.5f);
        Assert.Equal(1, state.ManualTicks);

        // Four frames reach 0.4 s and bring no tick; the fifth completes the half second. Ten more
        // frames hold two further periods, giving four in all.
        _engine.Frames(4);
        Assert.Equal(1, state.ManualTicks);
        _engine.Frames(1);
        Assert.Equal(2, state.ManualTicks);
        _engine.Frames(10);
        Assert.Equal(4, state.ManualTicks);
    }

    [Fact]
    public void Stop_ends_only_the_loop_started_last()
    {
        var (machine, state) = Start(0f);
        machine.SetUpdateFrequency(0.5f);
        machine.StartCustomUpdate();
        machine.SetUpdateFrequency(1f);
        machine.StartCustomUpdate();
        // Each start ticks at once and neither replaces the other, so two loops are now running.
        Assert.Equal(2, state.ManualTicks);

        machine.StopCutomUpdate();
        // The second call has no further effect: it does not reach back to the first loop.
        machine.StopCutomUpdate();
        // The first loop began its wait with the half-second period, so it ticks at 0.5 s and next
        // at 1.5 s, beyond this one second.
        _engine.Frames(10);

        // The first loop keeps running; it reads the period anew before each wait, so it now ticks once a second.
        Assert.Equal(3, state.ManualTicks);
    }

    [Fact]
    public void The_loop_ends_when_the_machine_object_is_hidden()
    {
        var (machine, state) = Start(0.5f);
        machine.SceneObject.SetActive(false);
        _engine.Frames(20);

        Assert.Equal(1, state.ManualTicks);
    }
}
