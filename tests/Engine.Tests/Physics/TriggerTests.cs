/*
 * Checks the enter, stay and exit events that triggers deliver to both sides of an overlap.
 * EventRecorder components write what their object receives as text lines such as "enter:Ball",
 * and the tests compare those lines after stepping the world. The scenes cover slow and fast
 * crossings, colliders switched off, hidden or removed in mid-overlap, static objects, and hooks
 * that change the trigger while events are being delivered. Lines holds the separate events, while
 * Collapsed gives a form in which the number of stays does not matter. Gravity is turned off for
 * the dynamic balls, so their paths stay straight and the step counts predictable.
 */
using System.Numerics;
using ZizuziVedi.Engine.Physics;

namespace ZizuziVedi.Engine.Tests.Physics;

public sealed class TriggerTests
{
    /// <summary>
    /// Sets up a ball flying along +z at 10 m/s, or 0.2 m per step, towards a 1 m trigger centred
    /// at z = 5. It does not step the world, so the caller sees the events from the very first one.
    /// </summary>
    private static (SceneObject Trigger, EventRecorder TriggerLog, SceneObject Ball, RigidBody Body, EventRecorder BallLog) FireThroughTrigger(PhysicsWorldFixture w)
    {
        var trigger = PhysicsWorldFixture.Box("Target", new Vector3(0, 1, 5), new Vector3(1, 1, 1), trigger: true);
        var triggerLog = trigger.AddComponent<EventRecorder>();
        var (ball, body) = PhysicsWorldFixture.Ball(new Vector3(0, 1, 0));
        var ballLog = ball.AddComponent<EventRecorder>();
        body.UseGravity = false;
        body.Velocity = new Vector3(0, 0, 10);
        return (trigger, triggerLog, ball, body, ballLog);
    }

    [Fact]
    public void A_ball_fired_through_a_trigger_enters_once_stays_then_exits_once()
    {
        using var w = new PhysicsWorldFixture();
        var (_, triggerLog, _, _, ballLog) = FireThroughTrigger(w);

        // 100 steps carry the ball 20 m, far beyond the trigger, so the exit has time to arrive.
        w.Steps(100);

        Assert.Equal(["enter:Ball", "stay:Ball*", "exit:Ball"], triggerLog.Collapsed());
        Assert.Equal(["enter:Target", "stay:Target*", "exit:Target"], ballLog.Collapsed());
        // 1.22 m of overlap at 10 m/s is about six steps: one enter, the rest stays.
        Assert.InRange(triggerLog.Lines.Count(l => l.StartsWith("stay")), 4, 6);
        // A trigger overlap must not also be reported as a solid contact.
        Assert.Empty(triggerLog.Contacts);
    }

    /// <summary>
    /// Ring and ball overlap only while the ball's centre is between about z = 6.14 and 6.46. At 8
    /// m/s a step covers 0.16 m and lands inside. At 30 m/s the centre goes from 6.0 to 6.6 and at
    /// 70 m/s from 5.6 to 7.0, so no step ends in an overlap and the crossing has to be found along
    /// the path.
    /// </summary>
    [Theory]
    [InlineData(8f)]
    [InlineData(30f)]
    [InlineData(70f)]
    public void A_fast_ball_crossing_a_thin_trigger_between_two_steps_still_enters_and_exits_once(float speed)
    {
        using var w = new PhysicsWorldFixture();
        var target = PhysicsWorldFixture.Box("Ring", new Vector3(0, 1, 6.3f), new Vector3(1, 1, 0.1f), trigger: true);
        var log = target.AddComponent<EventRecorder>();
        var (_, body) = PhysicsWorldFixture.Ball(new Vector3(0, 1, 0));
        body.UseGravity = false;
        body.Velocity = new Vector3(0, 0, speed);

        w.Steps(60);

        Assert.Equal(1, log.Lines.Count(l => l == "enter:Ball"));
        Assert.Equal(1, log.Lines.Count(l => l == "exit:Ball"));
        // Checks the order as well as the counts: stays may come in between, but nothing before
        // the enter or after the exit.
        Assert.Equal("enter:Ball", log.Lines[0]);
        Assert.Equal("exit:Ball", log.Lines[^1]);
    }

    [Fact]
    public void A_fast_ball_with_continuous_collision_does_not_pass_through_a_thin_wall()
    {
        using var w = new PhysicsWorldFixture();
        PhysicsWorldFixture.Box("Net", new Vector3(0, 1, 6.3f), new Vector3(4, 4, 0.05f));
        var (ball, body) = PhysicsWorldFixture.Ball(new Vector3(0, 1, 0));
        body.UseGravity = false;
        body.ContinuousCollision = true;
        // A step covers 45 * 0.02 = 0.9 m against a wall 0.05 m thick. Unhindered, the ball would
        // be 27 m away after 30 steps.
        body.Velocity = new Vector3(0, 0, 45f);
        w.Steps(30);
        Assert.True(ball.Transform.Position.Z < 6.3f, $"the ball went through the net: z = {ball.Transform.Position.Z}");
    }

    [Fact]
    public void Disabling_a_collider_inside_a_trigger_delivers_its_exit_and_no_more()
    {
        using var w = new PhysicsWorldFixture();
        var trigger = PhysicsWorldFixture.Box("Zone", new Vector3(0, 0, 0), new Vector3(2, 2, 2), trigger: true);
        var log = trigger.AddComponent<EventRecorder>();
        var (ball, body) = PhysicsWorldFixture.Ball(Vector3.Zero);
        body.UseGravity = false;
        w.Steps(3);
        Assert.Equal(["enter:Ball", "stay:Ball*"], log.Collapsed());

        ball.GetComponent<SphereCollider>()!.Enabled = false;
        // Three steps, not one, so a repeated exit or a late stay would show up in the log.
        w.Steps(3);
        Assert.Equal(["enter:Ball", "stay:Ball*", "exit:Ball"], log.Collapsed());

        ball.GetComponent<SphereCollider>()!.Enabled = true;
        // Enabling the collider while it is still inside counts as a new overlap, so an enter
        // follows rather than a further stay.
        w.Steps(1);
        Assert.Equal("enter:Ball", log.Lines[^1]);
    }

    [Fact]
    public void Hiding_or_removing_an_object_delivers_the_exits_to_the_other_side()
    {
        using var w = new PhysicsWorldFixture();
        var zone = PhysicsWorldFixture.Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var (ball, body) = PhysicsWorldFixture.Ball(Vector3.Zero);
        body.UseGravity = false;
        var ballLog = ball.AddComponent<EventRecorder>();
        w.Steps(2);

        zone.SetActive(false);
        w.Steps(1);
        // Compares the raw lines: two steps give one enter and one stay, and the step after hiding
        // gives only the exit.
        Assert.Equal(["enter:Zone", "stay:Zone", "exit:Zone"], ballLog.Lines);

        zone.SetActive(true);
        w.Steps(1);
        zone.RemoveNow();
        // The frame has zero length, so the exit for a removed object has to arrive without any
        // game time passing.
        w.Runtime.RunFrame(0f);
        Assert.Equal(["enter:Zone", "stay:Zone", "exit:Zone", "enter:Zone", "exit:Zone"], ballLog.Lines);
    }

    [Fact]
    public void Static_colliders_never_report_overlaps_with_static_triggers()
    {
        using var w = new PhysicsWorldFixture();
        var zone = PhysicsWorldFixture.Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var log = zone.AddComponent<EventRecorder>();
        // Post overlaps the zone but has no rigid body, so it must not appear in the log. Keeper
        // also overlaps it and is reported, because a kinematic body is enough to take part.
        PhysicsWorldFixture.Box("Post", Vector3.Zero, new Vector3(0.2f, 3, 0.2f));
        var kinematic = PhysicsWorldFixture.Ball(new Vector3(0.5f, 0, 0), name: "Keeper").Body;
        kinematic.IsKinematic = true;
        w.Steps(3);
        Assert.Equal(["enter:Keeper", "stay:Keeper*"], log.Collapsed());
    }

    [Fact]
    public void Several_triggers_report_in_the_same_order_every_run()
    {
        // Builds a whole new world on each call and returns the ball's enters and exits, so two
        // calls can be compared. Stays are dropped because only the order of arrivals and
        // departures matters.
        static List<string> Run()
        {
            using var w = new PhysicsWorldFixture();
            var log = new List<string>();
            for (var i = 0; i < 4; i++)
            {
                // Even zones span z 1.25 to 2.75 and odd ones 2.25 to 3.75. The ball therefore
                // meets 0 and 2 together, then 1 and 3, and leaves them in the same pairs; within
                // a pair the expected order is that of creation.
                var zone = PhysicsWorldFixture.Box($"Zone{i}", new Vector3(0, 0, 2 + (i % 2)), new Vector3(3, 3, 1.5f), trigger: true);
                zone.AddComponent<EventRecorder>();
            }
            var (ball, body) = PhysicsWorldFixture.Ball(Vector3.Zero);
            body.UseGravity = false;
            body.Velocity = new Vector3(0, 0, 8);
            var ballLog = ball.AddComponent<EventRecorder>();
            w.Steps(60);
            return ballLog.Lines.Where(l => !l.StartsWith("stay")).ToList();
        }

        var first = Run();
        Assert.Equal(["enter:Zone0", "enter:Zone2", "enter:Zone1", "enter:Zone3", "exit:Zone0", "exit:Zone2", "exit:Zone1", "exit:Zone3"], first);
        Assert.Equal(first, Run());
    }

    [Fact]
    public void A_trigger_turned_off_and_on_by_its_own_hook_does_not_break_delivery()
    {
        using var w = new PhysicsWorldFixture();
        var zone = PhysicsWorldFixture.Box("Zone", new Vector3(0, 0, 3), new Vector3(2, 2, 1), trigger: true);
        var closer = zone.AddComponent<CloseOnEnter>();
        var (ball, body) = PhysicsWorldFixture.Ball(Vector3.Zero);
        body.UseGravity = false;
        body.Velocity = new Vector3(0, 0, 10);
        var ballLog = ball.AddComponent<EventRecorder>();
        w.Steps(40);
        Assert.Equal(1, closer.Entered);
        // The zone closes itself during its own enter, yet the ball must still get that enter and
        // exactly one exit, with no stay.
        Assert.Equal(["enter:Zone", "exit:Zone"], ballLog.Lines);
    }

    /// <summary>
    /// Disables its own collider from inside the event hook, which changes the set of overlaps
    /// while events are being delivered. Entered counts the calls, so a second enter would be
    /// noticed.
    /// </summary>
    private sealed class CloseOnEnter : Component
    {
        public int Entered;

        protected override void OnTriggerEntered(Collider other)
        {
            Entered++;
            GetComponent<BoxCollider>()!.Enabled = false;
        }
    }
}
