/*
 * Starts a fading pulse when a ball that has not scored yet enters the trigger, then plays it out
 * frame by frame on the ring's colour and scale.
 */
using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Physics;
using ZizuziVedi.Engine.Rendering;

namespace ZizuziVedi.Game.OfflineMatch;

/// <summary>Lights a target's ring up for a moment when a ball first scores on it.</summary>
public sealed class TargetFlash : Component
{
    public MeshRenderer? Ring;
    public Color BaseColor = Color.White;
    public float Duration = 0.6f;

    [NonSerialized] private float _left;

    protected override void OnTriggerEntered(Collider other)
    {
        var ball = other.GetComponent<SoccerBallOff>();
        if (ball == null || ball.hasTriggered) return;
        _left = Duration;
    }

    protected override void OnFrame()
    {
        if (_left <= 0f || Ring?.Material is not { } m) return;
        _left -= Time.FrameTime;
        // With Duration 0.6 and 0.3 left, pulse is 0.5 and the scale 1.125; the last step clamps
        // to 0, which restores BaseColor and scale 1.
        var pulse = MathUtil.Clamp01(_left / Duration);
        m.Color = Color.Lerp(BaseColor, Color.White, pulse);
        Ring.Transform.LocalScale = new Vector3(1f + 0.25f * pulse);
    }
}
