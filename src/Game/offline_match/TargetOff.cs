using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Physics;
using ZizuziVedi.Game.Common;

namespace ZizuziVedi.Game.OfflineMatch;

/// <summary>A scoring target on the goal face: the first target a ball enters adds its points and shows its effect.</summary>
public sealed class TargetOff : ScoringTarget
{
    protected override void OnTriggerEntered(Collider other)
    {
        var ball = other.GetComponent<SoccerBallOff>();
        if (ball == null || ball.hasTriggered) return;
        if (Points > 0)
        {
            SoccerOff.score += Points;
            if (Effect is { } effect) SceneObject.Instantiate(effect, ball.Transform.Position, MathUtil.FromEulerDegrees(-90f, 0f, 0f));
        }
        ball.hasTriggered = true;
    }
}
