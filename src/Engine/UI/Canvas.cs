using System.Numerics;

namespace ZizuziVedi.Engine.UI;

/// <summary>
/// The root of an interface: a rectangle of <see cref="ReferenceWidth"/> × <see cref="ReferenceHeight"/> units
/// scaled to the window. The scale blends matching the width and matching the height (<see cref="MatchHeight"/>
/// 0.5 by default), so the layout keeps its proportions at any window size; elements anchored to an edge stay
/// on it. Canvases draw over the world in ascending <see cref="SortOrder"/>.
/// </summary>
public sealed class Canvas : Component
{
    public float ReferenceWidth = 1920;
    public float ReferenceHeight = 1080;

    /// <summary>0: scale by width, 1: by height, between: a geometric blend.</summary>
    public float MatchHeight = 0.5f;

    public int SortOrder;

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    public float PixelWidth { get; private set; }
    public float PixelHeight { get; private set; }

    /// <summary>The canvas's own size in canvas units (the window's size divided by the scale).</summary>
    public Vector2 Size => new(PixelWidth / ScaleFactor, PixelHeight / ScaleFactor);

    internal void Resize(int pixelWidth, int pixelHeight)
    {
        PixelWidth = Math.Max(1, pixelWidth);
        PixelHeight = Math.Max(1, pixelHeight);
        var byWidth = MathF.Log2(PixelWidth / ReferenceWidth);
        var byHeight = MathF.Log2(PixelHeight / ReferenceHeight);
        ScaleFactor = MathF.Pow(2, byWidth + (byHeight - byWidth) * Math.Clamp(MatchHeight, 0, 1));
    }

    private protected override void OnEngineActivated() => UISystem.For(GameRuntime.Require()).AddCanvas(this);

    private protected override void OnEngineDeactivated() => GameRuntime.Current?.GetSystem<UISystem>()?.RemoveCanvas(this);

    protected override void OnCreated()
    {
        if (GetComponent<UIRect>() == null) AddComponent<UIRect>();
    }
}
