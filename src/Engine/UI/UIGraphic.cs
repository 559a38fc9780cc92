using ZizuziVedi.Engine.Rendering;

namespace ZizuziVedi.Engine.UI;

/// <summary>Something an interface element draws: an image or a text label. Drawn in hierarchy order, children over parents.</summary>
public abstract class UIGraphic : Component
{
    private UIRect? _rect;

    public Color Color = Color.White;

    /// <summary>Whether presses on this graphic are taken by the interface (and reach the controls above it).</summary>
    public bool RaycastTarget = true;

    public UIRect Rect => _rect is { IsRemoved: false } r ? r : _rect = GetComponent<UIRect>() ?? AddComponent<UIRect>();

    protected override void OnCreated() => _ = Rect;

    /// <summary>Draws the graphic in <paramref name="screen"/> (window pixels) with the given tint and opacity.</summary>
    internal abstract void Draw(IRenderBackend backend, in Rect2D screen, float pixelScale, Color tint, float alpha);

    internal static Color Mix(Color color, Color tint, float alpha) =>
        new(color.R * tint.R, color.G * tint.G, color.B * tint.B, color.A * tint.A * alpha);
}
