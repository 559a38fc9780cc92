/*
 * Runs the interface through three points of each frame. OnFrameStart lays out, then handles the
 * pointer, then the keyboard; OnAfterFrame lays out again so drawing sees what the updates
 * changed; OnRender draws. Layout walks each canvas tree parent first, stores the inherited alpha,
 * interactable and blocking state on every UIRect it reaches, and appends the ones that take
 * presses to _hitList. Hit tests and drawing read those stored results, so both depend on a layout
 * having run first. Drawing walks the trees in the same order, which is why the last match in
 * _hitList is the topmost one.
 */
using System.Numerics;
using ZizuziVedi.Engine.Rendering;

namespace ZizuziVedi.Engine.UI;

/// <summary>
/// Lays out, hit-tests and draws every canvas. At the start of the frame (after the script runner) it lays out,
/// finds the control under the pointer, takes presses that land on the interface (setting
/// <see cref="InputState.PointerOverInterface"/>, so the world does not see them), and feeds the keyboard to the
/// focused input field. After the frame's updates it lays out again; it draws after the world.
/// </summary>
public sealed class UISystem : EngineSystem
{
    /// <summary>
    /// Kept in the order of adding, which decides ties between canvases of equal SortOrder.
    /// </summary>
    private readonly List<Canvas> _canvases = [];
    /// <summary>
    /// Rebuilt by each layout in drawing order, so a higher index lies further on top.
    /// </summary>
    private readonly List<UIRect> _hitList = [];
    private readonly List<Canvas> _sorted = [];
    private readonly List<CancelButton> _cancels = [];
    /// <summary>
    /// Latched when the pointer goes down and held until release: a drag begun on the interface
    /// stays with it outside, and one begun in the world stays with the world when it crosses a
    /// panel.
    /// </summary>
    private bool _pressOnInterface;
    private Vector2? _scriptRelease;
    private long _scriptPressFrame;

    public override int Order => 200;

    /// <summary>
    /// Null while no runtime is current or when it has no such system.
    /// </summary>
    public static UISystem? Current => GameRuntime.Current?.GetSystem<UISystem>();

    /// <summary>The control under the pointer, or null.</summary>
    public Selectable? Hovered { get; private set; }

    /// <summary>The control the pointer went down on, while it is held.</summary>
    public Selectable? Pressed { get; private set; }

    public InputField? Focused { get; private set; }

    /// <summary>Raised for every button click (the audio layer plays its click sound here).</summary>
    public readonly GameEvent<Button> ButtonClicked = new();

    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void AddCanvas(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    internal void AddCancel(CancelButton c)
    {
        if (!_cancels.Contains(c)) _cancels.Add(c);
    }

    internal void RemoveCancel(CancelButton c) => _cancels.Remove(c);

    /// <summary>
    /// Focused changes before either callback, so code run by FocusChanged already sees the new
    /// field. Focusing the same field again does nothing, and a removed old field is still told of
    /// the loss but its caret is left alone.
    /// </summary>
    public void Focus(InputField? field)
    {
        if (Focused == field) return;
        var old = Focused;
        Focused = field;
        old?.FocusChanged(false);
        if (old is { IsRemoved: false }) old.KeepCaretVisible();
        field?.FocusChanged(true);
    }

    /// <summary>Presses at <paramref name="screen"/> now and releases there in the next frame (a script's click).</summary>
    public void ClickAt(Vector2 screen)
    {
        Runtime.Input.PointerDown(screen);
        _scriptRelease = screen;
        // The frame number keeps the release out of the frame of the press, so the two are handled
        // as separate steps.
        _scriptPressFrame = Runtime.Clock.FrameCount;
    }

    protected override void OnFrameStart()
    {
        var input = Runtime.Input;
        if (_scriptRelease is { } release && Runtime.Clock.FrameCount > _scriptPressFrame)
        {
            input.PointerUp(release);
            _scriptRelease = null;
        }
        // The layout must come first, since the pointer step tests against the _hitList it fills;
        // the pointer step precedes the keyboard one, so a press that moves the focus decides
        // where this frame's typing goes.
        LayoutNow();
        HandlePointer(input);
        HandleKeyboard(input);
    }

    protected override void OnAfterFrame()
    {
        LayoutNow();
        if (Focused is { IsRemoved: false } field)
        {
            // The caret step needs the rectangles just computed, and the second layout carries
            // whatever it scrolled into this frame's drawing.
            field.KeepCaretVisible();
            LayoutNow();
        }
    }

    protected override void OnRender(IRenderBackend backend)
    {
        SortCanvases();
        foreach (var canvas in _sorted)
            if (canvas.IsActiveAndEnabled && canvas.GetComponent<UIRect>() is { } root) Draw(backend, root);
    }

    protected override void OnSceneUnloaded(Scene scene)
    {
        // Focus is dropped directly here, without a FocusChanged call on a field that is going
        // away with its scene.
        if (Focused is { } f && (f.IsRemoved || f.SceneObject.Scene == scene)) Focused = null;
        if (Pressed is { } p && (p.IsRemoved || p.SceneObject.Scene == scene)) Pressed = null;
        Hovered = null;
    }

    // ---- layout ---------------------------------------------------------------------------------------------

    /// <summary>Lays out every canvas for the current window size.</summary>
    public void LayoutNow()
    {
        // Cleared before canvases are skipped, so a disabled canvas leaves nothing behind to hit.
        _hitList.Clear();
        SortCanvases();
        var frame = Runtime.Clock.FrameCount;
        foreach (var canvas in _sorted)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            var root = canvas.GetComponent<UIRect>();
            if (root == null) continue;
            canvas.Resize(Runtime.Screen.Width, Runtime.Screen.Height);
            var size = canvas.Size;
            // The root rectangle is overwritten on every layout to cover the whole canvas from its
            // origin; values set on it by hand do not last.
            root.AnchorMin = root.AnchorMax = root.Pivot = Vector2.Zero;
            root.AnchoredPosition = Vector2.Zero;
            root.SizeDelta = size;
            root.Transform.LocalScale = Vector3.One;
            Layout(root, canvas, Vector2.Zero, size, Vector2.Zero, Vector2.One, 1f, true, true, frame);
        }
    }

    private void Layout(UIRect rect, Canvas canvas, Vector2 parentMin, Vector2 parentSize, Vector2 offset, Vector2 scale,
        float alpha, bool interactable, bool blocks, long frame)
    {
        var o = rect.SceneObject;
        rect.Compute(parentMin, parentSize, offset, scale);
        var layout = o.GetComponent<LayoutGroup>();
        if (layout is { Enabled: true })
        {
            layout.Arrange(rect);
            // Arranging can change the size of a group that fits its content, so the rectangle is
            // computed again before the children are placed in it.
            if (layout.FitContent) rect.Compute(parentMin, parentSize, offset, scale);
        }
        var group = o.GetComponent<CanvasGroup>();
        if (group is { Enabled: true })
        {
            // Groups only ever restrict what they inherit: alpha 0.5 inside alpha 0.5 gives 0.25,
            // and a child group cannot switch interaction or blocking back on below a parent that
            // turned it off.
            alpha *= Math.Clamp(group.Alpha, 0, 1);
            interactable &= group.Interactable;
            blocks &= group.BlocksPointer;
        }
        rect.EffectiveAlpha = alpha;
        rect.EffectiveInteractable = interactable;
        rect.EffectiveBlocks = blocks;
        rect.OwnerCanvas = canvas;
        rect.LayoutFrame = frame;
        // Alpha plays no part here, so a fully transparent element still takes presses; a
        // CanvasGroup with BlocksPointer off is what lets them through.
        if (blocks && TakesPointer(o)) _hitList.Add(rect);

        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveInHierarchy) continue;
            var r = child.GetComponent<UIRect>();
            // A child without an enabled UIRect ends the walk, so elements below it are not laid
            // out either.
            if (r == null || !r.Enabled) continue;
            Layout(r, canvas, rect.LayoutMin, rect.LayoutSize, rect.MapOffset, rect.MapScale, alpha, interactable, blocks, frame);
        }
    }

    private static bool TakesPointer(SceneObject o)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is UIGraphic { Enabled: true, RaycastTarget: true }) return true;
        return false;
    }

    private void SortCanvases()
    {
        _sorted.Clear();
        _sorted.AddRange(_canvases);
        // Insertion sort: stable, allocation-free, and the list is tiny.
        for (var i = 1; i < _sorted.Count; i++)
        {
            var c = _sorted[i];
            var j = i - 1;
            // The strict comparison keeps equal canvases in the order of adding: orders 900, 0,
            // 900 become 0 and then the two 900s as they were.
            while (j >= 0 && _sorted[j].SortOrder > c.SortOrder) { _sorted[j + 1] = _sorted[j]; j--; }
            _sorted[j + 1] = c;
        }
    }

    // ---- pointer --------------------------------------------------------------------------------------------

    /// <summary>The topmost element that takes presses at <paramref name="screen"/>, or null.</summary>
    public UIRect? HitTest(Vector2 screen)
    {
        var depth = HitDepth(screen);
        return depth < 0 ? null : _hitList[depth];
    }

    /// <summary>How high the topmost element at <paramref name="screen"/> is drawn (higher is on top); -1 for none.</summary>
    internal int HitDepth(Vector2 screen)
    {
        // Searches from the top down. The active check is repeated because an element may have
        // been switched off since the last layout.
        for (var i = _hitList.Count - 1; i >= 0; i--)
            if (_hitList[i].IsActiveAndEnabled && _hitList[i].ScreenRect.Contains(screen)) return i;
        return -1;
    }

    /// <summary>The control that a press at <paramref name="screen"/> reaches: the nearest one above the hit element.</summary>
    public Selectable? ControlAt(Vector2 screen)
    {
        var hit = HitTest(screen);
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Selectable { Enabled: true } s) return s.IsInteractable ? s : null;
            // The canvas object's own components have been checked by now; the search does not
            // leave the canvas.
            if (t.SceneObject.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    private void HandlePointer(InputState input)
    {
        var p = input.PointerPosition;
        // A control removed or disabled while held is let go without a PointerUp.
        if (Pressed is { IsRemoved: true } || Pressed is { IsActiveAndEnabled: false }) Pressed = null;
        Hovered = ControlAt(p);
        var overInterface = HitTest(p) != null;

        if (input.PointerPressed)
        {
            _pressOnInterface = overInterface;
            Pressed = Hovered;
            // A press on anything but an input field, empty space included, takes the focus away.
            if (Pressed is not InputField) Focus(null);
            Pressed?.PointerDown(p);
        }
        else if (input.PointerHeld && Pressed != null && input.PointerDelta != Vector2.Zero)
            Pressed.PointerDrag(p);

        // Tested apart from the press, so a press and release arriving in the same frame both take
        // effect.
        if (input.PointerReleased)
        {
            var pressed = Pressed;
            // Cleared before PointerUp runs, so its handlers find no control held. The second
            // argument is true only when the pointer is released over the control it went down on.
            Pressed = null;
            pressed?.PointerUp(p, pressed == Hovered);
        }

        if (_pressOnInterface && (input.PointerPressed || input.PointerHeld || input.PointerReleased))
            input.PointerOverInterface = true;
        // Reset after the flag is set, so the frame of the release still counts as the
        // interface's.
        if (input.PointerReleased) _pressOnInterface = false;
    }

    /// <summary>
    /// Seconds of unscaled time, so key repeat ignores the game's time scale.
    /// </summary>
    private const double RepeatDelay = 0.45;
    private const double RepeatInterval = 0.035;
    private Key _repeatKey;
    private double _repeatAt;

    private static readonly Key[] EditingKeys =
        [Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Home, Key.End, Key.A, Key.C, Key.X, Key.V, Key.Enter];

    private void HandleKeyboard(InputState input)
    {
        if (Focused is { } stale && (stale.IsRemoved || !stale.IsActiveAndEnabled)) Focus(null);
        if (Focused is not { } field)
        {
            // Escape reaches a cancel button only when no field has the focus; with one focused,
            // the first press just leaves the field.
            if (input.WasKeyPressed(Key.Escape) && _cancels.Count > 0)
                CancelButton.Choose(this, _cancels, Runtime.Screen.Width, Runtime.Screen.Height)?.Click();
            return;
        }
        input.KeyboardCapturedByInterface = true;
        if (input.WasKeyPressed(Key.Escape))
        {
            Focus(null);
            return;
        }
        var control = input.IsKeyDown(Key.LeftControl) || input.IsKeyDown(Key.RightControl);
        var shift = input.IsKeyDown(Key.LeftShift) || input.IsKeyDown(Key.RightShift);
        // Text typed with Control held is not inserted, so shortcuts leave no letters behind.
        if (input.TypedText.Length > 0 && !control) field.Insert(input.TypedText);
        foreach (var key in EditingKeys)
        {
            if (!input.WasKeyPressed(key)) continue;
            _repeatKey = key;
            _repeatAt = Runtime.Clock.UnscaledElapsed + RepeatDelay;
            field.HandleKey(key, control, shift);
            // Handling a key can move the focus; the remaining keys must not go to the old field.
            if (Focused != field) return;
        }
        // A held editing key repeats, as text editors do.
        if (_repeatKey is Key.Backspace or Key.Delete or Key.Left or Key.Right && input.IsKeyDown(_repeatKey))
        {
            var now = Runtime.Clock.UnscaledElapsed;
            // Catches up after a slow frame: a key pressed at 10.00 is first due at 10.45, so a
            // frame at 10.50 repeats it for 10.45 and 10.485 and leaves 10.52 as the next time.
            while (now >= _repeatAt && Focused == field)
            {
                field.HandleKey(_repeatKey, control, shift);
                _repeatAt += RepeatInterval;
            }
        }
        else _repeatKey = Key.None;
    }

    // ---- drawing --------------------------------------------------------------------------------------------

    private void Draw(IRenderBackend backend, UIRect rect)
    {
        var o = rect.SceneObject;
        var alpha = rect.EffectiveAlpha;
        var screen = rect.ScreenRect;
        // Skips the whole subtree, since a child's alpha is never above its parent's.
        if (alpha > 0.001f)
        {
            var tint = Color.White;
            InputField? field = null;
            var components = o.Components;
            // The first enabled control tints the graphics on its own object only; children get
            // their own tint.
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Selectable { Enabled: true } s)
                {
                    tint = s.CurrentTint;
                    field = s as InputField;
                    break;
                }
            var pixelScale = rect.PixelScale;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is UIGraphic { Enabled: true } g) g.Draw(backend, screen, pixelScale, tint, alpha);

            // The clip opens after the element's own graphics and closes before the field's
            // overlay, so it cuts only the children.
            var clip = o.GetComponent<RectMask>() is { Enabled: true };
            if (clip) backend.BeginScissor(screen);
            DrawChildren(backend, o);
            if (clip) backend.EndScissor();
            field?.DrawOverlay(backend, alpha, Runtime.Clock.UnscaledElapsed);
        }
    }

    private void DrawChildren(IRenderBackend backend, SceneObject o)
    {
        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveInHierarchy) continue;
            var r = child.GetComponent<UIRect>();
            // A rectangle without an owner has not been reached by any layout and has no position
            // to draw at yet.
            if (r is { Enabled: true } && r.OwnerCanvas != null) Draw(backend, r);
        }
    }
}

/// <summary>Clips the drawing of an element's children to its rectangle.</summary>
public sealed class RectMask : Component { }
