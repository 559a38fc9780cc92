/*
 * Tests contact hooks and the layer table by dropping balls on the fixture's ground and reading
 * what EventRecorder wrote. Frames are stepped by count, and the recorded lines are compared in
 * collapsed form so that the number of repeated touches does not matter.
 */
using System.Numerics;
using ZizuziVedi.Engine.Physics;

namespace ZizuziVedi.Engine.Tests.Physics;

public sealed class ContactTests
{
    [Fact]
    public void A_landing_ball_begins_a_contact_with_point_normal_and_impact_velocity()
    {
        using var w = new PhysicsWorldFixture();
        var ground = PhysicsWorldFixture.Ground();
        var groundLog = ground.AddComponent<EventRecorder>();
        // The ground's top is at y = 0, so the ball's underside starts at 1.5 - 0.25 = 1.25 above
        // it and gains speed before it lands.
        var (ball, _) = PhysicsWorldFixture.Ball(new Vector3(1, 1.5f, 2), radius: 0.25f);
        var ballLog = ball.AddComponent<EventRecorder>();

        w.Steps(80);

        Assert.Equal(["begin:Ground", "touch:Ground*"], ballLog.Collapsed());
        Assert.Equal(["begin:Ball", "touch:Ball*"], groundLog.Collapsed());
        var seenByBall = ballLog.Contacts[0];
        // Collider is the listener's own side of the contact, and the normal points towards the
        // listener: up for the ball, down for the ground.
        Assert.Same(ball.GetComponent<SphereCollider>(), seenByBall.Collider);
        Assert.Equal(1f, seenByBall.Normal.Y, 2);
        Assert.Equal(0f, seenByBall.Point.Y, 1);
        Assert.Equal(1f, seenByBall.Point.X, 1);
        // The ground is still and the ball falls onto it: the ground moves up relative to the ball.
        Assert.True(seenByBall.RelativeVelocity.Y > 3f, $"relative velocity {seenByBall.RelativeVelocity}");
        var seenByGround = groundLog.Contacts[0];
        Assert.Equal(-1f, seenByGround.Normal.Y, 2);
        Assert.Equal(-seenByBall.RelativeVelocity, seenByGround.RelativeVelocity);
    }

    [Fact]
    public void Removing_one_side_ends_the_contact_for_the_other()
    {
        using var w = new PhysicsWorldFixture();
        var ground = PhysicsWorldFixture.Ground();
        var log = ground.AddComponent<EventRecorder>();
        // The centre sits exactly one radius above the ground's top, so contact comes without a
        // fall.
        var (ball, _) = PhysicsWorldFixture.Ball(new Vector3(0, 0.11f, 0));
        w.Steps(5);
        // The ball never moves away; its removal alone must produce the ground's end line.
        ball.Remove();
        w.Steps(3);
        Assert.Equal(["begin:Ball", "touch:Ball*", "end:Ball"], log.Collapsed());
    }

    [Fact]
    public void Layers_turned_off_pass_through_each_other_and_the_table_is_symmetric()
    {
        using var w = new PhysicsWorldFixture();
        PhysicsWorldFixture.Ground().Layer = 3;
        var (ball, _) = PhysicsWorldFixture.Ball(new Vector3(0, 1, 0));
        ball.Layer = 5;
        // The pair is written as (5, 3) and read back as (3, 5) to show that order does not
        // matter.
        w.Physics.Layers.SetCollide(5, 3, false);
        Assert.False(w.Physics.Layers.Collide(3, 5));

        w.Steps(50);
        Assert.True(ball.Transform.Position.Y < -1f, "the ball should fall through the ground");

        // The zone is centred on the ball where it is now, so they overlap from the start and an
        // empty log must come from the layer table.
        var zone = PhysicsWorldFixture.Box("Zone", ball.Transform.Position, new Vector3(3, 3, 3), trigger: true);
        zone.Layer = 3;
        var log = zone.AddComponent<EventRecorder>();
        w.Steps(2);
        Assert.Empty(log.Lines);
    }
}
