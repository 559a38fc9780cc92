using System.Numerics;

namespace ZizuziVedi.Engine.Animation;

/// <summary>
/// Analytic two-bone inverse kinematics (shoulder → elbow → hand, hip → knee → foot). Pure: it takes joint
/// positions and returns world-space rotations to apply, touching no scene object.
/// </summary>
public static class TwoBoneIK
{
    /// <summary>
    /// Rotations that bring the end joint <paramref name="c"/> of the chain a → b → c onto <paramref name="goal"/>
    /// while keeping both bone lengths. The middle joint bends in the plane of the current bend, or towards
    /// <paramref name="poleDirection"/> when the chain is straight. A goal out of reach leaves the chain fully
    /// stretched towards it. Apply as <c>newRootWorld = rootDelta * rootWorld</c>, then
    /// <c>newMidWorld = midDelta * (rootDelta * midWorld)</c>.
    /// </summary>
    public static void Solve(Vector3 a, Vector3 b, Vector3 c, Vector3 goal, Vector3 poleDirection,
        out Quaternion rootDelta, out Quaternion midDelta)
    {
        rootDelta = midDelta = Quaternion.Identity;
        var upper = (b - a).Length();
        var lower = (c - b).Length();
        var toGoal = goal - a;
        var distance = toGoal.Length();
        if (upper < 1e-6f || lower < 1e-6f || distance < 1e-6f) return;

        var dir = toGoal / distance;
        var reach = Math.Clamp(distance, MathF.Abs(upper - lower) + 1e-5f, upper + lower - 1e-5f);

        // The bend: the elbow's offset from the line to the goal, else the pole.
        var bend = Perpendicular(b - a, dir);
        if (bend.LengthSquared() < 1e-10f) bend = Perpendicular(poleDirection, dir);
        if (bend.LengthSquared() < 1e-10f) bend = Perpendicular(MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, dir);
        bend = Vector3.Normalize(bend);

        var cosA = Math.Clamp((upper * upper + reach * reach - lower * lower) / (2f * upper * reach), -1f, 1f);
        var sinA = MathF.Sqrt(MathF.Max(0f, 1f - cosA * cosA));
        var newB = a + (dir * cosA + bend * sinA) * upper;
        var newC = a + dir * reach;

        rootDelta = RotationMath.FromTo(b - a, newB - a);
        var movedC = a + Vector3.Transform(c - a, rootDelta);
        midDelta = RotationMath.FromTo(movedC - newB, newC - newB);
    }

    private static Vector3 Perpendicular(Vector3 v, Vector3 axis) => v - axis * Vector3.Dot(v, axis);
}

/// <summary>Rotation helpers for the solvers.</summary>
public static class RotationMath
{
    /// <summary>The smallest rotation that turns direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var lf = from.Length();
        var lt = to.Length();
        if (lf < 1e-9f || lt < 1e-9f) return Quaternion.Identity;
        var f = from / lf;
        var t = to / lt;
        var dot = Vector3.Dot(f, t);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY, f);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var cross = Vector3.Cross(f, t);
        return Quaternion.Normalize(new Quaternion(cross.X, cross.Y, cross.Z, 1f + dot));
    }

    /// <summary><paramref name="rotation"/> with its angle limited to <paramref name="maxRadians"/>.</summary>
    public static Quaternion LimitAngle(Quaternion rotation, float maxRadians)
    {
        if (rotation.W < 0f) rotation = -rotation;
        var angle = 2f * MathF.Acos(Math.Clamp(rotation.W, -1f, 1f));
        if (angle <= maxRadians || angle < 1e-6f) return rotation;
        return Quaternion.Slerp(Quaternion.Identity, rotation, maxRadians / angle);
    }
}
