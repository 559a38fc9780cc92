/*
 * Tests the path from raw window input to what the game sees: WindowInputSampler reads a window
 * source once per frame and turns it into the runtime's input, which UI buttons, colliders and the
 * full-screen shortcut then act on. RawWindow plays the window, and each test queues changes on
 * it, samples, and runs a frame, in that order. The main concern is input that starts and ends
 * between two frames, which a look at the current state alone would miss. Further tests look up
 * function names in the native library and feed the mouse button hook by hand.
 */
using System.Numerics;
using ZizuziVedi.Engine.Hosting;
using ZizuziVedi.Engine.Tests.Physics;
using ZizuziVedi.Engine.UI;

namespace ZizuziVedi.Engine.Tests.Hosting;

public sealed class WindowInputSamplerTests
{
    /// <summary>A window's raw input between two frames: the button changes the window library delivered, the
    /// state it ends in, keys and characters. <see cref="Recording"/> false leaves only the states, as a library
    /// that keeps no events would.</summary>
    private sealed class RawWindow : IWindowInputSource
    {
        private readonly Queue<PointerButtonEvent> _events = new();
        private readonly Queue<Key> _keys = new();
        /// <summary>
        /// Keys down at this moment. It is kept apart from the queue of presses so that a test can
        /// make the two disagree.
        /// </summary>
        private readonly HashSet<Key> _down = [];

        public bool Recording = true;
        public Vector2 PointerPosition { get; set; }
        public bool PointerButtonDown { get; private set; }
        public bool RecordsButtonEvents => Recording;

        public void Press(Vector2 at) => Button(true, at);
        public void Release(Vector2 at) => Button(false, at);
        public void Click(Vector2 at) { Press(at); Release(at); }

        /// <summary>
        /// The state changes in any case, the event is recorded just while Recording is true; after
        /// a quick click without recording, nothing is left to see.
        /// </summary>
        private void Button(bool down, Vector2 at)
        {
            PointerPosition = at;
            PointerButtonDown = down;
            if (Recording) _events.Enqueue(new PointerButtonEvent(down, at));
        }

        /// <summary>A key pressed and let go between two frames.</summary>
        public void Tap(Key key) => _keys.Enqueue(key);

        public void Hold(Key key, bool down)
        {
            // Add returns false for a key that is already down, so holding it again queues no
            // second press.
            if (down && _down.Add(key)) _keys.Enqueue(key);
            // A release leaves no event of its own; the sampler can learn of it only from
            // IsKeyDown.
            if (!down) _down.Remove(key);
        }

        public bool NextButtonEvent(out PointerButtonEvent e) => _events.TryDequeue(out e);
        public bool IsKeyDown(Key key) => _down.Contains(key);
        /// <summary>
        /// Key.None means the queue is empty, which tells the reader to stop asking.
        /// </summary>
        public Key NextKeyPressed() => _keys.TryDequeue(out var k) ? k : Key.None;
        public int NextCharacter() => 0;
    }

    /// <summary>A window host's frame: the sampler reads the raw window, then the engine runs the frame.</summary>
    private static void Frame(GameRuntime runtime, WindowInputSampler sampler, RawWindow window, float dt = 1f / 60f)
    {
        // Sampling must come first, so that the frame about to run acts on this input.
        sampler.Sample(window, runtime.Input);
        runtime.RunFrame(dt);
    }

    private static (Button Button, List<string> Clicks) MenuButton(HeadlessGame engine)
    {
        engine.Runtime.Screen.Width = 1280;
        engine.Runtime.Screen.Height = 720;
        var canvas = UIFactory.Canvas();
        var button = UIFactory.Button(canvas, "Quit", "Quit", Color.White, Color.Black);
        button.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        var clicks = new List<string>();
        button.Clicked.Add(() => clicks.Add("Quit"));
        // One frame runs before any input, so the canvas and button have been through the UI once
        // when the first click arrives.
        engine.Frames(1);
        return (button, clicks);
    }

    /// <summary>
    /// The middle of the 1280 by 720 screen, where MenuButton places its button; OffButton lies
    /// near a corner, well outside it.
    /// </summary>
    private static readonly Vector2 OnButton = new(640, 360);
    private static readonly Vector2 OffButton = new(40, 40);

    [Fact]
    public void A_click_inside_one_frame_clicks_the_button_and_three_quick_clicks_click_three_times()
    {
        using var engine = new HeadlessGame();
        var (_, clicks) = MenuButton(engine);
        var sampler = new WindowInputSampler();
        var window = new RawWindow { PointerPosition = OffButton };

        window.Click(OnButton);
        Frame(engine.Runtime, sampler, window);
        Assert.Equal(["Quit"], clicks);

        // Two between one pair of frames and a third between the next: none is lost, each needs its own frame.
        window.Click(OnButton);
        window.Click(OnButton);
        Frame(engine.Runtime, sampler, window);
        // One of the two earlier clicks is still waiting, so this one queues behind it. The next
        // two frames deliver one each, which with the first test click makes four.
        window.Click(OnButton);
        Frame(engine.Runtime, sampler, window);
        Frame(engine.Runtime, sampler, window);
        Assert.Equal(["Quit", "Quit", "Quit", "Quit"], clicks);
        // A further frame with nothing queued must not repeat the last click.
        Frame(engine.Runtime, sampler, window);
        Assert.Equal(4, clicks.Count);
        Assert.False(engine.Runtime.Input.PointerHeld);
    }

    [Fact]
    public void A_press_is_seen_where_it_happened_when_the_release_comes_elsewhere_in_the_same_frame()
    {
        using var engine = new HeadlessGame();
        var (_, clicks) = MenuButton(engine);
        var sampler = new WindowInputSampler();
        var window = new RawWindow();
        var ui = engine.Runtime.GetOrInstall<UISystem>();

        // Pressed on the button, dragged off and let go before the next frame: no click, as with a slow drag off.
        window.Press(OnButton);
        window.Release(OffButton);
        Frame(engine.Runtime, sampler, window);
        // A release at another place is held back for the next frame, so this frame ends with the
        // pointer still down on the button.
        Assert.True(engine.Runtime.Input.PointerHeld);
        Assert.NotNull(ui.Pressed);
        Frame(engine.Runtime, sampler, window);
        Assert.False(engine.Runtime.Input.PointerHeld);
        Assert.Empty(clicks);

        // Pressed off the button and let go on it: no click either.
        window.Press(OffButton);
        window.Release(OnButton);
        Frame(engine.Runtime, sampler, window);
        Frame(engine.Runtime, sampler, window);
        Assert.Empty(clicks);
        // Once both changes are delivered, the position is that of the release, the last place the
        // pointer was.
        Assert.Equal(OnButton, engine.Runtime.Input.PointerPosition);
    }

    [Fact]
    public void A_click_inside_one_frame_reaches_a_colliders_press_and_release_hooks_in_order()
    {
        // Same sampler, but the target is now a collider in the scene, reached through the camera
        // instead of through the UI.
        using var w = new PhysicsWorldFixture();
        var log = PointerTests.BallInFrontOfTheCamera(w);
        var sampler = new WindowInputSampler();
        var window = new RawWindow();

        window.Click(new Vector2(640, 360));
        Frame(w.Runtime, sampler, window, PhysicsWorldFixture.Step);
        Assert.Equal(["pressed", "released"], log.Lines);

        // A swipe that starts and ends inside one frame: the press is on the ball, the release off it a frame later.
        window.Press(new Vector2(640, 360));
        // The new position differs from the press, so the release waits a frame, just as it does
        // for the UI button.
        window.Release(new Vector2(640, 100));
        Frame(w.Runtime, sampler, window, PhysicsWorldFixture.Step);
        Assert.Equal(["pressed", "released", "pressed"], log.Lines);
        Frame(w.Runtime, sampler, window, PhysicsWorldFixture.Step);
        Assert.Equal(["pressed", "released", "pressed", "released"], log.Lines);
    }

    [Fact]
    public void Without_recorded_events_the_button_state_still_drives_presses_and_moves()
    {
        using var engine = new HeadlessGame();
        var (_, clicks) = MenuButton(engine);
        var sampler = new WindowInputSampler();
        // No events are queued, so the press and release have to be found by comparing the button
        // state from one sample to the next. That works here because each state lasts for at least
        // one sample.
        var window = new RawWindow { Recording = false };
        var input = engine.Runtime.Input;

        window.Press(OnButton);
        Frame(engine.Runtime, sampler, window);
        Assert.True(input.PointerHeld);
        window.PointerPosition = OnButton + new Vector2(30, 0);
        // Sampled by hand instead of through Frame, so that the movement can be read before the
        // frame runs.
        sampler.Sample(window, input);
        Assert.Equal(new Vector2(30, 0), input.PointerDelta);
        engine.Runtime.RunFrame(engine.FrameTime);
        // 30 to the right of the middle is still inside the 400 wide button, so letting go here
        // completes the click.
        window.Release(OnButton + new Vector2(30, 0));
        Frame(engine.Runtime, sampler, window);
        Assert.Equal(["Quit"], clicks);
    }

    [Fact]
    public void A_key_tapped_between_frames_is_pressed_and_released_in_one_frame_and_a_held_key_stays_down()
    {
        using var engine = new HeadlessGame();
        var sampler = new WindowInputSampler();
        var window = new RawWindow();
        var input = engine.Runtime.Input;

        // Tap queues a press without marking the key as down, so the sampler meets a press of a
        // key that is already up and must report both the press and the release.
        window.Tap(Key.Escape);
        window.Hold(Key.LeftAlt, true);
        sampler.Sample(window, input);
        Assert.True(input.WasKeyPressed(Key.Escape));
        Assert.True(input.WasKeyReleased(Key.Escape));
        Assert.False(input.IsKeyDown(Key.Escape));
        Assert.True(input.IsKeyDown(Key.LeftAlt));
        // Running the frame ends the life of "pressed" and "released"; the next sample starts
        // without them, while a held key stays down.
        engine.Runtime.RunFrame(engine.FrameTime);

        sampler.Sample(window, input);
        Assert.False(input.WasKeyPressed(Key.Escape));
        Assert.False(input.WasKeyPressed(Key.LeftAlt));
        Assert.True(input.IsKeyDown(Key.LeftAlt));
        engine.Runtime.RunFrame(engine.FrameTime);
        window.Hold(Key.LeftAlt, false);
        sampler.Sample(window, input);
        Assert.True(input.WasKeyReleased(Key.LeftAlt));
    }

    [Fact]
    public void A_new_press_of_a_key_whose_release_the_window_never_reported_counts_as_a_press()
    {
        using var engine = new HeadlessGame();
        var sampler = new WindowInputSampler();
        var window = new RawWindow();
        var input = engine.Runtime.Input;

        window.Hold(Key.Enter, true);
        sampler.Sample(window, input);
        Assert.True(input.WasKeyPressed(Key.Enter));
        engine.Runtime.RunFrame(engine.FrameTime);

        // The window still says Enter is down, yet a new press of it arrives: it was let go unseen.
        window.Tap(Key.Enter);
        // The press came through Tap because Hold would queue nothing for a key already down. The
        // sampler must trust the queued press over a state that has not changed.
        sampler.Sample(window, input);
        Assert.True(input.WasKeyPressed(Key.Enter));
        Assert.True(input.IsKeyDown(Key.Enter));
    }

    [Fact]
    public void A_quick_alt_enter_inside_one_frame_switches_full_screen_and_enter_alone_does_not()
    {
        using var engine = new HeadlessGame();
        var sampler = new WindowInputSampler();
        var window = new RawWindow();
        var input = engine.Runtime.Input;

        // Alt and Enter both pressed and let go between two frames, as a quick chord is.
        window.Tap(Key.LeftAlt);
        window.Tap(Key.Enter);
        // Neither key is down any more at this point, so the shortcut has to be recognised from
        // the presses of this frame.
        sampler.Sample(window, input);
        Assert.False(input.IsKeyDown(Key.LeftAlt));
        Assert.True(WindowPlacer.AsksToSwitchFullscreen(input));
        engine.Runtime.RunFrame(engine.FrameTime);

        window.Tap(Key.Enter);
        sampler.Sample(window, input);
        // The Alt tapped in the previous frame must not carry over to this Enter.
        Assert.False(WindowPlacer.AsksToSwitchFullscreen(input));
        engine.Runtime.RunFrame(engine.FrameTime);

        // Alt held from an earlier frame, Enter tapped now.
        window.Hold(Key.RightAlt, true);
        sampler.Sample(window, input);
        // Alt alone asks for nothing; Enter has to be pressed while it is held.
        Assert.False(WindowPlacer.AsksToSwitchFullscreen(input));
        engine.Runtime.RunFrame(engine.FrameTime);
        window.Tap(Key.Enter);
        sampler.Sample(window, input);
        Assert.True(WindowPlacer.AsksToSwitchFullscreen(input));
        engine.Runtime.RunFrame(engine.FrameTime);
        window.Hold(Key.RightAlt, false);

        // Alt went down in the last frame and comes up with a tapped Enter in this one.
        window.Hold(Key.LeftAlt, true);
        sampler.Sample(window, input);
        Assert.False(WindowPlacer.AsksToSwitchFullscreen(input));
        engine.Runtime.RunFrame(engine.FrameTime);
        window.Tap(Key.Enter);
        window.Hold(Key.LeftAlt, false);
        sampler.Sample(window, input);
        // Alt was neither pressed in this frame nor is it still down; its release in the same
        // frame as the Enter is what makes the chord count.
        Assert.True(WindowPlacer.AsksToSwitchFullscreen(input));
        engine.Runtime.RunFrame(engine.FrameTime);

        window.Tap(Key.F11);
        sampler.Sample(window, input);
        Assert.True(WindowPlacer.AsksToSwitchFullscreen(input));
    }

    [Fact]
    public void The_shipped_native_library_names_the_button_callback_the_window_hooks()
    {
        var library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        Assert.True(File.Exists(library), library);
        // A name that is not found is left out of the result, not entered with zero, so callers
        // have to test for the key.
        var found = ElfSymbols.FindFunctions(library, "glfwSetMouseButtonCallback", "InitWindow", "NoSuchFunction");
        Assert.True(found["glfwSetMouseButtonCallback"] > 0);
        Assert.True(found["InitWindow"] > 0);
        Assert.False(found.ContainsKey("NoSuchFunction"));

        // Anything that is not such a library names nothing, and does not throw.
        var other = Path.GetTempFileName();
        try
        {
            // Begins as an ELF file does and goes on with zeros, so a look at the first bytes
            // accepts it although there are no symbols to read.
            File.WriteAllBytes(other, [0x7F, (byte)'E', (byte)'L', (byte)'F', 2, 1, .. new byte[100]]);
            Assert.Empty(ElfSymbols.FindFunctions(other, "InitWindow"));
            // A path that does not exist gives the same empty result as an unreadable file.
            Assert.Empty(ElfSymbols.FindFunctions(other + ".missing", "InitWindow"));
        }
        finally { File.Delete(other); }
    }
}

/// <summary>
/// Feeds MouseButtonHook through Report, as the window library's callback would, and reads the
/// changes back through RaylibInputSource and the sampler. The hook's state is static, so it is
/// uninstalled before the test, to start empty, and again at the end.
/// </summary>
public sealed class MouseButtonHookTests
{
    [Fact]
    public void Changes_the_window_library_reports_reach_the_frame_in_order_and_a_full_record_keeps_the_oldest()
    {
        using var engine = new HeadlessGame();
        MouseButtonHook.Uninstall();
        // Set by hand so that the hook counts as in place although no window exists.
        MouseButtonHook.Installed = true;
        try
        {
            var source = new RaylibInputSource();
            var sampler = new WindowInputSampler();
            var input = engine.Runtime.Input;

            // Button 0 is the left one, 1 the right; action 1 a press, 0 a release.
            MouseButtonHook.Report(0, 1);
            // A right button press between the left button's press and release must not disturb
            // that pair.
            MouseButtonHook.Report(1, 1);
            MouseButtonHook.Report(0, 0);
            sampler.Sample(source, input);
            Assert.True(input.PointerPressed && input.PointerReleased && !input.PointerHeld);
            engine.Runtime.RunFrame(engine.FrameTime);

            // Reports 100 changes with no sample in between, more than the record holds. The 32
            // clicks counted below mean that 64 changes were kept and the rest dropped.
            for (var i = 0; i < 50; i++)
            {
                MouseButtonHook.Report(0, 1);
                MouseButtonHook.Report(0, 0);
            }
            var clicks = 0;
            // At one click per frame, 60 frames would be enough for all 50 clicks, so the count is
            // limited by the record and not by the loop.
            for (var frame = 0; frame < 60; frame++)
            {
                sampler.Sample(source, input);
                if (input.PointerPressed && input.PointerReleased) clicks++;
                engine.Runtime.RunFrame(engine.FrameTime);
            }
            Assert.Equal(32, clicks);
            // Nothing may be left over, or a later reader would receive clicks from this test.
            Assert.False(MouseButtonHook.Take(out _));
        }
        finally { MouseButtonHook.Uninstall(); }
    }
}
