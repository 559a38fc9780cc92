using System.Numerics;
using ZizuziVedi.Engine;

namespace ZizuziVedi.Game.KeeperAi;

/// <summary>Slides the camera along z after its target, a bounded step per frame, within a range around its start.</summary>
public sealed class CameraController : Component
{
    /// <summary>How far the camera may travel along z from where it starts, either way.</summary>
    public float _distanceMaxDisplacement = 30f;

    /// <summary>The longest move per frame, in units.</summary>
    public float _speedFollow = 3f;

    public SceneObject target = null!;

    public float distanceMaxZ;

    public float distanceMinZ;

    protected override void OnCreated()
    {
        var z = Transform.Position.Z;
        distanceMaxZ = z + _distanceMaxDisplacement;
        distanceMinZ = z - _distanceMaxDisplacement;
    }

    protected override void OnAfterFrame()
    {
        var c = Transform.Position;
        Transform.Position = c with { Z = NextZ(c, target.Transform.Position, _speedFollow, distanceMinZ, distanceMaxZ) };
    }

    /// <summary>The z share of a 3D step of at most <paramref name="speedFollow"/> towards the target, kept within the range.</summary>
    public static float NextZ(Vector3 camera, Vector3 target, float speedFollow, float minZ, float maxZ)
    {
        var toTarget = target - camera;
        var distance = toTarget.Length();
        var z = distance == 0f || distance <= speedFollow ? target.Z : camera.Z + toTarget.Z / distance * speedFollow;
        return Math.Clamp(z, minZ, maxZ);
    }
}
