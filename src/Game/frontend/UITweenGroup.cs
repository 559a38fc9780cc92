using ZizuziVedi.Engine;

namespace ZizuziVedi.Game.Frontend;

/// <summary>Plays several interface tweens at once, in array order; empty slots are skipped.</summary>
public sealed class UITweenGroup : Component
{
    public bool activeOnEnable;
    public UITweenBase?[] tween = [];

    public void Active()
    {
        foreach (var t in tween)
            if (t.Exists()) t!.Active();
    }

    protected override void OnEnabled()
    {
        if (activeOnEnable) Active();
    }
}
