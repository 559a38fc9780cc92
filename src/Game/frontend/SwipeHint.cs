using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.UI;

namespace ZizuziVedi.Game.Frontend;

/// <summary>Shows how to kick: a fingertip that slides up from the ball, fading in and out, again and again.</summary>
public sealed class SwipeHint : Component
{
    public UIRect? Finger;
    public CanvasGroup? FingerGroup;
    public Vector2 From = new(0, -40);
    public Vector2 To = new(0, 220);
    public float Period = 1.4f;

    protected override void OnFrame()
    {
        if (Finger == null) return;
        var t = (float)(Time.UnscaledElapsed % Period) / Period;
        var move = MathUtil.Clamp01(t / 0.7f);
        var eased = 1f - (1f - move) * (1f - move);
        Finger.AnchoredPosition = Vector2.Lerp(From, To, eased);
        if (FingerGroup != null) FingerGroup.Alpha = t < 0.1f ? t / 0.1f : t > 0.7f ? MathUtil.Clamp01((0.9f - t) / 0.2f) : 1f;
    }
}
