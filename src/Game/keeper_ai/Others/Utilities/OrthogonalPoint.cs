using System.Numerics;

namespace ZizuziVedi.Game.KeeperAi;

public static class OrthogonalPoint
{
    /// <summary>
    /// The foot of the perpendicular from <paramref name="point"/> onto the line through <paramref name="from"/>
    /// towards <paramref name="target"/>. The foot is not clamped to the segment: it may lie behind
    /// <paramref name="from"/> or beyond <paramref name="target"/>.
    /// </summary>
    public static Vector3 OrthPoint(Vector3 from, Vector3 target, Vector3 point)
    {
        var along = target - from;
        var toPoint = point - from;
        var length = along.Length();
        var u = length > 0.00001f ? along / length : Vector3.Zero;
        var hypotenuse = toPoint.Length();
        return from + u * (hypotenuse * MathF.Cos(UnsignedAngle(along, toPoint)));
    }

    /// <summary>The angle between two vectors in [0, π]; 0 when either is (nearly) zero.</summary>
    internal static float UnsignedAngle(Vector3 a, Vector3 b)
    {
        var lengths = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (lengths < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / lengths, -1f, 1f));
    }
}
