/*
 * Sets a keeper before the goal with a fixed camera and drives it through a scripted run of
 * animations. Build puts the director on the keeper object and the animated model beneath it, so
 * slides move the parent while the graph animates the child. Once active, the director starts the
 * Programme coroutine, which triggers states, waits for them to settle and logs each step.
 * Programme and OnFrame share the slide fields: Slide fills them in, and OnFrame moves the keeper
 * until the time is used up.
 */
using System.Collections;
using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Animation;
using ZizuziVedi.Engine.Rendering;
using ZizuziVedi.Game.Content;
using ZizuziVedi.Game.Content.Keeper;

namespace ZizuziVedi.Game.Scenes;

/// <summary>
/// A look at the keeper: it stands in front of the goal and plays every state in turn — idle, both dives (with
/// the sideways slide the offline match gives them), the punch, then the autonomous graph's tending steps, dives
/// by height and side, and the recovery. Each step is logged as "preview: …" so scripts can time screenshots.
/// </summary>
public static class AnimationPreviewScene
{
    public const string Name = "Animation Preview";

    public static void Build()
    {
        PitchBuilder.Sun();
        PitchBuilder.Pitch();
        PitchBuilder.Goal();
        PitchBuilder.Stadium();

        var keeper = new SceneObject("GoalKeeper");
        keeper.Transform.Position = new Vector3(0, 0, PitchBuilder.GoalLineZ - 1.2f);
        keeper.Transform.Rotation = MathUtil.FromEulerDegrees(0, 180, 0);
        var model = KeeperModel.Create("KeeperModel", KeeperGraphs.Offline, KeeperKit.Home, keeper.Transform);
        // The echo goes on the model, beside the AnimationController, not on the keeper object
        // that the director moves.
        model.AddComponent<PreviewEventEcho>();
        keeper.AddComponent<AnimationPreviewDirector>().Model = model;

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.ClearColor = new Color(0.52f, 0.7f, 0.9f);
        cameraObject.Transform.Position = new Vector3(0, 1.5f, PitchBuilder.GoalLineZ - 6.6f);
        cameraObject.Transform.LookAt(new Vector3(0, 0.95f, PitchBuilder.GoalLineZ - 1.2f));
    }
}

/// <summary>Runs the preview's programme on the keeper.</summary>
public sealed class AnimationPreviewDirector : Component
{
    public SceneObject? Model;

    private AnimationController? _animator;
    private Vector3 _home;
    /// <summary>
    /// A duration of zero means that no slide is running; OnFrame puts it back to zero when a slide
    /// ends.
    /// </summary>
    private float _slideFrom, _slideTo, _slideTime, _slideDuration;

    /// <summary>
    /// Model has to be set before this runs. Without it, or without an AnimationController on it,
    /// no programme starts and the keeper just stands.
    /// </summary>
    protected override void OnFirstActive()
    {
        _animator = Model?.GetComponent<AnimationController>();
        _home = Transform.Position;
        if (_animator != null) StartSequence(Programme(_animator));
    }

    protected override void OnFrame()
    {
        if (_slideDuration <= 0f) return;
        _slideTime += Time.FrameTime;
        var t = MathUtil.Clamp01(_slideTime / _slideDuration);
        // Cubic ease-out, quick at first and slowing into the landing: halfway through, t = 0.5
        // gives 0.875, so a 1.2 slide has already covered 1.05.
        var eased = 1f - (1f - t) * (1f - t) * (1f - t);
        var p = Transform.Position;
        Transform.Position = new Vector3(_slideFrom + (_slideTo - _slideFrom) * eased, p.Y, p.Z);
        if (t >= 1f) _slideDuration = 0f;
    }

    /// <summary>
    /// Starts from the current X and replaces any slide still running. The duration must be above
    /// zero, or OnFrame returns early and the keeper stays put.
    /// </summary>
    private void Slide(float dx, float seconds)
    {
        _slideFrom = Transform.Position.X;
        _slideTo = _slideFrom + dx;
        _slideTime = 0f;
        _slideDuration = seconds;
    }

    private static void Say(string what) => Log.Info($"preview: {what}");

    private IEnumerator Programme(AnimationController a)
    {
        Say("idle");
        yield return Wait.Seconds(2.5f);

        // The keeper is turned half round, so its own left is world +x; that is why the left dive
        // slides by a positive amount.
        foreach (var (state, dx) in new[] { (KeeperGraphs.DiveLeftState, 1.2f), (KeeperGraphs.DiveRightState, -1.2f), (KeeperGraphs.PunchState, 0f) })
        {
            Say(state);
            a.Play(state);
            if (dx != 0f) Slide(dx, 0.9f);
            yield return Wait.Until(() => a.GetCurrentStateName() == KeeperGraphs.IdleState && !a.IsInTransition());
            Say("back to idle");
            yield return Wait.Seconds(0.6f);
            // Nothing slides the keeper back, so it is put home here, after the pause. A slide
            // still running would overwrite X on the next frame.
            Transform.Position = _home;
            yield return Wait.Seconds(0.6f);
        }

        // The triggers and parameters used from here on are meant for this graph, so the swap has
        // to come before them.
        a.Graph = KeeperGraphs.Autonomous;
        Say("autonomous idle");
        yield return Wait.Seconds(1f);
        a.SetTrigger("TendGoal");
        foreach (var (turn, forward, label) in new[] { (1f, 0f, "side-step right"), (-1f, 0f, "side-step left"), (0f, 0.5f, "shuffle forward"), (0f, -1f, "shuffle back"), (0f, 0f, "tend still") })
        {
            Say($"tending: {label}");
            for (var t = 0f; t < 1.6f; t += Time.FrameTime)
            {
                a.SetFloat("Turn", turn, 0.1f, 0.1f);
                a.SetFloat("Forward", forward, 0.1f, 0.1f);
                yield return null;
            }
        }

        // Turn and Height are set before the Dive trigger so that they are in place when the graph
        // picks a dive. The 0.7 s slide ends well inside the 1.3 s wait, so it cannot disturb the
        // return to home at the next round.
        foreach (var (turn, height, dx, label) in new[] { (-1f, 1f, 0.9f, "high left"), (1f, 0f, -0.9f, "low right"), (0f, 1f, 0f, "high centre"), (0f, 0f, 0f, "low centre") })
        {
            Transform.Position = _home;
            a.SetFloat("Turn", turn);
            a.SetFloat("Height", height);
            a.SetTrigger("Dive");
            Say($"dive {label}");
            if (dx != 0f) Slide(dx, 0.7f);
            yield return Wait.Seconds(1.3f);
            a.SetTrigger("Exit");
            Say($"exit after {label}");
            yield return Wait.Until(() => a.GetCurrentStateName() == "Idle" && !a.IsInTransition());
            yield return Wait.Seconds(0.8f);
        }
        Say("done");
    }
}

/// <summary>Answers the autonomous graph's recovery event, which the keeper's state machine takes in the demo.</summary>
public sealed class PreviewEventEcho : Component
{
    private void GoToIdleState() => Log.Info("preview: event GoToIdleState");
}
