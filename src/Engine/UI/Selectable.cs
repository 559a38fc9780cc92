using System.Numerics;

namespace ZizuziVedi.Engine.UI;

/// <summary>
/// A control that reacts to the pointer (button, slider, input field). Its graphics on the same object are
/// tinted by its state: normal, hovered, pressed or disabled.
/// </summary>
public abstract class Selectable : Component
{
    private UIRect? _rect;

    public bool Interactable = true;
    public Color NormalTint = Color.White;
    public Color HoverTint = new(1.08f, 1.08f, 1.08f);
    public Color PressedTint = new(0.82f, 0.82f, 0.82f);
    public Color DisabledTint = new(0.6f, 0.6f, 0.6f, 0.55f);

    public UIRect Rect => _rect is { IsRemoved: false } r ? r : _rect = GetComponent<UIRect>() ?? AddComponent<UIRect>();

    /// <summary>Interactable here and under every canvas group above.</summary>
    public bool IsInteractable => Interactable && Rect.EffectiveInteractable && IsActiveAndEnabled;

    public bool IsHovered => UISystem.Current?.Hovered == this;

    public bool IsPressed => UISystem.Current is { } ui && ui.Pressed == this && IsHovered;

    internal Color CurrentTint =>
        !IsInteractable ? DisabledTint : IsPressed ? PressedTint : IsHovered ? HoverTint : NormalTint;

    protected override void OnCreated() => _ = Rect;

    /// <summary>The pointer went down on this control.</summary>
    internal virtual void PointerDown(Vector2 screen) { }

    /// <summary>The pointer moves while held after going down on this control.</summary>
    internal virtual void PointerDrag(Vector2 screen) { }

    /// <summary>The pointer came up; <paramref name="inside"/> when it is still over this control (a click).</summary>
    internal virtual void PointerUp(Vector2 screen, bool inside) { }
}
