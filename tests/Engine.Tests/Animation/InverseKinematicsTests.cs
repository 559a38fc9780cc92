/*
 * Checks two-bone inverse kinematics first as plain geometry and then through the animation
 * controller. The geometric tests apply the solver's two rotations to the original joints and
 * measure where the hand lands. The controller test attaches a component that sets a hand goal and
 * a look-at point during the IK pass, then reads the posed bones after whole frames.
 */
using System.Numerics;
using ZizuziVedi.Engine.Animation;

namespace ZizuziVedi.Engine.Tests.Animation;

public sealed class InverseKinematicsTests
{
    public static TheoryData<Vector3, Vector3, Vector3, Vector3> ReachableGoals => new()
    {
        // shoulder, elbow, hand, goal
        { new(0, 1.5f, 0), new(0, 1.2f, 0.05f), new(0, 0.95f, 0.1f), new(0.3f, 1.3f, 0.25f) },
        { new(0, 1.5f, 0), new(0, 1.2f, 0.05f), new(0, 0.95f, 0.1f), new(-0.1f, 1.95f, -0.2f) },
        { new(0, 1.5f, 0), new(0, 1.2f, 0), new(0, 0.9f, 0), new(0.2f, 1.4f, 0.1f) },
        { new(1, 1, 1), new(1.3f, 1, 1), new(1.3f, 1.4f, 1), new(0.6f, 1.2f, 1.2f) },
    };

    [Theory]
    [MemberData(nameof(ReachableGoals))]
    public void The_solver_puts_the_end_on_a_reachable_goal_and_keeps_the_bone_lengths(Vector3 a, Vector3 b, Vector3 c, Vector3 goal)
    {
        TwoBoneIK.Solve(a, b, c, goal, -Vector3.UnitZ, out var rootDelta, out var midDelta);

        var newB = a + Vector3.Transform(b - a, rootDelta);
        // The root rotation carries the whole arm, so the lower bone takes it first and the elbow
        // rotation second. Swapping the two would generally put the hand elsewhere.
        var newC = newB + Vector3.Transform(Vector3.Transform(c - b, rootDelta), midDelta);
        Assert.True(Vector3.Distance(newC, goal) < 0.001f, $"hand {newC} misses the goal {goal}");
        Assert.Equal((b - a).Length(), (newB - a).Length(), 4);
        Assert.Equal((c - b).Length(), (newC - newB).Length(), 4);
    }

    [Fact]
    public void An_unreachable_goal_stretches_the_arm_straight_towards_it()
    {
        var a = new Vector3(0, 1.5f, 0);
        var b = new Vector3(0, 1.2f, 0.05f);
        var c = new Vector3(0, 0.95f, 0.1f);
        var goal = new Vector3(2, 2.5f, 1);
        TwoBoneIK.Solve(a, b, c, goal, -Vector3.UnitZ, out var rootDelta, out var midDelta);
        var newB = a + Vector3.Transform(b - a, rootDelta);
        var newC = newB + Vector3.Transform(Vector3.Transform(c - b, rootDelta), midDelta);

        Assert.True(AnimationTestKit.AngleBetween(newB - a, goal - a) < 0.5f);
        Assert.True(AnimationTestKit.AngleBetween(newC - a, goal - a) < 0.5f);
        // The goal is about 2.45 m away and the arm about 0.56 m long, so the hand must end at the
        // sum of both bone lengths.
        Assert.Equal((b - a).Length() + (c - b).Length(), (newC - a).Length(), 3);
    }

    [Fact]
    public void The_controller_solves_hand_goals_and_look_at_set_in_the_ik_pass()
    {
        using var e = new HeadlessGame();
        var g = new ControllerGraph("ik");
        g.AddLayer("Base").AddState("Idle", AnimationTestKit.Hold("idle", 0, bone: "Chest"));
        var (root, skeleton, _) = AnimationTestKit.Humanoid(g);
        // Moving and turning the model would expose a mix-up of local and world space, since the
        // goals are given in world space.
        root.Transform.Position = new Vector3(3, 0, -2);
        root.Transform.Rotation = MathUtil.FromEulerDegrees(0, 180, 0);
        var reacher = root.AddComponent<Reacher>();
        // Read before any frame runs. It stays valid because the clip holds the chest at its bind
        // rotation.
        var shoulder = skeleton.GetBone(HumanBone.RightUpperArm)!.Position;
        // The offset is about 0.44 m long, within the arm's 0.55 m reach.
        reacher.Goal = shoulder + new Vector3(0.2f, 0.3f, -0.25f);
        reacher.Look = root.Transform.Position + new Vector3(2, 1.7f, -3);

        e.Frames(2);

        Assert.True(Vector3.Distance(skeleton.GetBone(HumanBone.RightHand)!.Position, reacher.Goal) < 0.001f);
        var head = skeleton.GetBone(HumanBone.Head)!;
        Assert.True(AnimationTestKit.AngleBetween(head.Forward, reacher.Look - head.Position) < 1f);
        // The list stops at two entries, so this checks the layer index of the first two passes.
        Assert.Equal([0, 0], reacher.Layers);

        // A pass that sets nothing leaves the animated pose alone.
        reacher.Weight = 0f;
        e.Frames(1);
        var hand = skeleton.GetBone(HumanBone.RightHand)!.Position;
        // The straight arm hangs 0.3 + 0.25 = 0.55 m below the shoulder. Returning there shows
        // that the goals of earlier frames do not carry over.
        Assert.True(Vector3.Distance(shoulder + Vector3.Transform(new Vector3(0, -0.55f, 0), root.Transform.Rotation), hand) < 1e-4f);
    }

    private sealed class Reacher : Component
    {
        public Vector3 Goal;
        public Vector3 Look;
        public float Weight = 1f;
        public readonly List<int> Layers = [];

        protected override void OnIKPass(int layerIndex)
        {
            if (Layers.Count < 2) Layers.Add(layerIndex);
            var animator = GetComponent<AnimationController>()!;
            // Returns before any goal is set, so a zero weight stands for a pass that asks for
            // nothing.
            if (Weight <= 0f) return;
            animator.SetIKPosition(IKGoal.RightHand, Goal);
            animator.SetIKPositionWeight(IKGoal.RightHand, Weight);
            animator.SetLookAtPosition(Look);
            animator.SetLookAtWeight(Weight);
        }
    }
}
