/*
 * Checks the plain maths beneath the keeper's decisions: free-fall prediction of the ball, the
 * perpendicular foot on a shot line, the goal mouth test and the solving of a shot. The tables
 * give worked inputs and results, compared axis by axis within a small tolerance. Solver and
 * predictor are also tied together: a solved launch velocity goes back through Ball.Predict with
 * the same gravity of 9 and has to land on the aim point.
 */
using System.Numerics;
using ZizuziVedi.Game.KeeperAi;

namespace ZizuziVedi.Game.Tests.KeeperAi.Model;

public class PredictionAndGeometryTests
{
    /// <summary>
    /// With gravity 9 the height is y + vy * t - 4.5 * t * t. In the third row that is 0 + 0 - 4.5
    /// * 4 = -18, while x runs to 1 + 3 * 2 = 7 and z to 2 + 4 * 2 = 10.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, Vector3> Predictions => new()
    {
        // A resting ball keeps falling: the prediction knows no ground.
        { new(0, 1, 0), Vector3.Zero, 1f, new(0, -3.5f, 0) },
        // Straight up: no horizontal movement at all.
        { new(0, 1, 0), new(0, 5, 0), 1f, new(0, 1.5f, 0) },
        { new(1, 0, 2), new(3, 0, 4), 2f, new(7, -18, 10) },
        { new(2, 0.11f, 20), new(-0.9513f, 5, -19.9774f), 0f, new(2, 0.11f, 20) },
    };

    [Theory]
    [MemberData(nameof(Predictions))]
    public void The_prediction_is_a_straight_ground_line_and_a_free_fall_parabola(Vector3 position, Vector3 velocity, float time, Vector3 expected)
    {
        var p = Ball.Predict(position, velocity, 9f, time);
        Assert.Equal(expected.X, p.X, 1e-4f);
        Assert.Equal(expected.Y, p.Y, 1e-4f);
        Assert.Equal(expected.Z, p.Z, 1e-4f);
    }

    /// <summary>
    /// The columns are line start, second point, point to project and expected foot. In the fourth
    /// row the direction is (-1, 0, -21) and the fraction along it 422 / 442 = 0.9548, so the foot
    /// is (2 - 0.9548, 0, 20 - 20.0498).
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3> Feet => new()
    {
        { Vector3.Zero, new(0, 0, 10), new(3, 0, 4), new(0, 0, 4) },
        // Behind the start and beyond the target: the foot is not clamped to the segment.
        { Vector3.Zero, new(0, 0, 10), new(3, 0, -4), new(0, 0, -4) },
        { Vector3.Zero, new(0, 0, 10), new(-1, 0, 25), new(0, 0, 25) },
        { new(2, 0, 20), new(1, 0, -1), Vector3.Zero, new(1.0452f, 0, -0.0498f) },
        // A degenerate line gives its start; a point on the start gives the start.
        { new(1, 2, 3), new(1, 2, 3), new(5, 5, 5), new(1, 2, 3) },
        { new(1, 0, 1), new(4, 0, 5), new(1, 0, 1), new(1, 0, 1) },
    };

    [Theory]
    [MemberData(nameof(Feet))]
    public void The_perpendicular_foot_lies_on_the_line_through_the_two_points(Vector3 from, Vector3 target, Vector3 point, Vector3 expected)
    {
        var foot = OrthogonalPoint.OrthPoint(from, target, point);
        Assert.Equal(expected.X, foot.X, 1e-4f);
        Assert.Equal(expected.Y, foot.Y, 1e-4f);
        Assert.Equal(expected.Z, foot.Z, 1e-4f);
    }

    [Theory]
    [InlineData(0f, 1f, true)]
    [InlineData(-3.66f, 1f, false)]
    [InlineData(3.66f, 1f, false)]
    [InlineData(0f, 0f, false)]
    [InlineData(0f, 2.44f, false)]
    [InlineData(-3.65f, 2.43f, true)]
    [InlineData(0f, 3f, false)]
    [InlineData(5f, 1f, false)]
    public void The_mouth_test_is_strict_on_every_edge(float x, float y, bool inside)
    {
        // The mouth spans x from -3.66 to 3.66 and y from 0 to 2.44. A point exactly on a limit is
        // outside; one hundredth further in is inside.
        Vector3 bottomLeft = new(-3.66f, 0, 0), bottomRight = new(3.66f, 0, 0), topLeft = new(-3.66f, 2.44f, 0);
        Assert.Equal(inside, Goal.IsWithinMouth(new Vector3(x, y, 0), bottomLeft, bottomRight, topLeft));
        // Depth never matters.
        Assert.Equal(inside, Goal.IsWithinMouth(new Vector3(x, y, -10), bottomLeft, bottomRight, topLeft));
    }

    [Theory]
    [InlineData(0.11f, 0f, 0f, 11f, 0f, 15f)]
    [InlineData(0.11f, -3f, 2f, 11f, 16f, 15f)]
    [InlineData(0.11f, 3f, 1f, 0.5f, 10f, 15f)]
    [InlineData(0.11f, 0f, 5f, 11f, 0f, 0f)]
    public void A_solved_shot_reaches_its_aim_point_at_the_end_of_its_flight(float y0, float tx, float ty, float tz, float x0, float power)
    {
        var start = new Vector3(x0, y0, 0f);
        var target = new Vector3(tx, ty, tz);
        // The last row has a power of 0, and the checks below still demand a finite flight that
        // arrives, so the solver cannot just divide distance by power.
        var shot = Ball.Shot.Solve(start, target, power, 9f);

        var arrival = Ball.Predict(start, shot.Velocity, 9f, shot.FlightTime);
        Assert.Equal(target.X, arrival.X, 1e-3f);
        Assert.Equal(target.Y, arrival.Y, 1e-3f);
        Assert.Equal(target.Z, arrival.Z, 1e-3f);
        Assert.True(shot.FlightTime >= Ball.MinimumFlightTime);
        var ground = new Vector2(target.X - start.X, target.Z - start.Z).Length();
        Assert.Equal(ground, shot.GroundSpeed * shot.FlightTime, 1e-3f);
        Assert.Equal(new Vector2(shot.Velocity.X, shot.Velocity.Z).Length(), shot.GroundSpeed, 1e-3f);
    }

    [Fact]
    public void A_harder_kick_flies_for_a_shorter_time()
    {
        // Flight time is ground distance over power, 12 / 10 = 1.2 and 12 / 20 = 0.6; the aim
        // height of 1 does not lengthen it.
        var slow = Ball.Shot.Solve(Vector3.Zero, new Vector3(0, 1, 12), 10f, 9f);
        var fast = Ball.Shot.Solve(Vector3.Zero, new Vector3(0, 1, 12), 20f, 9f);
        Assert.Equal(1.2f, slow.FlightTime, 1e-5f);
        Assert.Equal(0.6f, fast.FlightTime, 1e-5f);
    }
}
