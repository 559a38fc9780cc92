using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Networking;
using ZizuziVedi.Engine.Physics;
using ZizuziVedi.Game.Common;
using ZizuziVedi.Game.Frontend;

namespace ZizuziVedi.Game.OnlineMatch;

/// <summary>
/// A scoring target of the online match. Every device sees each copy of a ball enter it; only the owner's device
/// (where the ball knows its owner) adds the points to the owner's networked score and creates the effect on the network.
/// </summary>
public sealed class Target : ScoringTarget
{
    protected override void OnTriggerEntered(Collider other)
    {
        var ball = other.GetComponent<SoccerBall>();
        if (ball == null || ball.hasTriggered) return;
        AudioController.Instance?.PlayHit();
        if (ball.Owner != null)
        {
            if (Points > 0)
            {
                ball.Owner.AddScore(Points);
                if (Effect is { } effect)
                    NetworkSession.Current?.CreateNetworkObject(effect.Name, ball.Transform.Position, MathUtil.FromEulerDegrees(-90f, 0f, 0f), 0, null);
                AudioController.Instance?.PlayScore();
            }
        }
        ball.hasTriggered = true;
    }
}
