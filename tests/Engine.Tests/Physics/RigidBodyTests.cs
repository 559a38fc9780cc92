/*
 * Exercises rigid bodies through the full loop: set up a scene, apply forces, impulses, moves or
 * transform changes, advance the fixture, then read the result from the body or its transform.
 * Most tests advance with Steps, which runs whole physics steps of 0.02 s; the interpolation test
 * runs 60 Hz frames instead, so that frames and steps drift apart. Expected numbers are worked out
 * from that step length, so changing it shifts what many of these tests should see.
 */
using System.Numerics;
using ZizuziVedi.Engine.Physics;

namespace ZizuziVedi.Engine.Tests.Physics;

public sealed class RigidBodyTests
{
    [Fact]
    public void A_ball_dropped_on_the_ground_comes_to_rest_on_it()
    {
        using var w = new PhysicsWorldFixture();
        PhysicsWorldFixture.Ground();
        var (ball, body) = PhysicsWorldFixture.Ball(new Vector3(0.3f, 2f, -0.2f), radius: 0.11f);

        w.Steps(200);

        // A resting centre sits one radius, 0.11, above the ground. The band allows 2 cm of
        // sinking but only 5 mm of hovering.
        Assert.InRange(ball.Transform.Position.Y, 0.11f - 0.02f, 0.11f + 0.005f);
        Assert.InRange(body.Velocity.Length(), 0f, 0.05f);
        Assert.InRange(ball.Transform.Position.X, 0.25f, 0.35f);
    }

    /// <summary>
    /// The rows vary sign, size and mass. The expected speed is force * step / mass: 10 * 0.02 / 1
    /// = 0.2 m/s, 150 * 0.02 / 0.45 = 6.67 m/s and -40 * 0.02 / 8 = -0.1 m/s.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f)]
    [InlineData(150f, 0.45f)]
    [InlineData(-40f, 8f)]
    public void A_continuous_force_acts_over_exactly_the_next_step(float force, float mass)
    {
        using var w = new PhysicsWorldFixture();
        var (_, body) = PhysicsWorldFixture.Ball(new Vector3(0, 5, 0));
        body.UseGravity = false;
        body.Mass = mass;
        w.Steps(1);

        body.AddForce(new Vector3(force, 0, force * 0.5f));
        // A force is only stored here; the velocity must not change until a step consumes it.
        Assert.Equal(Vector3.Zero, body.Velocity);
        w.Steps(1);

        var expected = force * PhysicsWorldFixture.Step / mass;
        Assert.Equal(expected, body.Velocity.X, 3);
        Assert.Equal(expected * 0.5f, body.Velocity.Z, 3);
        // Three more steps without a new force must leave the speed alone, which shows the stored
        // force was cleared after one use.
        w.Steps(3);
        Assert.Equal(expected, body.Velocity.X, 3);
    }

    [Fact]
    public void An_impulse_changes_the_velocity_at_once_and_kinematic_bodies_ignore_both()
    {
        using var w = new PhysicsWorldFixture();
        var (_, body) = PhysicsWorldFixture.Ball(new Vector3(0, 5, 0));
        body.UseGravity = false;
        body.Mass = 2f;
        w.Steps(1);
        body.AddImpulse(new Vector3(0, 0, 3));
        // An impulse is divided by the mass and applied without waiting for a step: 3 / 2 = 1.5
        // m/s.
        Assert.Equal(1.5f, body.Velocity.Z, 4);

        // Turning kinematic drops the 1.5 m/s gained above. The force and impulse that follow must
        // have no effect, even after ten steps.
        body.IsKinematic = true;
        Assert.Equal(Vector3.Zero, body.Velocity);
        body.AddForce(new Vector3(100, 0, 0));
        body.AddImpulse(new Vector3(100, 0, 0));
        var before = body.Transform.Position;
        w.Steps(10);
        Assert.Equal(before, body.Transform.Position);
    }

    [Fact]
    public void A_kinematic_body_does_not_fall_and_pushes_a_dynamic_one()
    {
        using var w = new PhysicsWorldFixture();
        PhysicsWorldFixture.Ground();
        var pusher = PhysicsWorldFixture.Box("Pusher", new Vector3(-2, 0.5f, 0), new Vector3(1, 1, 1));
        var pusherBody = pusher.AddComponent<RigidBody>();
        pusherBody.IsKinematic = true;
        // The ball starts 2 m from the pusher's centre. With a half width of 0.5 and a radius of
        // 0.3, they touch once the pusher reaches x = -0.8, after 60 of the 100 moves.
        var (ball, _) = PhysicsWorldFixture.Ball(new Vector3(0, 0.3f, 0), radius: 0.3f);
        w.Steps(30);
        Assert.Equal(new Vector3(-2, 0.5f, 0), pusher.Transform.Position);

        for (var i = 0; i < 100; i++)
        {
            // The target is built from the current transform, so one step has to follow each move;
            // without it the next call would ask for the same place again. The total is 100 * 0.02
            // = 2 m, from x = -2 to 0.
            pusherBody.MovePosition(pusher.Transform.Position + new Vector3(0.02f, 0, 0));
            w.Steps(1);
        }

        Assert.Equal(0f, pusher.Transform.Position.X, 3);
        Assert.Equal(0.5f, pusher.Transform.Position.Y, 4);
        // The pusher's front face ends at x = 0.5, so a ball of radius 0.3 in front of it must be
        // near 0.8 or beyond; 0.75 leaves 5 cm of slack.
        Assert.True(ball.Transform.Position.X > 0.75f, $"the ball was not pushed: x = {ball.Transform.Position.X}");
        // A kinematic body's velocity is derived from its move: 0.02 m in 0.02 s reads as 1 m/s.
        Assert.Equal(1f, pusherBody.Velocity.X, 2);
    }

    [Fact]
    public void A_kinematic_turn_arrives_in_one_step_and_reads_as_angular_velocity()
    {
        using var w = new PhysicsWorldFixture();
        var door = PhysicsWorldFixture.Box("Door", new Vector3(0, 1, 0), new Vector3(2, 2, 0.1f));
        var body = door.AddComponent<RigidBody>();
        body.IsKinematic = true;
        w.Steps(1);

        var target = MathUtil.FromEulerDegrees(0, 30, 0);
        body.MoveRotation(target);
        w.Steps(1);

        Assert.True(MathUtil.Angle(door.Transform.Rotation, target) < 0.01f);
        // 30 degrees is 0.5236 rad, covered in one 0.02 s step, which gives about 26.18 rad/s.
        Assert.Equal(30f * MathUtil.Deg2Rad / PhysicsWorldFixture.Step, body.AngularVelocity.Y, 2);
        // With no new target the next step must read as standing still, while the rotation already
        // reached is kept.
        w.Steps(1);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
        Assert.True(MathUtil.Angle(door.Transform.Rotation, target) < 0.01f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Interpolation_smooths_what_a_60_hz_frame_sees_of_50_hz_steps(bool interpolate)
    {
        using var w = new PhysicsWorldFixture();
        var (ball, body) = PhysicsWorldFixture.Ball(Vector3.Zero);
        body.UseGravity = false;
        body.Interpolate = interpolate;
        body.Velocity = new Vector3(1, 0, 0);
        var deltas = new List<float>();
        var last = ball.Transform.Position.X;
        for (var i = 0; i < 60; i++)
        {
            w.Runtime.RunFrame(1f / 60f);
            var x = ball.Transform.Position.X;
            // Skips the first five frames, so start-up is not judged along with the steady motion.
            if (i >= 5) deltas.Add(x - last);
            last = x;
        }
        // At 1 m/s a 60 Hz frame should show 1/60 = 0.0167 m of movement. Without interpolation
        // the transform changes only when a step runs, and 50 steps spread over 60 frames leave
        // some frames with no movement at all.
        if (interpolate) Assert.All(deltas, d => Assert.InRange(d, 0.0160f, 0.0174f));
        else Assert.Contains(deltas, d => d < 1e-5f);
        Assert.Equal(1f, body.Position.X, 1);
    }

    [Fact]
    public void Switching_a_resting_kinematic_body_to_dynamic_lets_gravity_take_it()
    {
        using var w = new PhysicsWorldFixture();
        var (ball, body) = PhysicsWorldFixture.Ball(new Vector3(0, 3, 0));
        body.IsKinematic = true;
        w.Steps(20);
        // Compared exactly, since a kinematic body must not drift even slightly under gravity.
        Assert.Equal(3f, ball.Transform.Position.Y);

        body.IsKinematic = false;
        w.Steps(25);
        // Free fall for 0.5 s: about 1.2 m.
        Assert.InRange(ball.Transform.Position.Y, 3f - 1.35f, 3f - 1.1f);
    }

    [Fact]
    public void Moving_a_transform_moves_its_body_and_bodies_move_their_transforms()
    {
        using var w = new PhysicsWorldFixture();
        var wall = PhysicsWorldFixture.Box("Wall", new Vector3(0, 0, 10), new Vector3(4, 4, 0.5f));
        w.Steps(1);
        Assert.True(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(9.75f, hit.Distance, 3);

        // Writes the transform directly, not through a body. After one step the ray must find the
        // front face at 4 - 0.25 = 3.75 instead of 9.75.
        wall.Transform.Position = new Vector3(0, 0, 4);
        w.Steps(1);
        Assert.True(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(3.75f, hit.Distance, 3);

        var (ball, body) = PhysicsWorldFixture.Ball(new Vector3(0, 0, 0));
        body.UseGravity = false;
        body.Velocity = new Vector3(1, 0, 0);
        w.Steps(50);
        Assert.Equal(1f, ball.Transform.Position.X, 2);
    }

    [Fact]
    public void Shutting_the_engine_down_with_bodies_alive_reports_no_failure()
    {
        var w = new PhysicsWorldFixture();
        PhysicsWorldFixture.Ground();
        PhysicsWorldFixture.Ball(new Vector3(0, 1, 0));
        PhysicsWorldFixture.Box("Zone", Vector3.Zero, Vector3.One, trigger: true);
        w.Steps(5);
        // Fetches the log before shutdown so that it can still be read afterwards. The fixture is
        // disposed by hand, not by a using, because the messages written during disposal are what
        // is checked.
        var log = w.Runtime.LogCapture;
        w.Dispose();
        Assert.Equal(0, log.CountContaining("failed"));
    }
}
