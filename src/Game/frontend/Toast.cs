using System.Collections;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Tweening;
using ZizuziVedi.Engine.UI;

namespace ZizuziVedi.Game.Frontend;

/// <summary>A short message that fades in at the bottom of the screen, stays a moment and fades out.</summary>
public sealed class Toast : Component
{
    public TextLabel? Label;
    public CanvasGroup? Group;
    public float Seconds = 1.8f;

    [NonSerialized] private Sequence? _showing;

    public void Show(string message)
    {
        if (Label == null || Group == null) return;
        Label.Text = message;
        StopSequence(_showing);
        Tweens.KillAll(SceneObject);
        _showing = StartSequence(Run());
    }

    private IEnumerator Run()
    {
        Group!.TweenAlpha(1f, 0.18f).SetUnscaled();
        yield return Wait.UnscaledSeconds(Seconds);
        Group!.TweenAlpha(0f, 0.35f).SetUnscaled();
    }
}
