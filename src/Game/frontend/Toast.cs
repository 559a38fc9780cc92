using System.Collections;
using System.Numerics;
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

    /// <summary>A toast panel on <paramref name="canvas"/>, centred <paramref name="bottom"/> units above the bottom edge, hidden until shown.</summary>
    public static Toast Build(Canvas canvas, float bottom, Vector2 size, float seconds = 1.8f)
    {
        var panel = UIFactory.Panel(canvas, "Toast", MenuTheme.Ink with { A = 0.92f }, ImageShape.Rounded, 36);
        panel.RaycastTarget = false;
        panel.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, bottom), size);
        var group = panel.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        group.BlocksPointer = false;
        var text = UIFactory.Label(panel, "ToastText", "", 36);
        text.Color = MenuTheme.Light;
        text.Rect.Stretch(10);
        var toast = panel.AddComponent<Toast>();
        toast.Label = text;
        toast.Group = group;
        toast.Seconds = seconds;
        return toast;
    }

    private IEnumerator Run()
    {
        Group!.TweenAlpha(1f, 0.18f).SetUnscaled();
        yield return Wait.UnscaledSeconds(Seconds);
        Group!.TweenAlpha(0f, 0.35f).SetUnscaled();
    }
}
