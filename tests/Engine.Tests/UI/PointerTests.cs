/*
 * Checks which control gets a pointer press, and whether the world behind the interface is told
 * that the press was taken. Build sets up two overlapping buttons that log their clicks in a
 * shared list, the upper one inside a CanvasGroup. Tap presses and releases at one point, with a
 * frame for each, and returns what the world would have seen on the press. Points are in pixels
 * and the canvas scale is 1, so they can be compared with the layout directly.
 */
using System.Numerics;
using ZizuziVedi.Engine.UI;

namespace ZizuziVedi.Engine.Tests.UI;

public class PointerTests
{
    private sealed class Scene2
    {
        public required Canvas Canvas;
        public required Button Under;
        public required Button Over;
        public required CanvasGroup OverGroup;
        public readonly List<string> Clicks = [];
    }

    private static Scene2 Build(HeadlessGame engine)
    {
        engine.Runtime.Screen.Width = 1920;
        engine.Runtime.Screen.Height = 1080;
        var canvas = UIFactory.Canvas();
        var under = UIFactory.Button(canvas, "Under", "Under", Color.White, Color.Black);
        under.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400));
        // Created after Under and therefore on top of it. Under spans 760 to 1160 across and Over
        // 860 to 1260, so x = 960 hits both and x = 800 only Under.
        var panel = UIFactory.Element(canvas, "OverPanel").Stretch();
        var group = panel.AddComponent<CanvasGroup>();
        var over = UIFactory.Button(panel, "Over", "Over", Color.White, Color.Black);
        over.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(100, 0), new Vector2(400, 400));
        // The scene object has to exist before the handlers are added, because they write to its
        // list.
        var s = new Scene2 { Canvas = canvas, Under = under, Over = over, OverGroup = group };
        under.Clicked.Add(() => s.Clicks.Add("under"));
        over.Clicked.Add(() => s.Clicks.Add("over"));
        engine.Frames(1);
        return s;
    }

    /// <summary>Sees the flag where the world's pointer dispatch does: before the components' frame.</summary>
    private sealed class WorldProbe : EngineSystem
    {
        /// <summary>
        /// Overwritten in every frame, so it holds the answer for the latest one only.
        /// </summary>
        public bool Seen;
        protected override void OnBeforeFrame() => Seen = Runtime.Input.PointerOverInterface;
    }

    private static bool Tap(HeadlessGame engine, Vector2 at)
    {
        var input = engine.Runtime.Input;
        // Taps on the same engine share one probe, which must be installed before the press frame
        // runs.
        var probe = engine.Runtime.GetOrInstall<WorldProbe>();
        input.PointerDown(at);
        engine.Runtime.RunFrame(engine.FrameTime);
        // Read between the two frames, before the release frame replaces it.
        var taken = probe.Seen;
        input.PointerUp(at);
        engine.Runtime.RunFrame(engine.FrameTime);
        return taken;
    }

    [Fact]
    public void The_topmost_button_gets_the_click_where_two_overlap_and_the_lower_one_elsewhere()
    {
        using var engine = new HeadlessGame();
        var s = Build(engine);
        Tap(engine, new Vector2(960, 540));   // both overlap here
        Tap(engine, new Vector2(800, 540));   // only the lower one
        Assert.Equal(["over", "under"], s.Clicks);
    }

    [Fact]
    public void A_group_that_does_not_block_lets_presses_through_and_a_non_interactable_one_swallows_them()
    {
        using var engine = new HeadlessGame();
        var s = Build(engine);
        s.OverGroup.BlocksPointer = false;
        engine.Frames(1);
        Tap(engine, new Vector2(960, 540));
        Assert.Equal(["under"], s.Clicks);

        s.OverGroup.BlocksPointer = true;
        s.OverGroup.Interactable = false;
        engine.Frames(1);
        // The click reaches neither button, so the list keeps its one earlier entry, yet the press
        // still counts as taken by the interface.
        var taken = Tap(engine, new Vector2(960, 540));
        Assert.Equal(["under"], s.Clicks);
        Assert.True(taken);
        Assert.False(s.Over.IsInteractable);
    }

    [Fact]
    public void Presses_on_the_interface_are_hidden_from_the_world_and_others_are_not()
    {
        using var engine = new HeadlessGame();
        Build(engine);
        Assert.True(Tap(engine, new Vector2(960, 540)));
        // The point lies within OverPanel, which stretches over the whole screen, but an element
        // without a graphic does not catch presses.
        Assert.False(Tap(engine, new Vector2(50, 50)));
    }

    [Fact]
    public void Releasing_away_from_the_pressed_button_is_no_click()
    {
        using var engine = new HeadlessGame();
        var s = Build(engine);
        var input = engine.Runtime.Input;
        input.PointerDown(new Vector2(960, 540));
        engine.Frames(1);
        Assert.True(s.Over.IsPressed);
        // The release comes at a new point without a move before it, so the button under the
        // release decides, not the last hover.
        input.PointerUp(new Vector2(20, 20));
        engine.Frames(1);
        Assert.Empty(s.Clicks);
    }

    [Fact]
    public void A_slider_follows_the_pointer_along_its_track()
    {
        using var engine = new HeadlessGame();
        engine.Runtime.Screen.Width = 1920;
        engine.Runtime.Screen.Height = 1080;
        var canvas = UIFactory.Canvas();
        var slider = UIFactory.Slider(canvas, "Volume", Color.Black, Color.White, Color.White);
        slider.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 40));
        var values = new List<float>();
        slider.ValueChanged.Add(values.Add);
        engine.Frames(1);
        var input = engine.Runtime.Input;
        // The track runs from 460 to 1460, so 710 is 250 of 1000 along it, or 0.25. The later
        // point, 2000, is past the end and is held at 1.
        input.PointerDown(new Vector2(710, 540));
        engine.Frames(1);
        input.PointerMove(new Vector2(2000, 540));
        engine.Frames(1);
        input.PointerUp(new Vector2(2000, 540));
        engine.Frames(1);
        // Exactly two entries: a release at the same point must not report the value again.
        Assert.Equal([0.25f, 1f], values);
        Assert.Equal(1f, slider.FillRect!.AnchorMax.X);
    }
}
