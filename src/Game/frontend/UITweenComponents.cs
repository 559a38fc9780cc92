using System.Numerics;
using ZizuziVedi.Engine.Tweening;
using ZizuziVedi.Engine.UI;

namespace ZizuziVedi.Game.Frontend;

/// <summary>Moves the target from the anchored position of <see cref="start"/> to that of <see cref="end"/>.</summary>
public sealed class UITweenMove : UITweenBase
{
    public UIRect? start;
    public UIRect? end;

    public override Tween? GetTweener()
    {
        var t = Target;
        t.AnchoredPosition = start!.AnchoredPosition;
        return t.TweenAnchorPos(end!.AnchoredPosition, duration, snapping: false);
    }
}

/// <summary>Resizes the target (its size relative to its anchors) from <see cref="startSize"/> to <see cref="endSize"/>.</summary>
public sealed class UITweenRectSize : UITweenBase
{
    public Vector2 startSize;
    public Vector2 endSize;

    public override Tween? GetTweener()
    {
        var t = Target;
        t.SizeDelta = startSize;
        return t.TweenSize(endSize, duration, snapping: false);
    }
}

/// <summary>Scales the target uniformly from the start value to the target value.</summary>
public sealed class UITweenScale : UITweenBase
{
    public override Tween? GetTweener()
    {
        var t = Target;
        t.LocalScale = new Vector3(startValue);
        return t.TweenScale(targetValue, duration);
    }
}

/// <summary>Fades the canvas group on the target from the start value to the target value; nothing without a group.</summary>
public sealed class UITweenFade : UITweenBase
{
    public override Tween? GetTweener()
    {
        var group = Target.GetComponent<CanvasGroup>();
        if (group == null) return null;
        group.Alpha = startValue;
        return group.TweenAlpha(targetValue, duration);
    }
}
