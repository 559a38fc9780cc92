/*
 * Runs a whole keeper rig in a headless engine at 60 frames a second and follows it through its
 * main states. A near ball moves the keeper from idle to tending. From tending, a launch leads
 * either to ignoring the shot or to intercepting it, and an interception ends in a punch and a
 * return to rest. Tests place or launch the ball, advance frames, then read the state machine,
 * movement, animation triggers and ball velocity. Launches and animation events act at once, while
 * distance checks, steering and the dive need frames to pass.
 */
using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Game.KeeperAi;

namespace ZizuziVedi.Game.Tests.KeeperAi.States;

/// <summary>
/// The shared collection makes xUnit run these tests one after another with the other keeper world
/// tests, not in parallel.
/// </summary>
[Collection(KeeperWorldCollection.Name)]
public sealed class KeeperBehaviourTests : IDisposable
{
    private readonly HeadlessGame _engine = new(frameTime: 1f / 60f);

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void The_keeper_starts_idle_tends_when_the_ball_comes_within_thirty_units_and_rests_again_beyond()
    {
        var rig = KeeperRig.Build(ballSpot: new Vector3(0, 0, -20), kinematicBall: true);
        _engine.Frames(2);
        Assert.True(rig.Machine.IsCurrentState<IdleMainState>());
        Assert.False(rig.Movement.Steer);

        rig.Ball.Position = new Vector3(0, 0, -14);
        // The limit is inclusive: z = -14 still threatens and -14.001 no longer does. The test
        // itself changes no state; the machine follows in the next frame.
        Assert.True(rig.Keeper.IsBallWithThreateningDistance());
        _engine.Frames(1);
        Assert.True(rig.Machine.IsCurrentState<TendGoalMainState>());
        Assert.Equal(rig.Keeper.TendGoalSpeed, rig.Movement.Speed);

        rig.Ball.Position = new Vector3(0, 0, -14.001f);
        Assert.False(rig.Keeper.IsBallWithThreateningDistance());
        rig.Ball.Position = new Vector3(0, 0, -14.5f);
        _engine.Frames(1);
        Assert.True(rig.Machine.IsCurrentState<IdleMainState>());
        Assert.False(rig.Movement.Steer);
        Assert.Equal("GoalKeeperFSM\nIdleMainState", rig.Machine.GetStateName());
    }

    [Fact]
    public void A_perfect_keeper_walks_to_a_third_of_the_ball_s_offset_stops_near_it_and_faces_the_ball()
    {
        // A skill of 1 makes the aiming error zero, so the target can be checked exactly: x = -6 /
        // 3 = -2.
        var rig = KeeperRig.Build(ballSpot: new Vector3(-6, 0, 5), kinematicBall: true, goalKeeping: 1f);
        _engine.Frames(3);

        var tending = rig.Machine.GetState<TendGoalMainState>();
        Assert.Equal(-2f, tending.SteeringTarget.X, 1e-4f);
        Assert.Equal(0f, tending.SteeringTarget.Y, 1e-4f);
        Assert.Equal(13f, tending.SteeringTarget.Z, 1e-4f);

        _engine.Frames(180);
        var distance = Vector3.Distance(rig.Keeper.Position, tending.SteeringTarget);
        // The keeper halts a little under one unit short of its target, so a check for reaching it
        // exactly would fail. Facing the ball goes on after steering has stopped.
        Assert.InRange(distance, 0.9f, 1.0f);
        Assert.False(rig.Movement.Steer);
        var toBall = Vector3.Normalize(MathUtil.Flatten(rig.Ball.Position - rig.Keeper.Position));
        Assert.True(Vector3.Dot(rig.Keeper.Transform.Forward, toBall) > 0.99f);
    }

    [Fact]
    public void A_skilled_keeper_re_aims_every_three_tenths_with_errors_within_fifteen_hundredths()
    {
        // Skill 0.85 gives a re-aim period of 0.3 seconds and an error of at most 0.15 on each
        // axis.
        var rig = KeeperRig.Build(ballSpot: new Vector3(0, 0, 0), kinematicBall: true, goalKeeping: 0.85f);
        var tending = (TendGoalMainState?)null;
        var targets = new List<Vector3>();
        var ballX = new List<float>();
        for (var frame = 0; frame < 181; frame++)
        {
            // The ball has to move every frame, because a resting ball keeps its first target. Its
            // x runs from -6 to 3, so a third of it stays between -2 and 1, inside the side limit
            // of 2.14 that would distort the errors.
            rig.Ball.Position = new Vector3(-6f + frame * 0.05f, 0, 0);
            _engine.Frames(1);
            tending ??= rig.Machine.GetState<TendGoalMainState>();
            // A new entry is made only when the target changes, paired with the ball's x in that
            // same frame, so each error is measured against the position the keeper aimed from.
            if (tending.SteeringTarget != default && (targets.Count == 0 || targets[^1] != tending.SteeringTarget))
            {
                targets.Add(tending.SteeringTarget);
                ballX.Add(rig.Ball.Position.X);
            }
        }

        // 3 seconds at one re-aim per 0.3 s (the first on entry).
        Assert.InRange(targets.Count, 10, 11);
        // The error is what remains after taking away the ideal spot, a third of the ball's x and
        // z = 13.
        var errors = targets.Select((t, i) => (X: t.X - ballX[i] / 3f, Z: t.Z - 13f)).ToList();
        Assert.All(errors, e =>
        {
            Assert.InRange(e.X, -0.15f - 1e-4f, 0.15f + 1e-4f);
            Assert.InRange(e.Z, -0.15f - 1e-4f, 0.15f + 1e-4f);
        });
        // Without this check a keeper that made no errors at all would pass the range checks too.
        Assert.Contains(errors, e => MathF.Abs(e.X) > 0.01f);
    }

    [Fact]
    public void A_ball_standing_still_keeps_the_first_target()
    {
        var rig = KeeperRig.Build(ballSpot: new Vector3(3, 0, 4), kinematicBall: true);
        _engine.Frames(2);
        var tending = rig.Machine.GetState<TendGoalMainState>();
        var first = tending.SteeringTarget;

        // 120 frames are 2 seconds, the re-aim period at the lowest skill, so a re-aim falls due
        // for any skill from 0 to 1. Equality shows that no new random error was drawn.
        _engine.Frames(120);

        Assert.Equal(first, tending.SteeringTarget);
    }

    [Fact]
    public void A_shot_that_will_miss_is_ignored_until_the_keeper_is_sent_back_to_rest()
    {
        var rig = KeeperRig.Build();
        _engine.Frames(2);
        // The aim at x = 6 is wide of the goal. The keeper is told of the launch by hand here,
        // since nothing links it to the ball's event.
        rig.Ball.Instance_OnBallLaunch(15f, new Vector3(6, 1, 17));
        rig.Keeper.Instance_OnBallLaunched(1f, 15f, rig.Ball.Position, new Vector3(6, 1, 17));

        Assert.True(rig.Machine.IsCurrentState<IgnoreShotMainState>());
        Assert.True(rig.Controller.IsTriggerSet(KeeperAnimation.Idle));
        Assert.False(rig.Movement.Steer);
        Assert.Equal(new Vector3(6, 1, 17), rig.Keeper.BallHitTarget);
        Assert.Equal(15f, rig.Keeper.BallVelocity);

        // Five seconds pass without a change: the ignoring state does not end by itself.
        _engine.Frames(300);
        Assert.True(rig.Machine.IsCurrentState<IgnoreShotMainState>());
    }

    [Fact]
    public void Only_the_tending_keeper_hears_a_launch()
    {
        var rig = KeeperRig.Build(ballSpot: new Vector3(0, 0, -20), kinematicBall: true);
        _engine.Frames(2);

        rig.Keeper.Instance_OnBallLaunched(1f, 15f, rig.Ball.Position, new Vector3(0, 1, 16));

        Assert.True(rig.Machine.IsCurrentState<IdleMainState>());
        // The hit target is still zero, so an idle keeper does not even store the shot.
        Assert.Equal(Vector3.Zero, rig.Keeper.BallHitTarget);
    }

    /// <summary>Launches the rig's ball at <paramref name="target"/> the way the demo does: ball first, keeper on its notification.</summary>
    private static void Shoot(KeeperRig rig, Vector3 target)
    {
        // The subscription has to come before the launch, which raises the event. Call this once
        // per rig, as each call adds another handler.
        rig.Ball.OnBallLaunched += rig.Keeper.Instance_OnBallLaunched;
        rig.Ball.Instance_OnBallLaunch(15f, target);
    }

    [Fact]
    public void A_shot_out_of_reach_runs_out_the_planned_time_and_ends_in_a_punch_that_misses()
    {
        var rig = KeeperRig.Build();
        _engine.Frames(30);
        var punches = new List<(bool Exit, Vector3 Velocity)>();
        // Trigger and velocity are captured inside the event, because both can change before the
        // frame loop returns.
        rig.Keeper.OnPunchBall.Add(() => punches.Add((rig.Controller.IsTriggerSet(KeeperAnimation.Exit), rig.Ball.RigidBody.Velocity)));

        Shoot(rig, new Vector3(-3.4f, 2.2f, 16.5f));
        Assert.True(rig.Machine.IsCurrentState<InterceptShotMainState>());
        var intercept = rig.Machine.GetState<InterceptShotMainState>();
        // The planned time is read before any frame runs, to be compared with the time the dive
        // really takes.
        var planned = intercept.Plan.Time;
        Assert.True(rig.Controller.IsTriggerSet(KeeperAnimation.Dive));
        Assert.True(rig.Movement.Steer);

        var frames = 0;
        // The cap of 600 frames, ten seconds, keeps a dive that never ends from hanging the test
        // run; it then fails on the assertions below.
        while (rig.Machine.IsCurrentState<InterceptShotMainState>() && frames < 600)
        {
            _engine.Frames(1);
            frames++;
        }

        // The tolerance of 0.02 is slightly more than one frame of 1/60 second, as the dive can
        // only end on a frame boundary.
        Assert.InRange(frames * _engine.FrameTime, planned - 0.02f, planned + 0.02f);
        var punch = Assert.Single(punches);
        Assert.True(punch.Exit);
        Assert.False(intercept.BallTrapable);
        Assert.True(punch.Velocity.Length() > 10f, "a missed ball keeps its speed");
        Assert.False(rig.Controller.IsTriggerSet(KeeperAnimation.Dive));
        Assert.False(rig.Movement.Steer);
    }

    [Fact]
    public void A_shot_at_the_keeper_s_hand_is_punched_away_at_half_its_speed_and_the_keeper_rests_again()
    {
        var rig = KeeperRig.Build();
        // The hand's position is read only after a second of frames, so the aim uses the pose the
        // keeper has at the launch.
        _engine.Frames(60);
        var hand = rig.Machine.GetState<InterceptShotMainState>();
        var punched = new List<Vector3>();
        Vector3 before = default;
        rig.Keeper.OnPunchBall.Add(() => punched.Add(rig.Ball.RigidBody.Velocity));

        var rightHand = rig.Controller.GetBone(ZizuziVedi.Engine.Animation.HumanBone.RightHand)!.Position;
        // Aim the ball's centre a radius below the hand so that its top passes through it, and well beyond the keeper.
        var aim = rightHand + new Vector3(0, -0.11f, 0);
        // Stretching the line by 15 percent puts the flight's end behind the hand, so the ball is
        // still moving when it gets there.
        var target = rig.Ball.Position + (aim - rig.Ball.Position) * 1.15f;
        Shoot(rig, target);
        var frames = 0;
        while (rig.Machine.IsCurrentState<InterceptShotMainState>() && frames < 600)
        {
            // Taken before each frame, so after the loop it holds the velocity just before the
            // punch.
            before = rig.Ball.RigidBody.Velocity;
            _engine.Frames(1);
            frames++;
        }

        Assert.True(hand.BallTrapable);
        Assert.True(rig.Machine.IsCurrentState<PunchBallMainState>());
        var velocity = Assert.Single(punched);
        // The punch halves the speed. The margin of 0.5 leaves room for what gravity changes
        // within the frame of contact.
        Assert.Equal(before.Length() * 0.5f, velocity.Length(), 0.5f);
        Assert.True(velocity.Z < 0f, "the ball goes back towards the field");

        _engine.Frames(2);
        // Either resting state is right: how far the punched ball has got decides between them.
        Assert.True(rig.Machine.IsCurrentState<IdleMainState>() || rig.Machine.IsCurrentState<TendGoalMainState>());
    }

    [Fact]
    public void The_model_rises_during_a_high_dive_and_comes_back_down_on_the_punch()
    {
        var rig = KeeperRig.Build();
        _engine.Frames(30);
        Shoot(rig, new Vector3(-0.6f, 2.4f, 16.5f));
        var intercept = rig.Machine.GetState<InterceptShotMainState>();
        Assert.True(intercept.RequiredJumpHeight > 0.1f);

        var heights = new List<float>();
        while (rig.Machine.IsCurrentState<InterceptShotMainState>() && heights.Count < 600)
        {
            _engine.Frames(1);
            heights.Add(rig.Model.Transform.LocalPosition.Y);
        }

        Assert.True(heights.Count > 5);
        // The last entry belongs to the frame in which the dive ended, so the one before it is the
        // last height within the dive. The count check above keeps both indexes valid.
        Assert.True(heights[^2] > heights[1], "the lift grows through the dive");
        Assert.InRange(heights[^2], 0f, intercept.RequiredJumpHeight + 1e-4f);
        _engine.Frames(1);
        Assert.Equal(Vector3.Zero, rig.Model.Transform.LocalPosition);
    }

    [Fact]
    public void The_idle_animation_event_ends_a_dive_at_once()
    {
        var rig = KeeperRig.Build();
        _engine.Frames(30);
        Shoot(rig, new Vector3(2.5f, 1f, 16.5f));
        _engine.Frames(3);
        Assert.True(rig.Machine.IsCurrentState<InterceptShotMainState>());

        rig.Model.GetComponent<GoalKeeperAnimationEvents>()!.GoToIdleState();

        // No frame runs after the event, so the dive's clean-up of steering and trigger must
        // happen in the state change itself.
        Assert.True(rig.Machine.IsCurrentState<IdleMainState>());
        Assert.False(rig.Movement.Steer);
        Assert.False(rig.Controller.IsTriggerSet(KeeperAnimation.Dive));
        Assert.Throws<NotImplementedException>(rig.Model.GetComponent<GoalKeeperAnimationEvents>()!.GoToSleepState);
    }

    [Fact]
    public void The_hands_and_gaze_are_pulled_harder_as_the_ball_nears_the_keeper()
    {
        var rig = KeeperRig.Build();
        _engine.Frames(30);
        Shoot(rig, new Vector3(0.3f, 1.2f, 16.5f));
        var intercept = rig.Machine.GetState<InterceptShotMainState>();
        // An offset of 0.3 counts as central, so the turn is 0 and both hands reach for the ball.
        Assert.Equal(0f, intercept.Turn);

        var weights = new List<float>();
        while (rig.Machine.IsCurrentState<InterceptShotMainState>() && weights.Count < 600)
        {
            _engine.Frames(1);
            weights.Add(intercept.WeightMultiplier);
        }

        // In the first frame the ball is too far away to pull at all. The upper bound of 0.25 is
        // the weight that a reach of 0.5 gives at distance zero.
        Assert.Equal(0f, weights[0]);
        Assert.True(weights.Max() > 0.15f);
        Assert.InRange(weights.Max(), 0f, 0.25f);
    }
}
