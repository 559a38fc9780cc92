using System.Numerics;

namespace ZizuziVedi.Engine.UI;

/// <summary>
/// The root of an interface: a rectangle of <see cref="ReferenceWidth"/> × <see cref="ReferenceHeight"/> units
/// scaled to the window by the smaller of the width and height ratios, so the whole reference rectangle fits inside
/// any window, wide or tall, and the canvas grows past it along the longer side; elements anchored to an edge stay
/// on it. Canvases draw over the world in ascending <see cref="SortOrder"/>.
/// </summary>
public sealed class Canvas : Component
{
    public float ReferenceWidth = 1920;
    public float ReferenceHeight = 1080;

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
        ScaleFactor = Math.Min(PixelWidth / ReferenceWidth, PixelHeight / ReferenceHeight);
    }

    private protected override void OnEngineActivated() => GameRuntime.Require().GetOrInstall<UISystem>().AddCanvas(this);

    private protected override void OnEngineDeactivated() => GameRuntime.Current?.GetSystem<UISystem>()?.RemoveCanvas(this);

    protected override void OnCreated()
    {
        if (GetComponent<UIRect>() == null) AddComponent<UIRect>();
    }
}
