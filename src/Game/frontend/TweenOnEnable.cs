using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Tweening;

namespace ZizuziVedi.Game.Frontend;

/// <summary>
/// Replays animations whenever its object is shown: the target's tween animation (restarted and played) and
/// the <see cref="UITweenScale"/> on its own object. With <see cref="isEnableOnStart"/> the target is hidden and
/// shown once when this first becomes active, so its enable-time tweens start over.
/// </summary>
public sealed class TweenOnEnable : Component
{
    public bool isEnableOnStart;
    public SceneObject? target;

    [NonSerialized] public UITweenScale? tweenScale;

    protected override void OnFirstActive()
    {
        target ??= SceneObject;
        if (!isEnableOnStart) return;
        target.SetActive(false);
        target.SetActive(true);
    }

    protected override void OnEnabled()
    {
        target ??= SceneObject;
        if (target.GetComponent<TweenAnimation>() is { } animation)
        {
            animation.Restart();
            animation.Play();
        }
        tweenScale = GetComponent<UITweenScale>();
        tweenScale?.Active();
    }
}
