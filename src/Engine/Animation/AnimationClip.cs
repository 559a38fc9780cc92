using System.Numerics;

namespace ZizuziVedi.Engine.Animation;

/// <summary>How a curve moves between its keys.</summary>
public enum CurveInterpolation
{
    /// <summary>Straight lines (rotations: shortest arc).</summary>
    Linear,
    /// <summary>A smooth spline through the keys (Catmull-Rom), for organic motion.</summary>
    Smooth,
}

/// <summary>A call made when a clip's playback passes <see cref="Time"/>: the method of that name on the model's components.</summary>
public sealed record AnimationEvent(float Time, string Method, string? Text = null, float Number = 0f);

/// <summary>The keys of one bone: local rotations and, optionally, local positions, at sorted times in seconds.</summary>
public sealed class BoneCurve
{
    public BoneCurve(string bone, float[] rotationTimes, Quaternion[] rotations, float[] positionTimes, Vector3[] positions)
    {
        if (rotationTimes.Length != rotations.Length || positionTimes.Length != positions.Length)
            throw new ArgumentException($"curve of '{bone}': times and values differ in count");
        Bone = bone;
        RotationTimes = rotationTimes;
        Rotations = rotations;
        PositionTimes = positionTimes;
        Positions = positions;
        // Neighbouring keys on the same hemisphere, so blending and splines take the short way round.
        for (var i = 1; i < Rotations.Length; i++)
            if (Quaternion.Dot(Rotations[i - 1], Rotations[i]) < 0f) Rotations[i] = -Rotations[i];
    }

    public string Bone { get; }
    public float[] RotationTimes { get; }
    public Quaternion[] Rotations { get; }
    public float[] PositionTimes { get; }
    public Vector3[] Positions { get; }

    public bool HasRotation => Rotations.Length > 0;
    public bool HasPosition => Positions.Length > 0;

    public Quaternion SampleRotation(float time, CurveInterpolation mode)
    {
        var (i, t) = Locate(RotationTimes, time);
        if (t <= 0f) return Rotations[i];
        var a = Rotations[i];
        var b = Rotations[i + 1];
        if (mode == CurveInterpolation.Linear) return Quaternion.Slerp(a, b, t);
        var p = i > 0 ? Rotations[i - 1] : a;
        var n = i + 2 < Rotations.Length ? Rotations[i + 2] : b;
        var q = CatmullRom(p.ToVector4(), a.ToVector4(), b.ToVector4(), n.ToVector4(), t);
        return Quaternion.Normalize(new Quaternion(q.X, q.Y, q.Z, q.W));
    }

    public Vector3 SamplePosition(float time, CurveInterpolation mode)
    {
        var (i, t) = Locate(PositionTimes, time);
        if (t <= 0f) return Positions[i];
        var a = Positions[i];
        var b = Positions[i + 1];
        if (mode == CurveInterpolation.Linear) return Vector3.Lerp(a, b, t);
        var p = i > 0 ? Positions[i - 1] : a;
        var n = i + 2 < Positions.Length ? Positions[i + 2] : b;
        var v = CatmullRom(new Vector4(p, 0), new Vector4(a, 0), new Vector4(b, 0), new Vector4(n, 0), t);
        return new Vector3(v.X, v.Y, v.Z);
    }

    /// <summary>The key before <paramref name="time"/> and the fraction towards the next (0 at or past the ends).</summary>
    private static (int Index, float T) Locate(float[] times, float time)
    {
        var last = times.Length - 1;
        if (last <= 0 || time <= times[0]) return (0, 0f);
        if (time >= times[last]) return (last, 0f);
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid;
            else hi = mid;
        }
        var span = times[lo + 1] - times[lo];
        return (lo, span <= 1e-6f ? 1f : (time - times[lo]) / span);
    }

    private static Vector4 CatmullRom(Vector4 p0, Vector4 p1, Vector4 p2, Vector4 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}

internal static class QuaternionExtensions
{
    public static Vector4 ToVector4(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
}

/// <summary>
/// Keyframed motion of a skeleton's bones, by bone name: rotation and position curves, a length in seconds,
/// whether it loops, and events at times. Clips are shared data; playing them never changes them.
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool isLooping, IReadOnlyList<BoneCurve> curves,
        IReadOnlyList<AnimationEvent>? events = null, CurveInterpolation interpolation = CurveInterpolation.Smooth)
    {
        if (!(length > 0f)) throw new ArgumentOutOfRangeException(nameof(length), $"clip '{name}' needs a positive length");
        Name = name;
        Length = length;
        IsLooping = isLooping;
        Curves = [.. curves];
        Events = events == null ? [] : [.. events.OrderBy(e => e.Time)];
        Interpolation = interpolation;
    }

    public string Name { get; }
    public float Length { get; }
    public bool IsLooping { get; }
    public BoneCurve[] Curves { get; }
    public AnimationEvent[] Events { get; }
    public CurveInterpolation Interpolation { get; }

    public BoneCurve? FindCurve(string bone) => Array.Find(Curves, c => c.Bone == bone);

    public override string ToString() => Name;
}
