/*
 * Checks the keeper's steering arithmetic in RPGMovement as plain functions, with no engine
 * running: how speed approaches a requested value, how a movement vector becomes a direction, and
 * how a rotation turns towards one. Each test passes fixed inputs and compares the results.
 */
using System.Numerics;
using ZizuziVedi.Game.KeeperAi;

namespace ZizuziVedi.Game.Tests.KeeperAi.Steering;

public class SteeringMathTests
{
    /// <summary>
    /// The largest change is acceleration times elapsed: 1 × 0.5 moves 0 to 0.5, while 1 × 10 stops
    /// at the requested 4. From 3.8 the same half step ends at 4, not 4.3.
    /// </summary>
    [Theory]
    [InlineData(0f, 4f, 1f, 0.5f, 0.5f)]
    [InlineData(0f, 4f, 1f, 10f, 4f)]
    [InlineData(0f, 4f, 2f, 0.5f, 1f)]
    [InlineData(4f, 0f, 1f, 0.5f, 3.5f)]
    [InlineData(3.8f, 4f, 1f, 0.5f, 4f)]
    [InlineData(2f, 2f, 1f, 0f, 2f)]
    [InlineData(1f, 4f, 0f, 100f, 1f)]
    public void The_step_limit_is_acceleration_times_the_running_clock(float current, float requested, float acceleration, float elapsed, float expected)
    {
        Assert.Equal(expected, RPGMovement.NextSpeed(current, requested, acceleration, elapsed), 1e-5f);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(0.000005f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(3f, 0f, 4f, 0.6f, 0f, 0.8f)]
    [InlineData(0f, 0f, -0.5f, 0f, 0f, -1f)]
    public void The_direction_of_travel_is_normalised_and_zero_when_too_short(float x, float y, float z, float ex, float ey, float ez)
    {
        Assert.Equal(new Vector3(ex, ey, ez), RPGMovement.Direction(new Vector3(x, y, z)));
    }

    [Fact]
    public void A_turning_step_blends_by_rate_times_step_and_never_overshoots()
    {
        var start = Quaternion.Identity;
        var right = new Vector3(1, 0, 0);

        // The blend is 3 × 0.02 = 0.06 here but 3 × 1 = 3 below, which must stop at the target.
        var partial = RPGMovement.NextRotation(start, right, 3f, 0.02f);
        var full = RPGMovement.NextRotation(start, right, 3f, 1f);

        var partialForward = Vector3.Transform(Vector3.UnitZ, partial);
        Assert.InRange(partialForward.X, 0.01f, 0.2f);
        Assert.Equal(1f, partial.Length(), 1e-5f);
        Assert.Equal(1f, Vector3.Transform(Vector3.UnitZ, full).X, 1e-4f);
    }
}
