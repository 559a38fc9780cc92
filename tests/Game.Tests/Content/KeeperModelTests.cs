/*
 * Checks the goalkeeper model together with its animation graphs: its size and footing, the pose
 * at the height of a dive, and how triggers and parameters move it between states. Tests create
 * the model inside one headless game, advance time with Run, and then read bones, mesh vertices or
 * the animation controller. The last test inspects the graphs as data, without playing them.
 */
using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Animation;
using ZizuziVedi.Engine.Rendering;
using ZizuziVedi.Game.Content.Keeper;

namespace ZizuziVedi.Game.Tests.Content;

public sealed class KeeperModelTests : IDisposable
{
    private readonly HeadlessGame _game = new(seed: 3);

    public void Dispose() => _game.Dispose();

    private void Run(float seconds)
    {
        // Time advances in whole 60 Hz frames and a part frame is rounded up, so Run(1f / 60f) is
        // exactly one frame.
        for (var t = 0f; t < seconds; t += 1f / 60f) _game.Frames(1);
    }

    /// <summary>Lowest and highest world y over every part of the model.</summary>
    private static (float Low, float High) Extent(SceneObject model)
    {
        // Starting from the opposite extremes makes the first vertex set both values. A model
        // without vertices would keep them and fail the range checks.
        float low = float.MaxValue, high = float.MinValue;
        foreach (var r in model.GetComponentsInChildren<MeshRenderer>())
        {
            var world = r.Transform.WorldMatrix;
            foreach (var p in r.Mesh!.Positions)
            {
                var y = Vector3.Transform(p, world).Y;
                low = MathF.Min(low, y);
                high = MathF.Max(high, y);
            }
        }
        return (low, high);
    }

    [Fact]
    public void The_keeper_is_about_1_9_m_tall_and_stands_on_the_ground_through_its_idle()
    {
        var model = KeeperModel.Create();
        var (_, standing) = Extent(model);
        Assert.InRange(standing, 1.85f, 1.95f);
        // Samples the idle eight times over four seconds. The lowest vertex may stray at most 3 cm
        // from the ground, so neither sinking nor floating feet pass.
        for (var i = 0; i < 8; i++)
        {
            Run(0.5f);
            var (low, _) = Extent(model);
            Assert.InRange(low, -0.03f, 0.03f);
        }
    }

    [Theory]
    [InlineData(KeeperGraphs.DiveLeftState, -1f)]
    [InlineData(KeeperGraphs.DiveRightState, 1f)]
    public void A_dive_is_horizontal_at_its_peak_towards_its_side_and_returns_to_idle(string state, float side)
    {
        var model = KeeperModel.Create();
        var animator = model.GetComponent<AnimationController>()!;
        var skeleton = model.GetComponent<Skeleton>()!;
        Run(0.5f);
        animator.Play(state);
        Run(0.7f);

        var hips = skeleton.GetBone(HumanBone.Hips)!;
        var head = skeleton.GetBone(HumanBone.Head)!;
        // The dot product is the cosine of the angle between the hips' up axis and the vertical.
        // Within 0.2 of zero means the body is less than about 12 degrees from horizontal.
        Assert.InRange(Vector3.Dot(hips.Up, Vector3.UnitY), -0.2f, 0.2f);
        // Multiplying by side, -1 for left and 1 for right, lets one comparison serve both dives.
        Assert.True((head.Position.X - hips.Position.X) * side > 0.3f, "the head leads towards the dive's side");
        Assert.True(hips.Position.Y > 0.9f, "the body is in the air at the peak");

        // Counts frames so that a dive which does not return to idle fails after 600 frames, about
        // 10 s, instead of hanging the run.
        var frames = 0;
        while (animator.GetCurrentStateName() != KeeperGraphs.IdleState && frames++ < 600) Run(1f / 60f);
        Assert.True(frames < 600, "the dive never came back to idle");
        Assert.Equal(KeeperGraphs.IdleState, animator.GetPlayingClips()[0].Name);
    }

    [Fact]
    public void The_networked_triggers_start_the_dives_and_the_punch()
    {
        var model = KeeperModel.Create(graph: KeeperGraphs.Networked);
        var animator = model.GetComponent<AnimationController>()!;
        // There is no wait for idle between triggers, so the right dive has to start out of the
        // left one and the punch out of the right one, within 0.2 s each. The trigger must also be
        // used up by then.
        foreach (var (trigger, state) in new[] { ("Left", KeeperGraphs.DiveLeftState), ("Right", KeeperGraphs.DiveRightState), ("Center", KeeperGraphs.PunchState) })
        {
            animator.SetTrigger(trigger);
            Run(0.2f);
            Assert.Equal(state, animator.GetCurrentStateName());
            Assert.False(animator.IsTriggerSet(trigger));
        }
    }

    [Fact]
    public void The_autonomous_graph_tends_dives_and_exits_back_to_idle_calling_the_idle_event()
    {
        var model = KeeperModel.Create(graph: KeeperGraphs.Autonomous);
        // Sits on the same object as the animation controller, where the idle event can reach it.
        var echo = model.AddComponent<IdleEventCounter>();
        var animator = model.GetComponent<AnimationController>()!;
        Assert.Equal("Idle", animator.GetCurrentStateName());
        animator.SetTrigger("TendGoal");
        Run(0.5f);
        Assert.Equal("TendGoal", animator.GetCurrentStateName());
        // Turn picks the clip inside the TendGoal state: 1 must bring the right side step to the
        // front.
        animator.SetFloat("Turn", 1f);
        Run(0.1f);
        Assert.Equal("Side Step Right", animator.GetPlayingClips()[0].Name);

        // Height and Turn are set before the trigger because they choose the dive clip; Turn = -1
        // gives the left dive.
        animator.SetFloat("Height", 1f);
        animator.SetFloat("Turn", -1f);
        animator.SetTrigger("Dive");
        Run(0.3f);
        Assert.Equal("Dive", animator.GetCurrentStateName());
        Assert.Equal(KeeperClips.DiveLeftName, animator.GetPlayingClips()[0].Name);
        // Exit is requested early in the dive and must not cut it short. The state is still Dive
        // 0.3 s later, reaches Exit after another 1.2 s, and then falls back to Idle by itself,
        // raising the idle event once.
        animator.SetTrigger("Exit");
        Run(0.3f);
        Assert.Equal("Dive", animator.GetCurrentStateName());
        Run(1.2f);
        Assert.Equal("Exit", animator.GetCurrentStateName());
        Run(2.5f);
        Assert.Equal("Idle", animator.GetCurrentStateName());
        Assert.Equal(1, echo.Calls);
    }

    [Fact]
    public void Every_graph_is_consistent_and_names_the_states_the_match_code_uses()
    {
        foreach (var graph in new[] { KeeperGraphs.Offline, KeeperGraphs.Networked, KeeperGraphs.Autonomous })
            Assert.Empty(graph.Validate());
        var offline = KeeperGraphs.Offline.Layers[0];
        // Written out as literals, so renaming a state in the graph fails here even if constants
        // elsewhere follow the change.
        foreach (var name in new[] { "metarig|metarigAction", "High Dive Left Start", "High Dive Right Start", "PunchHighMiddleEnd" })
            Assert.NotNull(offline.FindState(name));
        Assert.Equal("metarig|metarigAction", offline.DefaultState);
        var ai = KeeperGraphs.Autonomous;
        foreach (var p in new[] { "Idle", "TendGoal", "Forward", "Turn", "Height", "Dive", "Exit", "HasBall" })
            Assert.Contains(ai.Parameters, x => x.Name == p);
    }

    /// <summary>
    /// Counts the idle event. The method name has to match the event raised by the autonomous
    /// graph, as nothing here calls it directly.
    /// </summary>
    private sealed class IdleEventCounter : Component
    {
        public int Calls;

        private void GoToIdleState() => Calls++;
    }
}
