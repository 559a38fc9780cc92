using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Tweening;
using ZizuziVedi.Engine.UI;

namespace ZizuziVedi.Game.Frontend;

/// <summary>Loop settings of an interface tween.</summary>
[Serializable]
public sealed class LoopProperties
{
    public LoopType loopType = LoopType.Yoyo;

    /// <summary>-1 loops without end.</summary>
    public int loopCount = -1;
}

/// <summary>
/// An animation of an interface rectangle played by <see cref="Active"/> (or on enable): the derived component
/// puts the target into its start state and starts the tween; this base sets its ease, completion event and
/// loops. Disabling kills the last tween if it still runs, leaving the target where it was.
/// </summary>
public abstract class UITweenBase : Component
{
    [NonSerialized] private UIRect? _rect;

    public bool activeOnEnable;
    public UIRect? target;
    public Ease ease = Ease.Linear;
    public float duration = 0.25f;
    public GameEvent onComplete = new();
    public float startValue;
    public float targetValue = 1f;
    public bool useLoop;
    public LoopProperties loopProperties = new();

    [NonSerialized] public Tween? currentTween;

    /// <summary>The component's own rectangle, looked up once.</summary>
    public UIRect rect => _rect ??= GetComponent<UIRect>() ?? AddComponent<UIRect>();

    /// <summary>What is animated: <see cref="target"/>, or the own rectangle when unset.</summary>
    public UIRect Target => target.Exists() ? target! : rect;

    /// <summary>Puts the target into its start state and starts the tween; null when there is nothing to animate.</summary>
    public abstract Tween? GetTweener();

    public void Active()
    {
        var tween = GetTweener();
        if (tween == null) return;
        tween.SetEase(ease);
        tween.OnComplete(() => onComplete.Raise());
        if (useLoop) tween.SetLoops(loopProperties.loopCount, loopProperties.loopType);
        currentTween = tween;
    }

    protected override void OnEnabled()
    {
        if (activeOnEnable) Active();
    }

    protected override void OnDisabled()
    {
        if (currentTween is { IsPlaying: true }) currentTween.Kill();
    }
}
