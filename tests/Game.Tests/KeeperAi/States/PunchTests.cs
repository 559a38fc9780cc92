/*
 * Checks the velocity given to a punched ball. The ball's place in the keeper's own frame picks
 * the direction, the keeper's rotation turns it into world space, and the incoming velocity
 * supplies only the speed, which is halved.
 */
using System.Numerics;
using ZizuziVedi.Game.KeeperAi;

namespace ZizuziVedi.Game.Tests.KeeperAi.States;

public class PunchTests
{
    [Theory]
    [InlineData(0f, 2.0f, 0f, 0.7071f, -0.7071f)]
    [InlineData(0.05f, 2.0f, 0f, 0.7071f, -0.7071f)]
    [InlineData(0f, 1.0f, 0f, 0f, 1f)]
    [InlineData(0f, 1.9f, 0f, 0f, 1f)]
    [InlineData(0.3f, 1.0f, 1f, 0f, 0f)]
    [InlineData(-0.3f, 2.2f, -1f, 0f, 0f)]
    public void A_punch_goes_out_to_the_side_over_the_bar_or_back_out_in_front(float x, float y, float ex, float ey, float ez)
    {
        // The side wins over height: x = -0.3 at y = 2.2 still goes left. A nearly central ball
        // goes up and back only above the height of 1.9; exactly 1.9 goes forward.
        var v = PunchBallMainState.PunchVelocity(new Vector3(x, y, 0.4f), 1.9f, Quaternion.Identity, new Vector3(0, 3, -20));

        var speed = new Vector3(0, 3, -20).Length() * 0.5f;
        Assert.Equal(speed, v.Length(), 1e-3f);
        var d = Vector3.Normalize(v);
        Assert.Equal(ex, d.X, 1e-4f);
        Assert.Equal(ey, d.Y, 1e-4f);
        Assert.Equal(ez, d.Z, 1e-4f);
    }

    [Fact]
    public void The_punch_direction_turns_with_the_keeper()
    {
        var facingField = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var forward = PunchBallMainState.PunchVelocity(new Vector3(0, 1, 0.3f), 1.9f, facingField, new Vector3(0, 0, 10));
        var right = PunchBallMainState.PunchVelocity(new Vector3(0.3f, 1, 0.3f), 1.9f, facingField, new Vector3(0, 0, 10));

        // Half of 10 is 5, and half a turn maps the keeper's forward and right to world -z and -x.
        Assert.Equal(-5f, forward.Z, 1e-4f);
        Assert.Equal(-5f, right.X, 1e-4f);
    }

    [Fact]
    public void A_ball_at_rest_stays_at_rest()
    {
        Assert.Equal(Vector3.Zero, PunchBallMainState.PunchVelocity(new Vector3(0.5f, 1, 0), 1.9f, Quaternion.Identity, Vector3.Zero));
    }
}
