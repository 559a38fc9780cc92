using ZizuziVedi.Engine;

namespace ZizuziVedi.Game.KeeperAi;

/// <summary>A point that stays a fixed distance behind the ball along z (never nearer the goal than a limit), for the camera to follow.</summary>
public sealed class BallFollowPoint : Component
{
    public Ball Ball = null!;
    public float Offset;
    public float FarthestZ;

    protected override void OnFrame()
    {
        var z = MathF.Min(Ball.Position.Z, FarthestZ) + Offset;
        Transform.Position = Transform.Position with { Z = z };
    }
}
