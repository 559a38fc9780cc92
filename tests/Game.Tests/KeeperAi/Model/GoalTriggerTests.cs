/*
 * Checks the goal's trigger and mouth test and the ball's launch against the physics world of
 * KeeperRig. Trigger tests use a kinematic ball and move it by hand, stepping frames so that
 * physics can notice the overlap; the launch test uses a free ball and compares its flight with
 * the prediction. Positions are world coordinates with the goal line at z = 16.
 */
using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Game.KeeperAi;

namespace ZizuziVedi.Game.Tests.KeeperAi.Model;

[Collection(KeeperWorldCollection.Name)]
public sealed class GoalTriggerTests : IDisposable
{
    private readonly HeadlessGame _engine = new(frameTime: 1f / 60f);

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void A_ball_crossing_the_line_is_reported_once_and_the_trigger_disarms_itself()
    {
        var rig = KeeperRig.Build(kinematicBall: true);
        var goals = 0;
        rig.Trigger.OnCollidedWithBall.Add(() => goals++);
        _engine.Frames(2);

        // This is the middle of the trigger box, which covers z from 16.1 to 17.1. The ball stays
        // inside for three frames yet counts once.
        rig.Ball.Position = new Vector3(0, 1, 16.6f);
        _engine.Frames(3);

        Assert.Equal(1, goals);
        Assert.False(rig.Trigger.SceneObject.ActiveSelf);

        // The ball leaves before the trigger is switched on again, so the next move is a fresh
        // entry and brings the second goal.
        rig.Ball.Position = new Vector3(0, 1, 5);
        _engine.Frames(3);
        rig.Trigger.SceneObject.SetActive(true);
        rig.Ball.Position = new Vector3(0, 1, 16.6f);
        _engine.Frames(3);
        Assert.Equal(2, goals);
    }

    [Fact]
    public void A_collider_with_another_tag_passes_through_unnoticed()
    {
        var rig = KeeperRig.Build(kinematicBall: true);
        // Only the tag differs from the test above, so the missing goal can be put down to it.
        rig.Ball.SceneObject.Tag = "Untagged";
        var goals = 0;
        rig.Trigger.OnCollidedWithBall.Add(() => goals++);
        _engine.Frames(2);

        rig.Ball.Position = new Vector3(0, 1, 16.6f);
        _engine.Frames(3);

        Assert.Equal(0, goals);
        Assert.True(rig.Trigger.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_mouth_test_works_in_the_goal_s_own_frame()
    {
        var rig = KeeperRig.Build(kinematicBall: true);

        // The goal faces the field: its left (the keeper's left) is world +x.
        Assert.True(rig.Goal.IsPositionWithinGoalMouthFrustrum(new Vector3(3.5f, 2.3f, 16)));
        // A point exactly on the post is outside, as is one exactly at the bar height of 2.44
        // below.
        Assert.False(rig.Goal.IsPositionWithinGoalMouthFrustrum(new Vector3(3.66f, 1f, 16)));
        // Depth plays no part: points ten units behind and ten in front of the line both count as
        // within the mouth.
        Assert.True(rig.Goal.IsPositionWithinGoalMouthFrustrum(new Vector3(0, 1, 26)));
        Assert.True(rig.Goal.IsPositionWithinGoalMouthFrustrum(new Vector3(0, 1, 6)));
        Assert.False(rig.Goal.IsPositionWithinGoalMouthFrustrum(new Vector3(0, 2.44f, 16)));
        Assert.False(rig.Goal.IsPositionWithinGoalMouthFrustrum(new Vector3(-4f, 1f, 16)));
    }

    [Fact]
    public void A_launched_ball_flies_to_its_aim_point_under_its_own_gravity()
    {
        var rig = KeeperRig.Build();
        _engine.Frames(2);
        var launches = new List<(float Time, float Speed, Vector3 Start, Vector3 Target)>();
        rig.Ball.OnBallLaunched += (t, v, s, g) => launches.Add((t, v, s, g));
        var target = new Vector3(2.5f, 2f, 16f);

        var start = rig.Ball.Position;
        rig.Ball.Instance_OnBallLaunch(15f, target);

        var launch = Assert.Single(launches);
        Assert.Equal(start, launch.Start);
        Assert.Equal(target, launch.Target);
        var ground = new Vector2(target.X - start.X, target.Z - start.Z).Length();
        // The launch speed applies along the ground and height is left out: from (0, 5) to (2.5,
        // 16) is about 11.28, which takes about 0.75 s at 15.
        Assert.Equal(ground / 15f, launch.Time, 1e-4f);
        Assert.Equal(15f, launch.Speed, 1e-3f);

        // Half-way through the flight the real ball is where the prediction made at launch put it.
        var predicted = Ball.Predict(launch.Start, rig.Ball.RigidBody.Velocity, rig.Ball.gravity, 0.4f);
        // Twenty-four frames of 1/60 s are the 0.4 s used for the prediction; changing one means
        // changing the other.
        _engine.Frames(24);
        Assert.True(Vector3.Distance(predicted, rig.Ball.Position) < 0.1f, $"{rig.Ball.Position} vs {predicted}");
    }
}
