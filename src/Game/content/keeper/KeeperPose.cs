using System.Numerics;
using ZizuziVedi.Engine.Animation;

namespace ZizuziVedi.Game.Content.Keeper;

/// <summary>
/// One whole-body pose for authoring the keeper's clips: joint angles in degrees per bone (Euler x, y, z as
/// <see cref="ZizuziVedi.Engine.MathUtil.FromEulerDegrees(Vector3)"/> reads them) and the hips' position.
/// On this rig: +x swings a hanging limb backwards, leans an upright bone forwards and points the toes;
/// +z swings a hanging limb out to the keeper's right and tips an upright bone over to its left;
/// +y turns a bone's front towards the keeper's right.
/// </summary>
internal sealed class KeeperPose
{
    private readonly Dictionary<string, Vector3> _angles = [];

    public Vector3 Hips = new(0, 0.98f, 0);

    public KeeperPose Set(string bone, float x, float y = 0f, float z = 0f)
    {
        _angles[bone] = new Vector3(x, y, z);
        return this;
    }

    /// <summary>The same angles on both sides: the left side's y and z turns are mirrored.</summary>
    public KeeperPose Both(string part, float x, float y = 0f, float z = 0f)
    {
        _angles["Right" + part] = new Vector3(x, y, z);
        _angles["Left" + part] = new Vector3(x, -y, -z);
        return this;
    }

    public KeeperPose At(float x, float y, float z)
    {
        Hips = new Vector3(x, y, z);
        return this;
    }

    public Vector3 Angles(string bone) => _angles.TryGetValue(bone, out var a) ? a : Vector3.Zero;

    public KeeperPose Copy()
    {
        var c = new KeeperPose { Hips = Hips };
        foreach (var (k, v) in _angles) c._angles[k] = v;
        return c;
    }

    /// <summary>Writes this pose as a key of every bone at <paramref name="time"/>.</summary>
    public void Key(AnimationClipBuilder clip, float time)
    {
        foreach (var bone in KeeperRig.BoneNames)
        {
            var a = Angles(bone);
            clip.Rotate(bone, time, a.X, a.Y, a.Z);
        }
        clip.Move("Hips", time, Hips);
    }
}
