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
public sealed class Target : Component
{
    public enum OptionsList
    {
        ninetyPoints = 0,
        sixtyPoints = 1,
        thirtyPoints = 2,
        tenPoints = 3,
    }

    public OptionsList addScore;
    public SceneObject? effect1;
    public SceneObject? effect2;
    public SceneObject? effect3;
    public SceneObject? effect4;

    protected override void OnTriggerEntered(Collider other)
    {
        var ball = other.GetComponent<SoccerBall>();
        if (ball == null || ball.hasTriggered) return;
        AudioController.Instance?.PlayHit();
        if (ball.Owner != null)
        {
            var kind = (TargetKind)addScore;
            var points = TargetPoints.Of(kind);
            if (points > 0)
            {
                ball.Owner.AddScore(points);
                var effect = TargetPoints.Pick(kind, effect1, effect2, effect3, effect4);
                if (effect != null)
                    NetworkSession.Current?.CreateNetworkObject(effect.Name, ball.Transform.Position, MathUtil.FromEulerDegrees(-90f, 0f, 0f), 0, null);
                AudioController.Instance?.PlayScore();
            }
        }
        ball.hasTriggered = true;
    }
}
