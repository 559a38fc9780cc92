using System.Numerics;
using ZizuziVedi.Engine.Rendering;

namespace ZizuziVedi.Engine.UI;

/// <summary>
/// The rectangle of an interface element, placed inside its parent's rectangle. Canvas units, y up.
/// The anchors are fractions of the parent rectangle; the element's size is the anchors' span plus
/// <see cref="SizeDelta"/>; its <see cref="Pivot"/> (a fraction of its own size) sits at the anchors' pivot
/// point plus <see cref="AnchoredPosition"/>. The object's local scale scales the element and its children
/// about the pivot.
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);

    // Layout results, refreshed by the interface system each frame (and on demand).
    internal Vector2 LayoutMin;      // unscaled rectangle in the parent's frame
    internal Vector2 LayoutSize;
    internal Vector2 MapOffset;      // frame-to-canvas map of this element: canvas = offset + scale * point
    internal Vector2 MapScale = Vector2.One;
    internal float EffectiveAlpha = 1f;
    internal bool EffectiveInteractable = true;
    internal bool EffectiveBlocks = true;
    internal Canvas? OwnerCanvas;
    internal long LayoutFrame = -1;

    /// <summary>The local scale (uniform in x and y for the interface; z kept for completeness).</summary>
    public Vector3 LocalScale
    {
        get => Transform.LocalScale;
        set => Transform.LocalScale = value;
    }

    /// <summary>Size of the laid-out rectangle in canvas units, before scaling.</summary>
    public Vector2 Size => LayoutSize;

    /// <summary>The rectangle's corners in canvas units (y up), after scaling.</summary>
    public (Vector2 Min, Vector2 Max) CanvasCorners => (MapOffset + MapScale * LayoutMin, MapOffset + MapScale * (LayoutMin + LayoutSize));

    /// <summary>Opacity after every canvas group above (and on) this element.</summary>
    public float Alpha => EffectiveAlpha;

    public bool Interactable => EffectiveInteractable;

    public Canvas? Canvas => OwnerCanvas;

    /// <summary>The rectangle in window pixels (y down), as last laid out.</summary>
    public Rect2D ScreenRect
    {
        get
        {
            var canvas = OwnerCanvas;
            if (canvas == null) return default;
            var (min, max) = CanvasCorners;
            var s = canvas.ScaleFactor;
            var h = canvas.PixelHeight;
            return new Rect2D(min.X * s, h - max.Y * s, (max.X - min.X) * s, (max.Y - min.Y) * s);
        }
    }

    /// <summary>Screen pixels per canvas unit for this element, including its scale and its parents'.</summary>
    public float PixelScale => (OwnerCanvas?.ScaleFactor ?? 1f) * MathF.Abs(MapScale.Y);

    public float AnchoredX { get => AnchoredPosition.X; set => AnchoredPosition = AnchoredPosition with { X = value }; }
    public float AnchoredY { get => AnchoredPosition.Y; set => AnchoredPosition = AnchoredPosition with { Y = value }; }

    /// <summary>Stretches the element over its whole parent.</summary>
    public UIRect Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2 * inset, -2 * inset);
        return this;
    }

    /// <summary>Anchors and pivots the element at one point of its parent (0..1 each way), at an offset, with a size.</summary>
    public UIRect Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Lays out this element's canvas now (when something needs a rectangle before the frame's layout).</summary>
    public void ForceLayout() => GameRuntime.Require().GetOrInstall<UISystem>().LayoutNow();

    internal void Compute(Vector2 parentMin, Vector2 parentSize, Vector2 parentOffset, Vector2 parentScale)
    {
        var anchorMin = parentMin + AnchorMin * parentSize;
        var anchorMax = parentMin + AnchorMax * parentSize;
        LayoutSize = anchorMax - anchorMin + SizeDelta;
        var pivotPoint = Vector2.Lerp(anchorMin, anchorMax, Pivot) + AnchoredPosition;
        LayoutMin = pivotPoint - LayoutSize * Pivot;
        var scale = Transform.LocalScale;
        var own = new Vector2(scale.X, scale.Y);
        // canvas = parentOffset + parentScale * (pivot + own * (p - pivot))
        MapScale = parentScale * own;
        MapOffset = parentOffset + parentScale * (pivotPoint - own * pivotPoint);
    }
}
