/*
 * Checks where the interface layout puts rectangles on screen and how group opacity adds up. The
 * tests build a small tree under a canvas and run a frame, which computes the layout, before
 * reading ScreenRect or Alpha; a later change needs another frame. Anchored offsets count upwards,
 * while ScreenRect counts pixels down from the top left, hence the changed signs in the expected
 * values. At 1920 by 1080 the canvas scale is 1, so units there are pixels.
 */
using System.Numerics;
using ZizuziVedi.Engine.Rendering;
using ZizuziVedi.Engine.UI;

namespace ZizuziVedi.Engine.Tests.UI;

public class CanvasLayoutTests
{
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    [InlineData(600, 1000)]
    public void A_rect_anchored_bottom_right_keeps_its_margin_from_that_corner_at_any_window_size(int width, int height)
    {
        using var engine = new HeadlessGame();
        engine.Runtime.Screen.Width = width;
        engine.Runtime.Screen.Height = height;
        var canvas = UIFactory.Canvas();
        var corner = UIFactory.Panel(canvas, "Corner", Color.White).Rect;
        // The offset runs from the window's bottom right corner to the same corner of the rect. At
        // 1280 by 720 the scale is 2/3, so the right edge is at 1280 - 13.33 = 1266.67 and the
        // bottom edge at 720 - 20 = 700.
        corner.Place(new Vector2(1, 0), new Vector2(-20, 30), new Vector2(200, 100));
        engine.Frames(1);

        // Read from the canvas instead of worked out here, so the margins are checked without
        // fixing how the scale is chosen for windows of other proportions.
        var s = canvas.ScaleFactor;
        var r = corner.ScreenRect;
        Assert.Equal(width - 20 * s, r.Right, 2);
        Assert.Equal(height - 30 * s, r.Bottom, 2);
        Assert.Equal(200 * s, r.Width, 2);
        Assert.Equal(100 * s, r.Height, 2);
    }

    [Fact]
    public void The_canvas_scales_the_reference_resolution_to_the_window()
    {
        using var engine = new HeadlessGame();
        engine.Runtime.Screen.Width = 1280;
        engine.Runtime.Screen.Height = 720;
        var canvas = UIFactory.Canvas();
        var full = UIFactory.Panel(canvas, "Full", Color.White).Rect.Stretch();
        engine.Frames(1);
        // The window has the proportions of the reference, so 1280 / 1920 and 720 / 1080 give the
        // same scale.
        Assert.Equal(1280f / 1920f, canvas.ScaleFactor, 4);
        Assert.Equal(new Rect2D(0, 0, 1280, 720), full.ScreenRect);
    }

    [Fact]
    public void Stretched_children_follow_parent_padding_pivot_and_scale()
    {
        using var engine = new HeadlessGame();
        engine.Runtime.Screen.Width = 1920;
        engine.Runtime.Screen.Height = 1080;
        var canvas = UIFactory.Canvas();
        var panel = UIFactory.Panel(canvas, "Panel", Color.White).Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        var inner = UIFactory.Panel(panel, "Inner", Color.White).Rect.Stretch(10);
        engine.Frames(1);
        // The panel spans 760 to 1160 across and 440 to 640 down; 10 units of padding on every
        // side leave 380 by 180 at (770, 450).
        Assert.Equal(new Rect2D(770, 450, 380, 180), inner.ScreenRect);

        // The inner corner lies 190 left of and 90 above the centre (960, 540). Halved, that is 95
        // and 45, which gives (865, 495).
        panel.LocalScale = new Vector3(0.5f);
        engine.Frames(1);
        // Scaled about the panel's pivot (the screen centre): half the size, same centre.
        Assert.Equal(new Rect2D(865, 495, 190, 90), inner.ScreenRect);
    }

    [Fact]
    public void A_vertical_layout_stacks_active_children_from_the_top_and_can_fit_them()
    {
        using var engine = new HeadlessGame();
        engine.Runtime.Screen.Width = 1920;
        engine.Runtime.Screen.Height = 1080;
        var canvas = UIFactory.Canvas();
        // The height starts at 0, so the final height can only come from FitContent.
        var column = UIFactory.Element(canvas, "Column").Place(new Vector2(0, 1), Vector2.Zero, new Vector2(300, 0));
        var layout = column.AddComponent<VerticalLayout>();
        layout.Spacing = 10;
        layout.PaddingTop = 5;
        layout.FitContent = true;
        var rows = new UIRect[3];
        for (var i = 0; i < 3; i++)
        {
            rows[i] = UIFactory.Panel(column, $"Row{i}", Color.White).Rect;
            rows[i].SizeDelta = new Vector2(0, 50);
        }
        // An inactive row takes up neither height nor spacing: Row2 starts at 5 + 50 + 10 = 65,
        // and the column ends at 65 + 50 = 115.
        rows[1].SceneObject.SetActive(false);
        engine.Frames(1);
        Assert.Equal(new Rect2D(0, 5, 300, 50), rows[0].ScreenRect);
        Assert.Equal(new Rect2D(0, 65, 300, 50), rows[2].ScreenRect);
        Assert.Equal(115, column.ScreenRect.Height, 3);
    }

    [Fact]
    public void Canvas_group_opacity_multiplies_down_the_tree()
    {
        using var engine = new HeadlessGame();
        var canvas = UIFactory.Canvas();
        var outer = UIFactory.Element(canvas, "Outer");
        outer.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = UIFactory.Element(outer, "Inner");
        var group = inner.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        var leaf = UIFactory.Panel(inner, "Leaf", Color.White).Rect;
        engine.Frames(1);
        Assert.Equal(0.25f, leaf.Alpha, 4);
        // The leaf stays active and its own colour stays opaque; the zero from a group above it is
        // enough to make it count as not visible.
        group.Alpha = 0;
        engine.Frames(1);
        Assert.False(UIAutomation.IsVisible(leaf.SceneObject));
    }
}
