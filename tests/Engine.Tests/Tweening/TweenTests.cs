/*
 * Drives tweens by stepping a headless engine with a fixed frame time, so elapsed time is frames
 * times frame time and the expected values can be worked out by hand. Most tests tween a Box
 * field, run some frames, then look at the value and the tween's state. The engine is created
 * first because Tweens and UIFactory take no engine argument and depend on the current one. Linear
 * easing is set wherever a midway value is checked, which keeps value and progress proportional.
 */
using System.Numerics;
using ZizuziVedi.Engine.Tweening;
using ZizuziVedi.Engine.UI;

namespace ZizuziVedi.Engine.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// A class, so the getter, the setter and the assertions all reach the same value, even when a
    /// component holds the box.
    /// </summary>
    private sealed class Box
    {
        public float Value;
    }

    [Fact]
    public void A_tween_reaches_its_end_on_time_and_completes_once()
    {
        using var engine = new HeadlessGame(1f / 60f);
        var box = new Box();
        var completions = 0;
        var tween = Tweens.To(() => box.Value, v => box.Value = v, 10f, 0.5f).SetEase(Ease.Linear).OnComplete(() => completions++);
        Assert.Equal(0f, box.Value);
        // 15 frames of 1/60 s are 0.25 s, half the duration, so the value is half of 10.
        engine.Frames(15);
        Assert.Equal(5f, box.Value, 3);
        engine.Frames(15);
        // Compared without a tolerance: the rounding of 30 added float steps must not leave the
        // value short of its end.
        Assert.Equal(10f, box.Value);
        Assert.True(tween.IsComplete);
        engine.Frames(30);
        Assert.Equal(1, completions);
        Assert.False(tween.IsPlaying);
    }

    [Fact]
    public void Yoyo_loops_go_back_and_forth_and_an_even_count_ends_at_the_start()
    {
        using var engine = new HeadlessGame(0.1f);
        var box = new Box();
        var done = false;
        // Two loops of 1 s go out to 1 and back to 0, so completion is due at 2 s.
        Tweens.To(() => box.Value, v => box.Value = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).OnComplete(() => done = true);
        engine.Frames(5);
        Assert.Equal(0.5f, box.Value, 3);
        engine.Frames(8);   // 1.3 s: on the way back
        Assert.Equal(0.7f, box.Value, 3);
        Assert.False(done);
        engine.Frames(10);
        Assert.True(done);
        Assert.Equal(0f, box.Value);
    }

    [Fact]
    public void Endless_loops_never_complete_restart_jumps_back_and_incremental_moves_on()
    {
        using var engine = new HeadlessGame(0.1f);
        var restart = new Box();
        var incremental = new Box();
        var completed = false;
        var endless = Tweens.To(() => restart.Value, v => restart.Value = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(-1).OnComplete(() => completed = true);
        Tweens.To(() => incremental.Value, v => incremental.Value = v, 2f, 1f).SetEase(Ease.Linear).SetLoops(3, LoopType.Incremental);
        // 1.3 s in, the restarting tween is 0.3 into its second pass, while the incremental one
        // has kept a whole loop: 2 + 0.3 * 2 = 2.6.
        engine.Frames(13);
        Assert.Equal(0.3f, restart.Value, 3);
        Assert.Equal(2.6f, incremental.Value, 3);
        // Far beyond 3 s the incremental tween rests at 3 * 2 = 6, while a loop count of -1 keeps
        // the other one playing.
        engine.Frames(200);
        Assert.True(endless.IsPlaying);
        Assert.False(completed);
        Assert.Equal(6f, incremental.Value, 3);
    }

    [Fact]
    public void Kill_leaves_the_value_where_it_was_without_the_callback_and_ends_the_awaited_task()
    {
        using var engine = new HeadlessGame(0.1f);
        var box = new Box();
        var completed = false;
        var tween = Tweens.To(() => box.Value, v => box.Value = v, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => completed = true);
        // The task has to end on a kill even though OnComplete is skipped, or code awaiting a
        // killed tween would wait forever.
        var task = tween.WaitForCompletion();
        engine.Frames(4);
        tween.Kill();
        // Enough frames to reach 1 if the killed tween were still moving the value on from 0.4.
        engine.Frames(20);
        Assert.Equal(0.4f, box.Value, 3);
        Assert.False(completed);
        Assert.True(tween.IsKilled);
        Assert.True(task.IsCompleted);
    }

    [Fact]
    public void Unscaled_tweens_run_at_time_scale_zero_and_scaled_ones_wait()
    {
        using var engine = new HeadlessGame(0.1f);
        engine.Runtime.Clock.Scale = 0f;
        var scaled = new Box();
        var unscaled = new Box();
        Tweens.To(() => scaled.Value, v => scaled.Value = v, 1f, 0.5f);
        Tweens.To(() => unscaled.Value, v => unscaled.Value = v, 1f, 0.5f).SetUnscaled();
        // 10 frames are 1 s of unscaled time, twice the duration, but no scaled time at all.
        engine.Frames(10);
        Assert.Equal(0f, scaled.Value);
        Assert.Equal(1f, unscaled.Value);
    }

    [Fact]
    public void A_tween_linked_to_an_object_dies_with_it_and_snapping_rounds()
    {
        using var engine = new HeadlessGame(0.1f);
        var canvas = UIFactory.Canvas();
        var rect = UIFactory.Element(canvas, "Moving");
        var tween = rect.TweenAnchorPos(new Vector2(100, 7), 1f, snapping: true).SetEase(Ease.Linear);
        engine.Frames(3);
        // At 0.3 of the way the position is (30, 2.1), and snapping makes that (30, 2).
        Assert.Equal(new Vector2(30, 2), rect.AnchoredPosition);
        rect.SceneObject.Remove();
        engine.Frames(2);
        Assert.True(tween.IsKilled);
        // A count of zero shows that the system has let go of the tween, not just marked it as
        // killed.
        Assert.Equal(0, engine.Runtime.GetSystem<TweenSystem>()!.RunningCount);
    }

    [Fact]
    public void A_tween_made_during_a_frame_first_moves_in_the_next_one()
    {
        using var engine = new HeadlessGame(0.1f);
        var box = new Box();
        var maker = new SceneObject("maker").AddComponent<MakesTweenOnFirstFrame>();
        maker.Box = box;
        engine.Frames(1);
        Assert.Equal(0f, box.Value);
        engine.Frames(1);
        Assert.Equal(0.1f, box.Value, 4);
    }

    private sealed class MakesTweenOnFirstFrame : Component
    {
        /// <summary>
        /// Set after AddComponent and before the first frame. The tween's lambdas read this field
        /// on every call, so it must not be null once the tween exists.
        /// </summary>
        public Box Box = null!;
        protected override void OnFirstActive() =>
            Tweens.To(() => Box.Value, v => Box.Value = v, 1f, 1f).SetEase(Ease.Linear);
    }

    [Fact]
    public async Task Awaiting_a_tween_resumes_after_it_completes()
    {
        using var engine = new HeadlessGame(0.1f);
        var box = new Box();
        var tween = Tweens.To(() => box.Value, v => box.Value = v, 1f, 0.3f);
        var task = tween.WaitForCompletion();
        Assert.False(task.IsCompleted);
        // The tween needs about three frames of 0.1 s; five leave room for float rounding.
        engine.Frames(5);
        Assert.True(task.IsCompleted);
        // Already finished, so this returns at once, but it would rethrow if the task had failed
        // or been cancelled.
        await task;
    }
}
