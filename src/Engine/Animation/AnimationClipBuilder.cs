using System.Numerics;

namespace ZizuziVedi.Engine.Animation;

/// <summary>
/// Writes a clip key by key: <c>new AnimationClipBuilder("Wave", 1.2f).Rotate("Arm", 0.5f, q).Build()</c>.
/// Keys of one bone may be added in any order.
/// </summary>
public sealed class AnimationClipBuilder(string name, float length, bool looping = false)
{
    private readonly Dictionary<string, (SortedList<float, Quaternion> Rot, SortedList<float, Vector3> Pos)> _bones = [];
    private readonly List<string> _order = [];
    private readonly List<AnimationEvent> _events = [];

    public CurveInterpolation Interpolation { get; set; } = CurveInterpolation.Smooth;

    private (SortedList<float, Quaternion> Rot, SortedList<float, Vector3> Pos) Bone(string bone)
    {
        if (!_bones.TryGetValue(bone, out var curves))
        {
            curves = (new SortedList<float, Quaternion>(), new SortedList<float, Vector3>());
            _bones[bone] = curves;
            _order.Add(bone);
        }
        return curves;
    }

    public AnimationClipBuilder Rotate(string bone, float time, Quaternion rotation)
    {
        Bone(bone).Rot[Math.Clamp(time, 0f, length)] = Quaternion.Normalize(rotation);
        return this;
    }

    /// <summary>A rotation key from Euler angles in degrees (see <see cref="MathUtil.FromEulerDegrees(Vector3)"/>).</summary>
    public AnimationClipBuilder Rotate(string bone, float time, float x, float y, float z) =>
        Rotate(bone, time, MathUtil.FromEulerDegrees(x, y, z));

    public AnimationClipBuilder Move(string bone, float time, Vector3 position)
    {
        Bone(bone).Pos[Math.Clamp(time, 0f, length)] = position;
        return this;
    }

    public AnimationClipBuilder Event(float time, string method, string? text = null, float number = 0f)
    {
        _events.Add(new AnimationEvent(time, method, text, number));
        return this;
    }

    public AnimationClip Build(string? rename = null)
    {
        var curves = new List<BoneCurve>();
        foreach (var bone in _order)
        {
            var (rot, pos) = _bones[bone];
            curves.Add(new BoneCurve(bone, [.. rot.Keys], [.. rot.Values], [.. pos.Keys], [.. pos.Values]));
        }
        return new AnimationClip(rename ?? name, length, looping, curves, _events, Interpolation);
    }
}

/// <summary>Clip transformations.</summary>
public static class AnimationClipTools
{
    /// <summary>
    /// The clip mirrored across the model's YZ plane (left becomes right): curves move to the bone named by
    /// <paramref name="mirrorName"/>, rotations flip their Y and Z turns, positions flip X. Events are kept.
    /// </summary>
    public static AnimationClip Mirrored(this AnimationClip clip, string name, Func<string, string> mirrorName)
    {
        var curves = new List<BoneCurve>(clip.Curves.Length);
        foreach (var c in clip.Curves)
        {
            var rotations = Array.ConvertAll(c.Rotations, q => new Quaternion(q.X, -q.Y, -q.Z, q.W));
            var positions = Array.ConvertAll(c.Positions, p => new Vector3(-p.X, p.Y, p.Z));
            curves.Add(new BoneCurve(mirrorName(c.Bone), [.. c.RotationTimes], rotations, [.. c.PositionTimes], positions));
        }
        return new AnimationClip(name, clip.Length, clip.IsLooping, curves, clip.Events, clip.Interpolation);
    }

    /// <summary>The same motion under another name, with other events (for graphs that need their own calls).</summary>
    public static AnimationClip WithEvents(this AnimationClip clip, string name, params AnimationEvent[] events) =>
        new(name, clip.Length, clip.IsLooping, clip.Curves, events, clip.Interpolation);
}
