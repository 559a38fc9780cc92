/*
 * Tests the movement component on a bare walker, without a keeper or state machine. A target or
 * direction is set first, steering is switched on, and each frame then moves the body along the
 * ground; turning works separately through tracking and a face direction. The speed a single step
 * may gain depends on the engine's running clock, so tests that need full speed first let ten
 * seconds pass. Frames last 0.02 seconds, so 50 of them make one second.
 */
using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Physics;
using ZizuziVedi.Game.KeeperAi;

namespace ZizuziVedi.Game.Tests.KeeperAi.Steering;

[Collection(KeeperWorldCollection.Name)]
public sealed class SteeringComponentTests : IDisposable
{
    private readonly HeadlessGame _engine = new(frameTime: 0.02f);

    public void Dispose() => _engine.Dispose();

    private static RPGMovement Walker()
    {
        var o = new SceneObject("Walker");
        // The object stays inactive until body, collider and movement are all attached, so it
        // becomes active with the body already kinematic.
        o.SetActive(false);
        o.AddComponent<RigidBody>().IsKinematic = true;
        o.AddComponent<CapsuleCollider>();
        var movement = o.AddComponent<RPGMovement>();
        o.SetActive(true);
        return movement;
    }

    [Fact]
    public void Init_sets_acceleration_turn_rate_and_speed_but_leaves_agility()
    {
        var movement = Walker();
        movement.Agility = 1.5f;

        movement.Init(2, 9, 5, 6);

        // The second argument, 9, does not reach Agility, which keeps the 1.5 set before.
        Assert.Equal((2f, 1.5f, 5f, 6f), (movement.Acceleration, movement.Agility, movement.RotationSpeed, movement.Speed));
    }

    [Fact]
    public void Without_steering_the_body_stays_whatever_the_speed_and_direction()
    {
        var movement = Walker();
        movement.Speed = 4f;
        movement.SetMoveDirection(new Vector3(1, 0, 0));
        _engine.Frames(50);

        Assert.Equal(Vector3.Zero, movement.Transform.Position);
        Assert.Equal(0f, movement.CurrentSpeed);
    }

    [Fact]
    public void The_step_limit_grows_with_the_running_clock()
    {
        var movement = Walker();
        _engine.Frames(25);
        Assert.Equal(0.5f, (float)Time.Elapsed, 1e-4f);

        movement.Move(Vector3.Zero);
        // From standstill one step may add no more than the elapsed 0.5. After ten seconds the
        // limit exceeds the gap, so the speed lands on its full 4.
        Assert.Equal(0.5f, movement.CurrentSpeed, 1e-4f);

        _engine.Frames(475);
        movement.Move(Vector3.Zero);
        Assert.Equal(4f, movement.CurrentSpeed);
    }

    [Fact]
    public void A_steered_body_travels_at_its_speed_along_the_ground_and_keeps_going_past_its_target()
    {
        var movement = Walker();
        _engine.Frames(500);
        movement.SetMoveTarget(new Vector3(3, 5, 4));
        // The direction is the flattened offset to the target and is not normalized; its length of
        // 5 does not affect the speed.
        Assert.Equal(new Vector3(3, 0, 4), movement.MovementDirection);
        movement.SetSteeringOn();

        _engine.Frames(50);

        // One second at speed 4 along (3, 0, 4) / 5 gives (2.4, 0, 3.2).
        Assert.Equal(new Vector3(2.4f, 0, 3.2f), movement.Transform.Position, new Vector3Comparer(1e-3f));

        _engine.Frames(100);
        // The direction is not updated on the way and nothing stops the body at its target, so the
        // caller has to switch steering off.
        Assert.True(movement.Transform.Position.X > 3f);
        movement.SetSteeringOff();
        var stopped = movement.Transform.Position;
        _engine.Frames(10);
        Assert.Equal(stopped, movement.Transform.Position);
    }

    [Fact]
    public void A_target_straight_above_gives_no_direction_and_the_speed_still_follows()
    {
        var movement = Walker();
        _engine.Frames(500);
        movement.SetMoveTarget(new Vector3(0, 7, 0));
        movement.Steer = true;
        movement.Speed = 2f;

        _engine.Frames(10);

        // The flattened direction has zero length; normalizing it plainly would put NaN into the
        // position.
        Assert.Equal(Vector3.Zero, movement.Transform.Position);
        Assert.Equal(2f, movement.CurrentSpeed);
    }

    [Fact]
    public void Tracking_turns_towards_the_heading_but_ignores_a_heading_shorter_than_a_hundredth()
    {
        var movement = Walker();
        movement.Track = true;
        movement.SetRotateFaceDirection(new Vector3(0.005f, 0, 0));
        _engine.Frames(30);
        // The heading's length of 0.005 is under the limit of 0.01, so the rotation must stay
        // exactly untouched.
        Assert.Equal(Quaternion.Identity, movement.Transform.Rotation);

        movement.SetRotateFacePosition(new Vector3(5, 3, 0));
        Assert.Equal(new Vector3(5, 0, 0), movement.RotationDirection);
        _engine.Frames(150);
        Assert.Equal(1f, movement.Transform.Forward.X, 1e-3f);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash code, which a constant
        /// ensures.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
