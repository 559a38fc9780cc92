using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Physics;
using ZizuziVedi.Game.Common;

namespace ZizuziVedi.Game.OfflineMatch;

/// <summary>A scoring target on the goal face: the first target a ball enters adds its points and shows its effect.</summary>
public sealed class TargetOff : Component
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
        var ball = other.GetComponent<SoccerBallOff>();
        if (ball == null || ball.hasTriggered) return;
        var kind = (TargetKind)addScore;
        var points = TargetPoints.Of(kind);
        if (points > 0)
        {
            SoccerOff.score += points;
            var effect = TargetPoints.Pick(kind, effect1, effect2, effect3, effect4);
            if (effect != null) SceneObject.Instantiate(effect, ball.Transform.Position, MathUtil.FromEulerDegrees(-90f, 0f, 0f));
        }
        ball.hasTriggered = true;
    }
}
