/*
 * Pins down how a dive plan is computed from the keeper's pose, a view of the shot and the
 * keeper's figures. DivePlan.Make projects the keeper onto the shot line, times the ball to the
 * intercept point, predicts where it will be then, and derives from that the step, run speed, dive
 * side, height and hand target. One test traces a full plan, the next ones vary a single input on
 * a level shot, and the last ones cover the static helpers that shape lift and hand weights during
 * the dive.
 */
using System.Numerics;
using ZizuziVedi.Game.KeeperAi;

namespace ZizuziVedi.Game.Tests.KeeperAi.States;

public class DivePlanTests
{
    /// <summary>
    /// Reach parts a central ball from a side ball, JumpDistance caps the step, JumpHeight caps the
    /// lift, and Height plus JumpHeight (2.4) is the ball height that counts as a full-height dive.
    /// </summary>
    private static readonly DiveFigures Defaults = new(Reach: 0.5f, JumpDistance: 1f, JumpHeight: 0.5f, Height: 1.9f, DiveSpeed: 4f);

    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 1e-4f);
        Assert.Equal(expected.Y, actual.Y, 1e-4f);
        Assert.Equal(expected.Z, actual.Z, 1e-4f);
    }

    [Fact]
    public void The_whole_plan_of_a_shot_past_the_keeper_s_right()
    {
        var shot = new ShotView(new Vector3(2, 0.11f, 20), new Vector3(1, 1, -1), 20f,
            new Vector3(2, 0.11f, 20), new Vector3(-0.9513f, 5, -19.9774f), 9f, 0.11f);

        var plan = DivePlan.Make(Vector3.Zero, Quaternion.Identity, shot, Defaults);

        Near(new Vector3(1.0452f, 0, -0.0498f), plan.OrthogonalPoint);
        Near(plan.OrthogonalPoint, plan.InterceptPoint);
        // The foot lies 20.0725 from the shot's start along the ground, and at speed 20 that takes
        // 1.0036 seconds. The ball's height is then 0.11 + 5 * 1.0036 - 4.5 * 1.0036 * 1.0036 =
        // 0.5954.
        Assert.Equal(1.0036f, plan.Time, 1e-4f);
        Near(new Vector3(1.0452f, 0.5954f, -0.0498f), plan.BallAtIntercept);
        Near(plan.BallAtIntercept, plan.RelativeBall);
        // The foot is 1.0464 from the keeper; less the reach of 0.5 that leaves a step of 0.5464,
        // and 0.5464 / 1.0036 gives the run speed.
        Assert.Equal(0.5464f, plan.MoveDistance, 1e-4f);
        Assert.Equal(0.5445f, plan.RunSpeed, 1e-4f);
        Near(new Vector3(0.5458f, 0, -0.0260f), plan.SteeringTarget);
        Assert.Equal(0f, plan.RequiredJumpHeight);
        // 0.5954 / 2.4 = 0.2481. The hand target below is the predicted ball raised by its radius:
        // 0.5954 + 0.11 = 0.7054.
        Assert.Equal(0.2481f, plan.Height, 1e-4f);
        Assert.Equal(1f, plan.Turn);
        Near(new Vector3(1.0452f, 0.7054f, -0.0498f), plan.HandTarget);
    }

    /// <summary>A level shot (no gravity) straight down the pitch at side offset <paramref name="side"/> and height <paramref name="height"/>.</summary>
    private static ShotView LevelShot(float side, float height) =>
        new(new Vector3(side, height, 20), new Vector3(side, height, -1), 20f, new Vector3(side, height, 20), new Vector3(0, 0, -20), 0f, 0.11f);

    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(0.5f, 0f)]
    [InlineData(1.2f, 0.7f)]
    [InlineData(2f, 1f)]
    [InlineData(-2.5f, 1f)]
    public void The_keeper_steps_onto_the_track_or_until_it_is_at_arm_s_length_but_no_further_than_its_jump(float side, float move)
    {
        // Inside the reach the whole offset is stepped (0.3 gives 0.3). From the reach on, only
        // the rest is: 0.5 gives 0, 1.2 gives 0.7, and 2 would give 1.5 but is capped at the jump
        // distance of 1.
        var plan = DivePlan.Make(Vector3.Zero, Quaternion.Identity, LevelShot(side, 1f), Defaults);

        Assert.Equal(move, plan.MoveDistance, 1e-4f);
        Near(new Vector3(MathF.Sign(side) * move, 0, 0), plan.SteeringTarget);
    }

    [Theory]
    [InlineData(1.2f, 0.5f, 0f)]
    [InlineData(2.2f, 0.9167f, 0.3f)]
    [InlineData(3f, 1f, 0.5f)]
    [InlineData(0f, 0f, 0f)]
    public void Dive_height_and_lift_follow_the_predicted_ball_height(float ballHeight, float height, float lift)
    {
        // Dive height is ball height / 2.4, at most 1: 2.2 gives 0.9167. Lift is what the ball has
        // above the keeper's 1.9, from 0 up to 0.5: 2.2 needs 0.3, and 3 would need 1.1 but gets
        // 0.5.
        var plan = DivePlan.Make(Vector3.Zero, Quaternion.Identity, LevelShot(0.8f, ballHeight), Defaults);

        Assert.Equal(height, plan.Height, 1e-4f);
        Assert.Equal(lift, plan.RequiredJumpHeight, 1e-4f);
    }

    [Theory]
    [InlineData(0.3f, 0f, 0.25f)]
    [InlineData(-0.49f, 0f, 0.25f)]
    [InlineData(0.8f, 1f, 0f)]
    [InlineData(-0.8f, -1f, 0f)]
    [InlineData(-0.5f, -1f, 0f)]
    public void A_central_ball_is_met_half_a_reach_forward_and_a_side_ball_chooses_the_dive_side(float side, float turn, float forward)
    {
        // An offset below the reach of 0.5 is central, and exactly 0.5 already dives. Meeting a
        // central ball 0.25 forward shortens its run to 19.75, so the time falls to 19.75 / 20 =
        // 0.9875.
        var plan = DivePlan.Make(Vector3.Zero, Quaternion.Identity, LevelShot(side, 1f), Defaults);

        Assert.Equal(turn, plan.Turn);
        Near(new Vector3(side, 0, forward), plan.InterceptPoint);
        Near(new Vector3(side, 0, 0), plan.OrthogonalPoint);
        Assert.Equal((20f - forward) / 20f, plan.Time, 1e-4f);
        Assert.Equal(forward, plan.RelativeBall.Z, 1e-3f);
    }

    [Fact]
    public void The_plan_works_in_the_frame_of_a_keeper_facing_the_other_way()
    {
        // Keeper on the goal line facing -z (towards the field); the ball comes in on its left-hand side (world +x).
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var keeper = new Vector3(0, 0, 13);
        var shot = new ShotView(new Vector3(1, 1, 0), new Vector3(1, 1, 16), 20f, new Vector3(1, 1, 0), new Vector3(0, 0, 20), 0f, 0.11f);

        var plan = DivePlan.Make(keeper, facing, shot, Defaults);

        // Turned by half a circle, the keeper has world +x on its left, so the sign flips in its
        // own frame. The steering target stays in world space: half a unit towards the ball from x
        // = 0.
        Assert.Equal(-1f, plan.Turn);
        Near(new Vector3(-1, 1, 0), plan.RelativeBall);
        Near(new Vector3(0.5f, 0, 13), plan.SteeringTarget);
    }

    [Theory]
    [InlineData(1f, 0.5f, 2f)]
    [InlineData(3f, 0.5f, 4f)]
    [InlineData(0f, 0.5f, 0f)]
    [InlineData(0.5f, 0f, 4f)]
    [InlineData(0f, 0f, 4f)]
    public void The_run_speed_covers_the_move_in_time_capped_at_the_dive_speed(float move, float time, float speed)
    {
        // Speed is move / time, so 3 / 0.5 = 6 is cut to 4. A time of zero gives the cap even for
        // a zero move, where the division would yield NaN.
        Assert.Equal(speed, DivePlan.RunSpeedFor(move, time, 4f), 1e-5f);
    }

    [Fact]
    public void A_keeper_standing_where_the_shot_starts_plans_a_zero_time_save_without_dividing_by_zero()
    {
        // The ball is seen a moment after its launch, already beside the keeper who stands on the start point.
        var shot = new ShotView(Vector3.Zero, new Vector3(0, 1, -10), 20f, new Vector3(1, 1, 0), new Vector3(0, 5, -20), 9f, 0.11f);

        var plan = DivePlan.Make(Vector3.Zero, Quaternion.Identity, shot, Defaults);

        Assert.Equal(0f, plan.Time);
        // The foot point coincides with the keeper here, so the side can only come from the ball's
        // own position at x = 1.
        Assert.Equal(1f, plan.Turn);
        Assert.Equal(4f, plan.RunSpeed);
        Near(Vector3.Zero, plan.SteeringTarget);
        Assert.Equal(1f, DivePlan.LiftFraction(0f, 0f));
        Assert.Equal(1f, DivePlan.LiftFraction(0f, -0.1f));
    }

    [Theory]
    [InlineData(1f, 1f, 0f)]
    [InlineData(1f, 0.5f, 0.5f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(1f, -0.3f, 1f)]
    [InlineData(0.4f, 0.1f, 0.75f)]
    public void The_lift_rises_linearly_to_the_planned_moment_and_stays(float planned, float left, float fraction)
    {
        // The fraction is 1 - left / planned, held at 1 once no time is left: 1 - 0.1 / 0.4 =
        // 0.75.
        Assert.Equal(fraction, DivePlan.LiftFraction(planned, left), 1e-5f);
    }

    [Theory]
    [InlineData(0f, 0.5f, 0.25f)]
    [InlineData(1f, 0.5f, 0.15f)]
    [InlineData(2.5f, 0.5f, 0f)]
    [InlineData(3f, 0.5f, 0f)]
    [InlineData(0f, 1f, 1f)]
    [InlineData(4f, 1f, 0.2f)]
    public void The_ik_weight_rises_as_the_ball_nears_the_foot_point_divided_by_five_alone(float distance, float reach, float weight)
    {
        // The rows fit reach * (reach - distance / 5), never below zero: at distance 1 and reach
        // 0.5 that is 0.5 * (0.5 - 0.2) = 0.15.
        Assert.Equal(weight, DivePlan.IKWeight(distance, reach), 1e-5f);
    }

    [Theory]
    [InlineData(0f, 0.2f, 0.2f, 0.2f)]
    [InlineData(-1f, 0.2f, 0f, 0.2f)]
    [InlineData(1f, 0f, 0.2f, 0.2f)]
    [InlineData(0.5f, 0f, 0f, 0f)]
    public void Hand_weights_follow_the_dive_side(float turn, float left, float right, float weight)
    {
        // Only a turn of exactly 0, -1 or 1 gives any weight; 0.5 leaves both hands and the shared
        // weight at zero.
        Assert.Equal((left, right, weight), DivePlan.HandWeights(turn, 0.2f));
    }
}
