/*
 * Checks the animation controller from graph to bones: triggers, cross-fades, damped parameters,
 * exit times, clip events, blend weights, layer masks and the order of passes within a frame. Most
 * tests open a headless game, build a graph, put it on the test humanoid, and then alternate
 * parameter changes with a counted number of frames. Constant-pose clips make the expected bone
 * angle depend on state and weight rather than on clip time. Two small components attached to the
 * model's root record what the controller calls during those frames.
 */
using System.Numerics;
using ZizuziVedi.Engine.Animation;

namespace ZizuziVedi.Engine.Tests.Animation;

public sealed class ControllerTests
{
    /// <summary>
    /// Idle is added first and is where playback starts, as the tests set "Go" without playing a
    /// state. Idle holds the hips at 0 degrees and Run at 90, so the hip angle tells which state is
    /// posing the model.
    /// </summary>
    private static ControllerGraph TwoStateGraph(float fade = 0.5f)
    {
        var g = new ControllerGraph("test").AddTrigger("Go").AddTrigger("Back").AddFloat("Speed").AddBool("Held");
        var layer = g.AddLayer("Base");
        layer.AddState("Idle", AnimationTestKit.Hold("idle", 0)).TransitionTo("Run").When("Go").CrossFade(fade);
        layer.AddState("Run", AnimationTestKit.Hold("run", 90)).TransitionTo("Idle").When("Back").CrossFade(fade);
        return g;
    }

    [Fact]
    public void A_trigger_set_before_a_transition_fires_it_once_and_is_consumed()
    {
        using var e = new HeadlessGame();
        var (_, _, animator) = AnimationTestKit.Humanoid(TwoStateGraph(fade: 0f));
        animator.SetTrigger("Go");
        Assert.True(animator.IsTriggerSet("Go"));

        // With a fade of 0 the switch completes within this one frame, so the current state is
        // already Run.
        e.Frames(1);
        Assert.Equal("Run", animator.GetCurrentStateName());
        Assert.False(animator.IsTriggerSet("Go"));

        // "Back" set while nothing can take it from Idle stays set until a state that tests it is reached.
        animator.Play("Idle");
        // Both triggers are set together, yet one frame moves only from Idle to Run. "Back"
        // survives that frame and takes Run to Idle on the next.
        animator.SetTrigger("Go");
        animator.SetTrigger("Back");
        e.Frames(1);
        Assert.Equal("Run", animator.GetCurrentStateName());
        Assert.True(animator.IsTriggerSet("Back"));
        e.Frames(1);
        Assert.Equal("Idle", animator.GetCurrentStateName());
        // Extra frames show that both triggers were used up; a leftover "Go" would send the state
        // to Run again.
        e.Frames(5);
        Assert.Equal("Idle", animator.GetCurrentStateName());

        animator.SetTrigger("Go");
        animator.ResetTrigger("Go");
        e.Frames(2);
        Assert.Equal("Idle", animator.GetCurrentStateName());
    }

    [Fact]
    public void Cross_fade_weights_sum_to_one_and_the_heavier_clip_comes_first()
    {
        using var e = new HeadlessGame(frameTime: 0.05f);
        var (_, skeleton, animator) = AnimationTestKit.Humanoid(TwoStateGraph(fade: 0.5f));
        var clips = new List<ClipWeight>();
        // Lets Idle play alone for a frame, so that the fade starts from an established state.
        e.Frames(1);
        animator.SetTrigger("Go");
        var seen = new List<float>();
        // The fade takes 0.5 / 0.05 = 10 frames; the other two check that the weights stay settled
        // after it ends.
        for (var i = 0; i < 12; i++)
        {
            e.Frames(1);
            animator.GetPlayingClips(0, clips);
            Assert.Equal(1f, clips.Sum(c => c.Weight), 4);
            for (var k = 1; k < clips.Count; k++) Assert.True(clips[k - 1].Weight >= clips[k].Weight);
            seen.Add(clips.Find(c => c.Name == "run").Weight);
        }
        // The fade is linear in time: 0.05 s frames over 0.5 s, then the new state alone.
        Assert.Equal(0.1f, seen[0], 3);
        Assert.Equal(0.5f, seen[4], 3);
        Assert.Equal(["run"], animator.GetPlayingClips().Select(c => c.Name));
        Assert.Equal("Run", animator.GetCurrentStateName());
        // A 90 degree turn about X carries the hips' up axis from Y into the horizontal plane, so
        // the finished fade must measure 90 degrees from vertical.
        Assert.Equal(90f, AnimationTestKit.AngleBetween(skeleton.GetBone(HumanBone.Hips)!.Up, Vector3.UnitY), 1);
    }

    [Fact]
    public void Damped_floats_ease_towards_their_value_and_undamped_ones_jump()
    {
        using var e = new HeadlessGame();
        var (_, _, animator) = AnimationTestKit.Humanoid(TwoStateGraph());
        var values = new List<float>();
        for (var i = 0; i < 30; i++)
        {
            // No frames run in this test: the damping advances by the time step passed as the last
            // argument. The 30 calls cover 3 s against a smoothing time of 0.1 s, long enough to
            // settle at 1 within three decimals.
            animator.SetFloat("Speed", 1f, 0.1f, 0.1f);
            values.Add(animator.GetFloat("Speed"));
        }
        Assert.InRange(values[0], 0.2f, 0.8f);
        // The value must approach from below without overshooting or stepping back.
        for (var i = 1; i < values.Count; i++) Assert.True(values[i] >= values[i - 1] && values[i] <= 1f);
        Assert.Equal(1f, values[^1], 3);
        // Damping starts at rest, so a single SmoothDamp step from 0 with zero velocity must
        // reproduce the first value.
        float velocity = 0f;
        Assert.Equal(MathUtil.SmoothDamp(0f, 1f, ref velocity, 0.1f, 0.1f), values[0], 5);

        animator.SetFloat("Speed", -0.5f);
        Assert.Equal(-0.5f, animator.GetFloat("Speed"));
        animator.SetBool("Held", true);
        Assert.True(animator.GetBool("Held"));
        // Reading a parameter the graph never declared yields 0 instead of throwing.
        Assert.Equal(0f, animator.GetFloat("Missing"));
    }

    [Fact]
    public void Exit_time_and_any_state_transitions_and_immediate_play()
    {
        using var e = new HeadlessGame(frameTime: 0.1f);
        var g = new ControllerGraph("flow").AddTrigger("Dive");
        var layer = g.AddLayer("Base");
        layer.AddState("Idle", AnimationTestKit.Hold("idle", 0, length: 1f));
        layer.AddState("Jump", AnimationTestKit.Hold("jump", 30, length: 1f, looping: false)).TransitionTo("Land").AfterExitTime(1f).CrossFade(0f);
        layer.AddState("Land", AnimationTestKit.Hold("land", 60, length: 0.5f, looping: false)).TransitionTo("Idle").AfterExitTime(0.8f).CrossFade(0.2f);
        layer.FromAnyState("Jump").When("Dive").CrossFade(0f);
        var (_, _, animator) = AnimationTestKit.Humanoid(g);

        // Starts Land at 0.9 of its length, already past its exit time of 0.8, so the first frame
        // begins the fade. Land remains the current state and Idle the next one until the 0.2 s
        // fade has run.
        animator.Play("Land", 0, 0.9f);
        e.Frames(1);
        Assert.Equal("Land", animator.GetCurrentStateName());
        Assert.Equal("Idle", animator.GetNextStateName());
        e.Frames(2);
        Assert.Equal("Idle", animator.GetCurrentStateName());

        animator.SetTrigger("Dive");
        e.Frames(1);
        Assert.Equal("Jump", animator.GetCurrentStateName());
        // Jump lasts 1 s and leaves at exit time 1. At 0.1 s a frame it is still current nine
        // frames after it was entered and gives way to Land on the tenth.
        e.Frames(9);
        Assert.Equal("Jump", animator.GetCurrentStateName());
        e.Frames(1);
        Assert.Equal("Land", animator.GetCurrentStateName());

        // Any-state transitions do not restart the state already playing.
        animator.Play("Jump", 0, 0.5f);
        animator.SetTrigger("Dive");
        e.Frames(1);
        // One 0.1 s frame on a 1 s clip moves 0.5 to 0.6. A restart caused by "Dive" would have
        // thrown that progress away.
        Assert.Equal(0.6f, animator.GetCurrentStateInfo().NormalizedTime, 3);
    }

    [Fact]
    public void Events_fire_once_per_loop_at_their_time_and_call_methods_by_name()
    {
        using var e = new HeadlessGame(frameTime: 1f / 60f);
        var clip = new AnimationClipBuilder("step", 1f, looping: true)
            .Rotate("Hips", 0f, 0, 0, 0).Rotate("Hips", 1f, 0, 0, 0)
            .Event(0.25f, "Footstep", text: "left").Event(0.75f, "Footstep", text: "right").Event(0.5f, "Nobody").Build();
        var g = new ControllerGraph("events");
        g.AddLayer("Base").AddState("Walk", clip);
        var (root, _, _) = AnimationTestKit.Humanoid(g);
        var listener = root.AddComponent<StepListener>();

        // 190 frames at 60 per second make three loops and about 0.17 s. That stops short of the
        // next event at 0.25 s, so exactly three left-right pairs are expected.
        e.Frames(60 * 3 + 10);

        Assert.Equal(["left", "right", "left", "right", "left", "right"], listener.Steps);
        // The event without a receiver is passed in all three loops but logged once, which keeps a
        // looping clip from flooding the log.
        Assert.Equal(1, e.Runtime.LogCapture.CountContaining("'Nobody'"));
    }

    [Fact]
    public void A_two_dimensional_blend_is_exact_at_its_motions_and_always_sums_to_one()
    {
        var tree = new BlendTree2D("Turn", "Forward")
            .Add(0, 0, AnimationTestKit.Hold("idle", 0)).Add(-1, 0, AnimationTestKit.Hold("left", 10))
            .Add(1, 0, AnimationTestKit.Hold("right", 20)).Add(0, 0.5f, AnimationTestKit.Hold("fwd", 30)).Add(0, -1, AnimationTestKit.Hold("back", 40));
        // Weights are written in the order the motions were added: idle, left, right, fwd, back.
        // The span needs one slot per motion.
        Span<float> w = stackalloc float[5];
        tree.Weights(new Vector2(1, 0), w);
        Assert.Equal([0f, 0f, 1f, 0f, 0f], w.ToArray());
        // The points lie between motions, outside them at (3, 3), and on the line from idle to
        // fwd.
        foreach (var p in new[] { new Vector2(0.3f, 0.2f), new Vector2(-0.7f, -0.6f), new Vector2(3, 3), new Vector2(0, 0.25f) })
        {
            tree.Weights(p, w);
            Assert.Equal(1f, w.ToArray().Sum(), 4);
            Assert.All(w.ToArray(), x => Assert.InRange(x, 0f, 1f));
        }
        // Halfway from idle at (0, 0) to fwd at (0, 0.5), so those two motions share the weight
        // equally.
        tree.Weights(new Vector2(0, 0.25f), w);
        Assert.Equal(0.5f, w[0], 3);
        Assert.Equal(0.5f, w[3], 3);
    }

    [Fact]
    public void A_masked_upper_layer_overrides_only_its_bones_by_its_weight()
    {
        using var e = new HeadlessGame();
        var g = new ControllerGraph("layers");
        g.AddLayer("Base").AddState("Stand", new AnimationClipBuilder("stand", 1f, true)
            .Rotate("Hips", 0, 0, 0, 0).Rotate("RightUpperArm", 0, 0, 0, 0).Rotate("Chest", 0, 10, 0, 0).Build());
        var wave = g.AddLayer("Wave");
        wave.Weight = 0.5f;
        // Only the arm is masked in, although the wave clip also turns the chest. At weight 0.5
        // the arm goes from 0 to 60 of its 120 degrees. The chest must keep the base layer's 10;
        // without the mask it would blend to 45.
        wave.BoneMask.Add("RightUpperArm");
        wave.AddState("Wave", new AnimationClipBuilder("wave", 1f, true).Rotate("RightUpperArm", 0, 0, 0, 120).Rotate("Chest", 0, 80, 0, 0).Build());
        var (_, skeleton, _) = AnimationTestKit.Humanoid(g);

        e.Frames(2);

        var arm = skeleton.GetBone(HumanBone.RightUpperArm)!.LocalRotation;
        Assert.Equal(60f, MathUtil.Angle(arm, Quaternion.Identity), 1);
        var chest = skeleton.GetBone(HumanBone.Chest)!.LocalRotation;
        Assert.Equal(10f, MathUtil.Angle(chest, Quaternion.Identity), 1);
    }

    [Fact]
    public void The_root_motion_pass_comes_before_the_pose_and_the_ik_pass_after_it()
    {
        using var e = new HeadlessGame();
        var g = new ControllerGraph("order").AddTrigger("Go");
        var layer = g.AddLayer("Base");
        layer.AddState("A", AnimationTestKit.Hold("a", 0)).TransitionTo("B").When("Go").CrossFade(0f);
        layer.AddState("B", AnimationTestKit.Hold("b", 90));
        var (root, skeleton, animator) = AnimationTestKit.Humanoid(g);
        var probe = root.AddComponent<PassProbe>();
        e.Frames(2);
        animator.SetTrigger("Go");
        e.Frames(1);

        // In the root-motion pass the state has changed but the bones still show last frame's pose.
        Assert.Equal("B", probe.StateInRootMotion);
        Assert.Equal(0f, probe.HipsAngleInRootMotion, 1);
        Assert.Equal(90f, probe.HipsAngleInIK, 1);
        // Two frames before the trigger and one after it, with one root-motion pass in each.
        Assert.Equal(3, probe.RootMotionCalls);
    }

    /// <summary>
    /// Samples the hips in both passes. Each frame overwrites the fields, so after the run they
    /// describe the last frame and only the call count accumulates.
    /// </summary>
    private sealed class PassProbe : Component
    {
        public string? StateInRootMotion;
        public float HipsAngleInRootMotion;
        public float HipsAngleInIK;
        public int RootMotionCalls;

        /// <summary>
        /// Reads the bone at the moment of the call, which is why the same helper gives different
        /// angles in the two passes.
        /// </summary>
        private float HipsAngle() => MathUtil.Angle(GetComponent<Skeleton>()!.GetBone(HumanBone.Hips)!.LocalRotation, Quaternion.Identity);

        protected override void OnRootMotionPass()
        {
            RootMotionCalls++;
            StateInRootMotion = GetComponent<AnimationController>()!.GetCurrentStateName();
            HipsAngleInRootMotion = HipsAngle();
        }

        protected override void OnIKPass(int layerIndex) => HipsAngleInIK = HipsAngle();
    }

    private sealed class StepListener : Component
    {
        public readonly List<string> Steps = [];

        /// <summary>
        /// Reached by the event's method name even though it is private, with the event's text as
        /// its argument.
        /// </summary>
        private void Footstep(string side) => Steps.Add(side);
    }
}
