/*
 * Tests the idle sub-states by nesting them in a small resting state that is added to a running
 * keeper machine. Entering that state runs a check which passes on to the sub-state for a held or
 * a missing ball. From there the keeper's ball events switch between the two, and the animation
 * flag follows. Changes take effect inside the call that causes them, so the assertions need no
 * frame in between. Each test gets its own engine, disposed afterwards.
 */
using ZizuziVedi.Game.KeeperAi;

namespace ZizuziVedi.Game.Tests.KeeperAi.States;

[Collection(KeeperWorldCollection.Name)]
public sealed class IdleSubStateTests : IDisposable
{
    private readonly HeadlessGame _engine = new(frameTime: 1f / 60f);

    public void Dispose() => _engine.Dispose();

    /// <summary>A resting state built from the idle sub-states, starting by checking whether the keeper holds the ball.</summary>
    private sealed class RestWithSubStates : BHState
    {
        protected override void AddStates()
        {
            AddState<CheckIfHasBall>();
            AddState<IdleWithBall>();
            AddState<IdleWithNoBall>();
            // The check comes first, so entering the state picks the sub-state from the keeper's
            // current HasBall value.
            SetInitialState<CheckIfHasBall>();
        }
    }

    private RestWithSubStates Attach(KeeperRig rig)
    {
        _engine.Frames(1);
        // The keeper's machine has started; link and initialize the extra state the way start-up would have.
        rig.Machine.AddState<RestWithSubStates>();
        // The machine must be set before Initialize, and both before the first ChangeState to this
        // state.
        var rest = rig.Machine.GetState<RestWithSubStates>();
        rest.Machine = rig.Machine;
        rest.Initialize();
        return rest;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_check_passes_at_once_to_the_sub_state_matching_the_ball_in_hand(bool hasBall)
    {
        // At z = -30 the ball is far outside the range that starts goal tending, and being
        // kinematic it stays there.
        var rig = KeeperRig.Build(ballSpot: new System.Numerics.Vector3(0, 0, -30), kinematicBall: true);
        var rest = Attach(rig);
        rig.Keeper.HasBall = hasBall;

        rig.Machine.ChangeState<RestWithSubStates>();

        Assert.Equal(hasBall, rest.IsCurrentState<IdleWithBall>());
        Assert.Equal(!hasBall, rest.IsCurrentState<IdleWithNoBall>());
        Assert.Equal(hasBall, rig.Controller.GetBool(KeeperAnimation.HasBall));
        Assert.Equal($"GoalKeeperFSM\nRestWithSubStates\n{(hasBall ? "IdleWithBall" : "IdleWithNoBall")}", rig.Machine.GetStateName());
    }

    [Fact]
    public void The_keeper_s_ball_events_switch_between_the_two_idle_sub_states_and_only_the_current_one_listens()
    {
        var rig = KeeperRig.Build(ballSpot: new System.Numerics.Vector3(0, 0, -30), kinematicBall: true);
        var rest = Attach(rig);
        rig.Machine.ChangeState<RestWithSubStates>();
        Assert.True(rest.IsCurrentState<IdleWithNoBall>());

        rig.Keeper.OnHasBall.Raise();
        Assert.True(rest.IsCurrentState<IdleWithBall>());
        Assert.True(rig.Controller.GetBool(KeeperAnimation.HasBall));
        // In the ball-holding sub-state only the opposite event has a listener, so a repeated
        // OnHasBall cannot enter it again.
        Assert.Equal(1, rig.Keeper.OnHasNoBall.ListenerCount);
        Assert.Equal(0, rig.Keeper.OnHasBall.ListenerCount);

        rig.Keeper.OnHasNoBall.Raise();
        Assert.True(rest.IsCurrentState<IdleWithNoBall>());
        Assert.False(rig.Controller.GetBool(KeeperAnimation.HasBall));

        rig.Machine.ChangeState<IdleMainState>();
        // Leaving the parent state must also leave the current sub-state, or its listener would
        // stay behind and react during other states.
        Assert.Equal(0, rig.Keeper.OnHasBall.ListenerCount);
        Assert.Equal(0, rig.Keeper.OnHasNoBall.ListenerCount);
    }
}
