/*
 * Guards the rule that a settled interface frame puts nothing on the managed heap. The test builds
 * a busy canvas, lets it warm up, then compares the thread's allocation counter around 300 more
 * frames.
 */
using System.Numerics;
using ZizuziVedi.Engine.Tweening;
using ZizuziVedi.Engine.UI;

namespace ZizuziVedi.Engine.Tests.UI;

public class SteadyFrameTests
{
    [Fact]
    public void A_steady_interface_frame_with_layouts_groups_a_focused_field_and_a_running_tween_allocates_nothing()
    {
        using var engine = new HeadlessGame();
        var canvas = UIFactory.Canvas();
        var column = UIFactory.Element(canvas, "Column").AddComponent<VerticalLayout>();
        column.FitContent = true;
        for (var i = 0; i < 20; i++)
        {
            var button = UIFactory.Button(column, $"Button{i}", $"Button {i}", Color.White, Color.Black);
            button.Rect.SizeDelta = new Vector2(0, 50);
            button.AddComponent<CanvasGroup>().Alpha = 0.9f;
        }
        var field = UIFactory.InputField(canvas, "Field", "type here", Color.White, Color.Black);
        field.Focus();
        // The endless yoyo keeps changing the spacing, so the column has new layout work while
        // allocations are measured.
        Tweens.To(() => column.Spacing, v => column.Spacing = v, 20f, 3f).SetLoops(-1, LoopType.Yoyo);
        engine.Runtime.Input.PointerMove(new Vector2(640, 360));
        engine.Frames(120);

        // The counter covers this thread only and is read after the warm-up, so one-time
        // allocations stay out of the difference.
        var before = GC.GetAllocatedBytesForCurrentThread();
        engine.Frames(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
