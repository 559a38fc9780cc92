using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Physics;

namespace ZizuziVedi.Game.KeeperAi;

/// <summary>
/// The trigger volume across the goal line. A collider tagged "Ball" entering it raises
/// <see cref="OnCollidedWithBall"/>, then the trigger hides its own object so a goal counts once until re-armed.
/// </summary>
public sealed class GoalTrigger : Component
{
    public const string BallTag = "Ball";

    public GameEvent OnCollidedWithBall { get; } = new();

    protected override void OnTriggerEntered(Collider other)
    {
        if (!other.SceneObject.CompareTag(BallTag)) return;
        OnCollidedWithBall.Raise();
        SceneObject.SetActive(false);
    }
}
