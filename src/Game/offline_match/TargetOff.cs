using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Physics;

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
        var (points, effect) = addScore switch
        {
            OptionsList.ninetyPoints => (90, effect1),
            OptionsList.sixtyPoints => (60, effect2),
            OptionsList.thirtyPoints => (30, effect3),
            OptionsList.tenPoints => (10, effect4),
            _ => (0, null),
        };
        if (points > 0)
        {
            SoccerOff.score += points;
            if (effect != null) SceneObject.Instantiate(effect, ball.Transform.Position, MathUtil.FromEulerDegrees(-90f, 0f, 0f));
        }
        ball.hasTriggered = true;
    }
}
