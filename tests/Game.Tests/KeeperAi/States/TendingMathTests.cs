/*
 * Checks the static formulas behind goal tending: how skill sets the timing and error of aiming,
 * where the keeper stands for a given ball, and how movement maps to the animation blend.
 */
using System.Numerics;
using ZizuziVedi.Game.KeeperAi;

namespace ZizuziVedi.Game.Tests.KeeperAi.States;

public class TendingMathTests
{
    [Theory]
    [InlineData(1f, 0.2f, 0f)]
    [InlineData(0.85f, 0.3f, 0.15f)]
    [InlineData(0.5f, 1f, 0.5f)]
    [InlineData(0f, 2f, 1f)]
    public void Skill_sets_the_re_aim_period_and_the_largest_error(float skill, float period, float error)
    {
        // The period is 2 * (1 - skill), but at least 0.2; the error is 1 - skill. Skill 0.85
        // gives 0.3 and 0.15.
        Assert.Equal(period, TendGoalMainState.ReAimPeriod(skill), 1e-5f);
        Assert.Equal(error, TendGoalMainState.SkillError(skill), 1e-5f);
    }

    [Theory]
    [InlineData(12f, 2.14f)]
    [InlineData(-3f, -1f)]
    [InlineData(6f, 2f)]
    [InlineData(-30f, -2.14f)]
    [InlineData(0f, 0f)]
    public void The_spot_follows_a_third_of_the_ball_s_side_offset_within_the_limit(float ballX, float spotX)
    {
        // 12 / 3 = 4 is cut to 2.14. The height passes through unchanged and the second argument
        // becomes z.
        var spot = TendGoalMainState.SpotInGoalFrame(new Vector3(ballX, 0.2f, 14f), 3f);
        Assert.Equal(new Vector3(spotX, 0.2f, 3f), spot);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0.5f, 0f)]
    [InlineData(0f, 0f, 0.3f, 0.3f, 0f)]
    [InlineData(2f, 0f, -3f, -1f, 1f)]
    [InlineData(-0.4f, 0f, 0f, 0f, -0.4f)]
    public void Forward_stops_at_half_while_turn_uses_the_full_range(float x, float y, float z, float forward, float turn)
    {
        // Forward is z held between -1 and 0.5; turn is x held between -1 and 1.
        Assert.Equal((forward, turn), TendGoalMainState.LocomotionBlend(new Vector3(x, y, z)));
    }
}
