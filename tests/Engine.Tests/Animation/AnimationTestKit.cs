/*
 * Builds the shared animation fixtures: a constant-pose clip, a seven-bone humanoid with a
 * controller on its root, and an angle measure in degrees. A test passes a graph to the humanoid
 * builder, runs frames, and then compares bone directions or rotations with the angles its clips
 * hold. Scene objects are created here without being handed an engine, so callers open their
 * headless game first.
 */
using System.Numerics;
using ZizuziVedi.Engine.Animation;

namespace ZizuziVedi.Engine.Tests.Animation;

internal static class AnimationTestKit
{
    /// <summary>A clip that holds one bone at a fixed rotation about X (degrees).</summary>
    public static AnimationClip Hold(string name, float degrees, float length = 1f, bool looping = true, string bone = "Hips") =>
        new AnimationClipBuilder(name, length, looping).Rotate(bone, 0f, degrees, 0, 0).Rotate(bone, length, degrees, 0, 0).Build();

    /// <summary>
    /// A small humanoid: Hips (1 m up) → Chest → Neck → Head, and a right arm Chest → RightUpperArm → RightForearm →
    /// RightHand hanging down (0.3 m + 0.25 m), all with identity bind rotations.
    /// </summary>
    public static (SceneObject Root, Skeleton Skeleton, AnimationController Controller) Humanoid(ControllerGraph graph)
    {
        var root = new SceneObject("Model");
        var bones = new List<Transform>();
        // Lists each bone as it is made, so a parent precedes its children. The offset is set
        // after parenting and is relative to the parent: the head ends at 1 + 0.4 + 0.2 + 0.1 =
        // 1.7 m.
        Transform Bone(string name, Transform parent, Vector3 local)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(parent, keepWorldPosition: false);
            o.Transform.LocalPosition = local;
            bones.Add(o.Transform);
            return o.Transform;
        }
        var hips = Bone("Hips", root.Transform, new Vector3(0, 1, 0));
        var chest = Bone("Chest", hips, new Vector3(0, 0.4f, 0));
        var neck = Bone("Neck", chest, new Vector3(0, 0.2f, 0));
        Bone("Head", neck, new Vector3(0, 0.1f, 0));
        var upper = Bone("RightUpperArm", chest, new Vector3(0.2f, 0.15f, 0));
        var fore = Bone("RightForearm", upper, new Vector3(0, -0.3f, 0));
        Bone("RightHand", fore, new Vector3(0, -0.25f, 0));
        var skeleton = root.AddComponent<Skeleton>();
        skeleton.SetBones(bones);
        foreach (var (role, name) in new[] { (HumanBone.Hips, "Hips"), (HumanBone.Chest, "Chest"), (HumanBone.Neck, "Neck"), (HumanBone.Head, "Head"),
                     (HumanBone.RightUpperArm, "RightUpperArm"), (HumanBone.RightForearm, "RightForearm"), (HumanBone.RightHand, "RightHand") })
            skeleton.MapHumanBone(role, name);
        var controller = root.AddComponent<AnimationController>();
        controller.Graph = graph;
        return (root, skeleton, controller);
    }

    /// <summary>
    /// Clamping keeps a dot product that rounds to just above 1 from turning Acos into NaN. Both
    /// vectors need a non-zero length, since a zero vector normalises to NaN.
    /// </summary>
    public static float AngleBetween(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * MathUtil.Rad2Deg;
}
