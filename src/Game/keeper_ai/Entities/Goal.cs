using System.Numerics;
using ZizuziVedi.Engine;

namespace ZizuziVedi.Game.KeeperAi;

/// <summary>The goal the keeper guards. Its local z axis points to the field; its mouth is four corner markers.</summary>
public sealed class Goal : Component
{
    public GoalMouth GoalMouth { get; set; } = null!;

    public GoalTrigger GoalTrigger { get; set; } = null!;

    /// <summary>
    /// Whether <paramref name="position"/> lies strictly inside the mouth's outline in the goal's local x and y.
    /// Local z is ignored, so the test accepts the whole box the mouth sweeps in front of and behind the goal line.
    /// </summary>
    public bool IsPositionWithinGoalMouthFrustrum(Vector3 position) =>
        IsWithinMouth(
            Transform.InverseTransformPoint(position),
            Transform.InverseTransformPoint(GoalMouth._pointBottomLeft.Transform.Position),
            Transform.InverseTransformPoint(GoalMouth._pointBottomRight.Transform.Position),
            Transform.InverseTransformPoint(GoalMouth._pointTopLeft.Transform.Position));

    /// <summary>The mouth test on points already in the goal's frame; a point on an edge is outside.</summary>
    public static bool IsWithinMouth(Vector3 local, Vector3 bottomLeft, Vector3 bottomRight, Vector3 topLeft) =>
        local.X > bottomLeft.X && local.X < bottomRight.X && local.Y > bottomLeft.Y && local.Y < topLeft.Y;
}
