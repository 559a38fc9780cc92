using System.Numerics;

namespace ZizuziVedi.Engine.UI;

public enum LayoutAlign { Start, Center, End }

/// <summary>
/// Arranges the active child elements in a column (<see cref="VerticalLayout"/>) or a row
/// (<see cref="HorizontalLayout"/>): in order, <see cref="Spacing"/> apart, inside the padding. Across the
/// main axis children are stretched to the container (<see cref="StretchChildren"/>) or aligned. With
/// <see cref="FitContent"/> the container's own length follows its children.
/// </summary>
public abstract class LayoutGroup : Component
{
    public float Spacing = 10f;
    public float PaddingLeft, PaddingRight, PaddingTop, PaddingBottom;
    public LayoutAlign CrossAlign = LayoutAlign.Center;
    public bool StretchChildren = true;
    public bool FitContent;

    internal abstract bool Vertical { get; }

    /// <summary>Sets the children's rectangles from the container's size (canvas units); called by the layout pass.</summary>
    internal void Arrange(UIRect self)
    {
        var children = Transform.Children;
        var along = Vertical ? PaddingTop : PaddingLeft;
        var first = true;
        for (var i = 0; i < children.Count; i++)
        {
            var o = children[i].SceneObject;
            if (!o.ActiveSelf) continue;
            var r = o.GetComponent<UIRect>();
            if (r == null) continue;
            if (!first) along += Spacing;
            first = false;
            var length = Vertical ? r.SizeDelta.Y : r.SizeDelta.X;
            var crossAnchor = CrossAlign switch { LayoutAlign.Start => 0f, LayoutAlign.Center => 0.5f, _ => 1f };
            if (Vertical)
            {
                var ax = StretchChildren ? 0.5f : crossAnchor;
                r.AnchorMin = new Vector2(StretchChildren ? 0 : ax, 1);
                r.AnchorMax = new Vector2(StretchChildren ? 1 : ax, 1);
                r.Pivot = new Vector2(ax, 1);
                var x = StretchChildren ? (PaddingLeft - PaddingRight) * 0.5f
                    : CrossAlign switch { LayoutAlign.Start => PaddingLeft, LayoutAlign.Center => (PaddingLeft - PaddingRight) * 0.5f, _ => -PaddingRight };
                r.AnchoredPosition = new Vector2(x, -along);
                if (StretchChildren) r.SizeDelta = new Vector2(-(PaddingLeft + PaddingRight), length);
            }
            else
            {
                var ay = StretchChildren ? 0.5f : 1f - crossAnchor;
                r.AnchorMin = new Vector2(0, StretchChildren ? 0 : ay);
                r.AnchorMax = new Vector2(0, StretchChildren ? 1 : ay);
                r.Pivot = new Vector2(0, ay);
                var y = StretchChildren ? (PaddingBottom - PaddingTop) * 0.5f
                    : CrossAlign switch { LayoutAlign.Start => -PaddingTop, LayoutAlign.Center => (PaddingBottom - PaddingTop) * 0.5f, _ => PaddingBottom };
                r.AnchoredPosition = new Vector2(along, y);
                if (StretchChildren) r.SizeDelta = new Vector2(length, -(PaddingTop + PaddingBottom));
            }
            along += length;
        }
        if (!FitContent) return;
        var total = along + (Vertical ? PaddingBottom : PaddingRight);
        var span = Vertical ? (self.AnchorMax.Y - self.AnchorMin.Y) : (self.AnchorMax.X - self.AnchorMin.X);
        if (span != 0) return; // a stretched container keeps its anchors' length
        if (Vertical) self.SizeDelta = self.SizeDelta with { Y = total };
        else self.SizeDelta = self.SizeDelta with { X = total };
    }
}

public sealed class VerticalLayout : LayoutGroup
{
    internal override bool Vertical => true;
}

public sealed class HorizontalLayout : LayoutGroup
{
    internal override bool Vertical => false;
}
