/*
 * Tests throwing from the pointer gesture to the point scored. Tests that need a court build a
 * BasketballWorld, start the game, run a frame, and swipe from the resting ball's screen position,
 * either step by step through the pointer input or with SwipeFrom. They cover when a throw is
 * triggered, what force it gets, when balls are replaced and removed, and which swipes score. The
 * force formula is also checked on its own, without a world.
 */
using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Physics;
using ZizuziVedi.Game.BasketballGame;
using ZizuziVedi.Game.Content;

namespace ZizuziVedi.Game.Tests.Basketball;

[Collection(BasketballWorld.Collection)]
public sealed class ThrowingTests
{
    /// <summary>
    /// A straight upward swipe in screen pixels. Screen y grows downwards, so up is negative.
    /// </summary>
    private static readonly Vector2 Up = new(0, -220);

    [Fact]
    public void A_press_released_over_the_ball_throws_nothing_and_stays_armed()
    {
        using var w = new BasketballWorld();
        w.Controller.startGame();
        w.Frames(1);
        var ball = w.RestingBall;
        var at = w.ScreenPointOf(ball);

        w.Runtime.Input.PointerDown(at);
        w.Frames(2);
        // A move of three pixels each way keeps the pointer over the ball. The ball must therefore
        // stay kinematic, at its spawn point and ready to throw after the release.
        w.Runtime.Input.PointerMove(at + new Vector2(3, -3));
        w.Frames(2);
        w.Runtime.Input.PointerUp(at + new Vector2(3, -3));
        w.Seconds(1f);

        var shooting = ball.GetComponent<Shooting>()!;
        Assert.True(shooting.shooting);
        Assert.True(ball.GetComponent<RigidBody>()!.IsKinematic);
        Assert.Equal(BasketballScene_SpawnPoint, ball.Transform.Position);
        Assert.Same(ball, w.RestingBall);
    }

    [Fact]
    public void Leaving_the_ball_while_held_throws_it_before_the_release()
    {
        using var w = new BasketballWorld();
        w.Controller.startGame();
        w.Frames(1);
        var ball = w.RestingBall;
        var at = w.ScreenPointOf(ball);

        w.Runtime.Input.PointerDown(at);
        w.Frames(1);
        // 120 pixels up takes the pointer off the ball. That alone must launch it: PointerUp is
        // not called in this test, and the last assertion confirms that the pointer is still held.
        w.Runtime.Input.PointerMove(at + new Vector2(0, -120));
        w.Frames(3);

        var body = ball.GetComponent<RigidBody>()!;
        Assert.False(body.IsKinematic);
        Assert.False(ball.GetComponent<Shooting>()!.shooting);
        Assert.True(body.Velocity.Y > 3f, $"the ball should fly up, velocity {body.Velocity}");
        Assert.True(w.Runtime.Input.PointerHeld);
    }

    [Fact]
    public void The_next_ball_comes_after_0_3_s_and_the_thrown_one_goes_10_s_after_the_throw()
    {
        using var w = new BasketballWorld();
        w.Controller.startGame();
        w.Frames(1);
        var first = w.RestingBall;
        var at = w.ScreenPointOf(first);
        w.Runtime.Input.PointerDown(at);
        w.Frames(1);
        w.Runtime.Input.PointerMove(at + Up);
        w.Frames(1);
        Assert.False(first.GetComponent<RigidBody>()!.IsKinematic);
        // Taken right after the frame in which the ball left, as the start of the 10 s count
        // further down.
        var thrownAt = Time.Elapsed;
        w.Runtime.Input.PointerUp(at + Up);

        // The replacement is due 0.3 s after the throw. At 0.25 s the thrown ball still counts as
        // the resting one; 0.1 s later, at about 0.35 s, a second ball must have taken its place
        // and the first must have lost its Shooting component.
        w.Seconds(0.25f);
        Assert.Same(first, w.RestingBall);
        w.Seconds(0.1f);
        var second = w.RestingBall;
        Assert.NotSame(first, second);
        Assert.Null(first.GetComponent<Shooting>());
        Assert.True(second.GetComponent<RigidBody>()!.IsKinematic);
        // The spawn point sways sideways while the game runs: the next ball waits elsewhere along that line.
        Assert.Equal(BasketballScene_SpawnPoint.Y, second.Transform.Position.Y, 4);
        Assert.Equal(BasketballScene_SpawnPoint.Z, second.Transform.Position.Z, 4);
        Assert.InRange(MathF.Abs(second.Transform.Position.X), 0.05f, 0.5f);

        // Converts what is left of the 10 s into whole frames, then checks two frames before that
        // moment and two frames after it, so rounding in the frame count cannot upset the result.
        var framesLeft = (int)((10.0 - (Time.Elapsed - thrownAt)) / BasketballWorld.FrameTime);
        w.Frames(framesLeft - 2);
        Assert.True(first.Exists());
        w.Frames(4);
        Assert.False(first.Exists());
    }

    [Theory]
    [InlineData(0f, 220f)]
    [InlineData(0f, 60f)]
    [InlineData(35f, 220f)]
    [InlineData(-80f, 10f)]
    public void Only_the_sideways_travel_steers_the_throw(float dx, float dy)
    {
        var start = new Vector3(640, 500, 0);
        var end = start + new Vector3(dx, -dy, 0);
        // Sideways force is the horizontal travel times the first factor, while the other two
        // numbers pass straight through as height and depth. With dx = -80 and dy = 10 the result
        // is (-160, 212, 121); changing dy alone changes nothing.
        var force = Shooting.ThrowForce(start, end, 2, 212, 121);
        Assert.Equal(new Vector3(dx * 2, 212, 121), force);
    }

    [Fact]
    public void A_vertical_swipe_has_no_sideways_speed_and_the_same_height_and_depth_as_a_sideways_one()
    {
        // Throws one ball in a world of its own and returns its velocity. The velocity is read the
        // same number of frames after the throw each time, so gravity has acted equally and the
        // launches can be compared directly.
        Vector3 Launch(Vector2 delta)
        {
            using var w = new BasketballWorld();
            w.Controller.startGame();
            w.Frames(1);
            var ball = w.RestingBall;
            var at = w.ScreenPointOf(ball);
            w.Runtime.Input.PointerDown(at);
            w.Frames(1);
            w.Runtime.Input.PointerMove(at + delta);
            w.Frames(1);
            var body = ball.GetComponent<RigidBody>()!;
            Assert.False(body.IsKinematic);
            w.Frames(2);
            return body.Velocity;
        }

        var vertical = Launch(new Vector2(0, -200));
        var shortVertical = Launch(new Vector2(0, -70));
        var sideways = Launch(new Vector2(90, -90));

        Assert.Equal(0f, vertical.X);
        // Swipes of 200 and 70 pixels must give identical velocities: the length of a vertical
        // swipe has no effect on the throw.
        Assert.Equal(vertical, shortVertical);
        Assert.True(sideways.X > 0.5f, $"a swipe to the right should push the ball right, velocity {sideways}");
        Assert.Equal(vertical.Y, sideways.Y, 3);
        Assert.Equal(vertical.Z, sideways.Z, 3);
    }

    [Fact]
    public void A_centred_swipe_scores_and_a_sideways_one_misses()
    {
        // The two throws use separate worlds, the first disposed before the second is built, so
        // the point scored here cannot carry over into the expected 0 below.
        using (var w = new BasketballWorld())
        {
            w.Controller.startGame();
            w.Frames(1);
            w.SwipeFrom(w.RestingBall, Up);
            w.Seconds(2.5f);
            Assert.Equal(1, ZizuziVedi.Game.BasketballGame.Basketball.score);
        }
        using (var w = new BasketballWorld())
        {
            w.Controller.startGame();
            w.Frames(1);
            w.SwipeFrom(w.RestingBall, new Vector2(160, -160));
            w.Seconds(2.5f);
            Assert.Equal(0, ZizuziVedi.Game.BasketballGame.Basketball.score);
        }
    }

    [Theory]
    [InlineData(0.4f, -30f)]
    [InlineData(-0.4f, 30f)]
    public void A_ball_off_the_middle_needs_a_swipe_aimed_at_the_hoop(float spawnX, float aimedDx)
    {
        int Score(Vector2 swipe)
        {
            using var w = new BasketballWorld();
            var spawn = SceneObject.Find("spawnpoint")!.Transform;
            // The spawn point is shifted before startGame so that the first ball already waits off
            // the middle.
            spawn.Position = spawn.Position with { X = spawnX };
            w.Controller.startGame();
            w.Frames(1);
            w.SwipeFrom(w.RestingBall, swipe);
            w.Seconds(2.5f);
            return ZizuziVedi.Game.BasketballGame.Basketball.score;
        }

        Assert.Equal(0, Score(Up));
        // The aim has to make up for the offset: a ball at x = 0.4 needs 30 pixels to the left,
        // one at -0.4 needs 30 to the right. The straight swipe above must miss from both places.
        Assert.Equal(1, Score(new Vector2(aimedDx, -200)));
    }

    [Fact]
    public void Straight_swipes_at_every_ball_do_not_score_every_ball()
    {
        using var w = new BasketballWorld();
        w.Controller.startGame();
        w.Frames(1);
        // Rounded to two decimals, so positions that differ by less than about a centimetre count
        // as one place.
        var places = new HashSet<float>();
        for (var i = 0; i < 6; i++)
        {
            places.Add(MathF.Round(w.RestingBall.Transform.Position.X, 2));
            w.SwipeFrom(w.RestingBall, Up);
            // Longer than the 0.3 s wait for a new ball, so each round finds a fresh one at the
            // spawn point's current place.
            w.Seconds(0.7f);
        }
        w.Seconds(2f);
        Assert.True(places.Count >= 5, $"the balls waited at {string.Join(", ", places)}");
        Assert.InRange(ZizuziVedi.Game.BasketballGame.Basketball.score, 0, 3);
    }

    [Fact]
    public void The_court_plays_with_earths_gravity_whatever_the_previous_scene_left()
    {
        // The callback sets a much stronger gravity through the physics system. The court must put
        // back -9.81, and the same upward swipe must still score.
        using var w = new BasketballWorld(r => r.GetSystem<PhysicsSystem>()!.Gravity = new Vector3(0, -30, 0));
        Assert.Equal(-9.81f, PhysicsScene.Gravity.Y, 3);
        w.Controller.startGame();
        w.Frames(1);
        w.SwipeFrom(w.RestingBall, Up);
        w.Seconds(2.5f);
        Assert.Equal(1, ZizuziVedi.Game.BasketballGame.Basketball.score);
    }

    private static Vector3 BasketballScene_SpawnPoint => ZizuziVedi.Game.Scenes.BasketballScene.SpawnPoint;
}
