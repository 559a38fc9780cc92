/*
 * Copies vectors and quaternions field by field between System.Numerics and Jitter2, without
 * changing axes, signs or scale, so values keep their meaning either way.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace ZizuziVedi.Engine.Physics;

/// <summary>Conversions between the engine's vectors and the physics library's.</summary>
internal static class JitterMath
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToNumerics(this JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToNumerics(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
