/*
 * Turns pointer positions into a value from 0 to 1 and keeps the fill and handle anchors in step
 * with it. Pointer presses, drags and both public setters all end in Set, which cleans the value,
 * moves the graphics and then may raise the event.
 */
using System.Numerics;

namespace ZizuziVedi.Engine.UI;

/// <summary>
/// A horizontal value from 0 to 1 set by pressing or dragging along it. <see cref="FillRect"/> is stretched
/// to the value and <see cref="HandleRect"/> placed at it.
/// </summary>
public sealed class Slider : Selectable
{
    private float _value;

    public UIRect? FillRect;
    public UIRect? HandleRect;

    public readonly GameEvent<float> ValueChanged = new();

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetWithoutNotify(float value) => Set(value, notify: false);

    private void Set(float value, bool notify)
    {
        // NaN and infinities become 0 before clamping, since Clamp would let NaN through.
        value = Math.Clamp(float.IsFinite(value) ? value : 0, 0, 1);
        var changed = value != _value;
        _value = value;
        Place();
        if (changed && notify) ValueChanged.Raise(value);
    }

    private void Place()
    {
        if (FillRect != null) FillRect.AnchorMax = FillRect.AnchorMax with { X = _value };
        if (HandleRect != null) HandleRect.AnchorMin = HandleRect.AnchorMax = new Vector2(_value, 0.5f);
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        Place();
    }

    internal override void PointerDown(Vector2 screen) => FromPointer(screen);

    internal override void PointerDrag(Vector2 screen) => FromPointer(screen);

    private void FromPointer(Vector2 screen)
    {
        // With X 100 and width 200, a pointer at 150 gives 0.25; past either edge, Set clamps it.
        var r = Rect.ScreenRect;
        if (r.Width <= 0) return;
        Value = (screen.X - r.X) / r.Width;
    }
}
