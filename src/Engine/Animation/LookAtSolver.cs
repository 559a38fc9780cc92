using System.Numerics;

namespace ZizuziVedi.Engine.Animation;

/// <summary>
/// Turns the chest, neck and head (in that order, each taking a share of what is left) so the head's forward
/// axis (+Z, the face) points at a target. Pure apart from the bones it is given.
/// </summary>
internal static class LookAtSolver
{
    private const float MaxAngle = 80f * MathUtil.Deg2Rad;

    public static void Apply(Transform? chest, Transform? neck, Transform head, Vector3 target, float weight)
    {
        weight = MathUtil.Clamp01(weight);
        if (weight <= 0f) return;
        Turn(chest, head, target, 0.2f * weight);
        Turn(neck, head, target, 0.35f * weight);
        Turn(head, head, target, weight);
    }

    private static void Turn(Transform? bone, Transform head, Vector3 target, float share)
    {
        if (bone == null || share <= 0f) return;
        var toTarget = target - head.Position;
        if (toTarget.LengthSquared() < 1e-8f) return;
        var full = RotationMath.LimitAngle(RotationMath.FromTo(head.Forward, toTarget), MaxAngle);
        var part = Quaternion.Slerp(Quaternion.Identity, full, share);
        bone.Rotation = Quaternion.Normalize(part * bone.Rotation);
    }
}
