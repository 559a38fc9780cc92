/*
 * Pins the timing and life cycle of the interface tweens: scale, fade, move and size, the group
 * that starts several, and the component that replays a scale on enable. Frames last 0.05 s, so
 * with the default quarter second a tween takes five frames. Each test runs a frame after building
 * its objects, calls Active or toggles the object, and compares values at chosen frames. Active
 * puts the start value on the target at once, before the next frame.
 */
using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.UI;
using ZizuziVedi.Game.Frontend;

namespace ZizuziVedi.Game.Tests.Frontend;

public class UITweenTests
{
    [Fact]
    public void A_scale_tween_with_the_defaults_runs_from_0_to_1_in_a_quarter_second_linearly_and_completes_once()
    {
        using var rt = new HeadlessGame(frameTime: 0.05f);
        var scale = rt.Element("Window").AddComponent<UITweenScale>();
        var completions = 0;
        scale.onComplete.Add(() => completions++);
        rt.Frames(1);
        scale.Active();
        Assert.Equal(0f, scale.Target.LocalScale.X);
        // Two frames are 0.1 s of 0.25 s, so the scale is 0.4; three more reach exactly 1. The 20
        // frames after that would expose a second completion.
        rt.Frames(2);
        Assert.Equal(new Vector3(0.4f), scale.Target.LocalScale);
        rt.Frames(3);
        Assert.Equal(Vector3.One, scale.Target.LocalScale);
        rt.Frames(20);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void With_the_default_loop_settings_it_goes_back_and_forth_without_end()
    {
        using var rt = new HeadlessGame(frameTime: 0.05f);
        var scale = rt.Element("Pulse").AddComponent<UITweenScale>();
        scale.useLoop = true;
        var completed = false;
        scale.onComplete.Add(() => completed = true);
        rt.Frames(1);
        scale.Active();
        rt.Frames(5);
        Assert.Equal(1f, scale.Target.LocalScale.X, 4);
        // Three frames into the return leg, 0.15 of 0.25 s, the value has dropped by 0.6 from 1 to
        // 0.4. Restarting from 0 would give 0.6 instead.
        rt.Frames(3);
        Assert.Equal(0.4f, scale.Target.LocalScale.X, 4);  // on the way back
        // 400 frames are 20 s, or 80 legs of a quarter second; the tween must still be playing and
        // must not have reported completion.
        rt.Frames(400);
        Assert.True(scale.currentTween!.IsPlaying);
        Assert.False(completed);
    }

    [Fact]
    public void Disabling_leaves_the_target_where_it_was_and_enabling_again_starts_over_from_the_start_value()
    {
        using var rt = new HeadlessGame(frameTime: 0.05f);
        var fade = rt.Element("Panel").AddComponent<UITweenFade>();
        var group = fade.AddComponent<CanvasGroup>();
        fade.activeOnEnable = true;
        fade.duration = 1f;
        var completed = false;
        fade.onComplete.Add(() => completed = true);
        rt.Frames(1);
        fade.Active();
        rt.Frames(5);
        Assert.Equal(0.25f, group.Alpha, 4);
        // Hiding the object stops the tween where it is, at a quarter of the way, and must not
        // count as completing it.
        fade.SceneObject.SetActive(false);
        rt.Frames(10);
        Assert.Equal(0.25f, group.Alpha, 4);
        Assert.False(completed);

        fade.SceneObject.SetActive(true);
        // Checked before any frame runs: enabling itself restarts the tween and sets the start
        // value. The 25 frames that follow are 1.25 s, enough for the whole one-second fade.
        Assert.Equal(0f, group.Alpha);
        rt.Frames(25);
        Assert.Equal(1f, group.Alpha);
        Assert.True(completed);
    }

    [Fact]
    public void A_move_without_a_target_moves_its_own_rect_between_the_markers()
    {
        using var rt = new HeadlessGame(frameTime: 0.05f);
        var from = rt.Element("From");
        from.AnchoredPosition = new Vector2(-300, 10);
        var to = rt.Element("To");
        to.AnchoredPosition = new Vector2(300, 50);
        var move = rt.Element("Mover").AddComponent<UITweenMove>();
        move.start = from;
        move.end = to;
        move.duration = 0.5f;
        rt.Frames(1);
        move.Active();
        // The rect field was never assigned, so the tween falls back to the one on its own object.
        // Halfway, after 0.25 of 0.5 s, it stands at the mean of the markers, (0, 30).
        Assert.Equal(new Vector2(-300, 10), move.rect.AnchoredPosition);
        rt.Frames(5);
        Assert.Equal(new Vector2(0, 30), move.rect.AnchoredPosition);
        rt.Frames(10);
        Assert.Equal(new Vector2(300, 50), move.rect.AnchoredPosition);
        Assert.Equal(new Vector2(-300, 10), from.AnchoredPosition);
    }

    [Fact]
    public void A_fade_without_a_canvas_group_does_nothing_and_a_group_skips_empty_slots()
    {
        using var rt = new HeadlessGame(frameTime: 0.05f);
        var fade = rt.Element("NoGroup").AddComponent<UITweenFade>();
        var size = rt.Element("Grows").AddComponent<UITweenRectSize>();
        size.startSize = new Vector2(10, 10);
        size.endSize = new Vector2(110, 60);
        var group = rt.Element("Group").AddComponent<UITweenGroup>();
        // The empty slot and the fade with nothing to fade come first, so the size tween starts
        // only if the group carries on past both.
        group.tween = [null, fade, size];
        rt.Frames(1);
        group.Active();
        Assert.Null(fade.currentTween);
        Assert.NotNull(size.currentTween);
        rt.Frames(10);
        Assert.Equal(new Vector2(110, 60), size.rect.SizeDelta);
    }

    [Fact]
    public void Tween_on_enable_replays_the_scale_each_time_the_object_is_shown()
    {
        using var rt = new HeadlessGame(frameTime: 0.05f);
        var rect = rt.Element("Card");
        var scale = rect.AddComponent<UITweenScale>();
        rect.AddComponent<TweenOnEnable>();
        rt.Frames(10);
        Assert.Equal(1f, rect.LocalScale.X);
        rect.SceneObject.SetActive(false);
        // Hiding and showing within the same frame is enough to replay: the scale is back at 0 at
        // once and at 0.4 two frames later.
        rect.SceneObject.SetActive(true);
        Assert.Equal(0f, rect.LocalScale.X);
        rt.Frames(2);
        Assert.Equal(0.4f, rect.LocalScale.X, 4);
        Assert.Same(scale, rect.GetComponent<TweenOnEnable>()!.tweenScale);
    }
}
