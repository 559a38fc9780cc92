using System.Numerics;
using ZizuziVedi.Engine.Animation;

namespace ZizuziVedi.Game.Content.Keeper;

/// <summary>
/// The keeper's bones: names, parents and rest offsets (metres, model space: +Z is where the keeper looks, +X its
/// right, feet on y = 0). Every bone rests with no rotation, so clip rotations read directly as joint angles.
/// </summary>
public static class KeeperRig
{
    public readonly record struct BoneSpec(string Name, string? Parent, Vector3 Offset, HumanBone Role);

    public const float ShoulderWidth = 0.2f;

    public static readonly BoneSpec[] Bones =
    [
        new("Hips", null, new Vector3(0, 0.98f, 0), HumanBone.Hips),
        new("Spine", "Hips", new Vector3(0, 0.11f, 0), HumanBone.Spine),
        new("Chest", "Spine", new Vector3(0, 0.17f, 0), HumanBone.Chest),
        new("Neck", "Chest", new Vector3(0, 0.26f, 0), HumanBone.Neck),
        new("Head", "Neck", new Vector3(0, 0.09f, 0), HumanBone.Head),
        new("LeftUpperArm", "Chest", new Vector3(-ShoulderWidth, 0.2f, 0), HumanBone.LeftUpperArm),
        new("LeftForearm", "LeftUpperArm", new Vector3(0, -0.29f, 0), HumanBone.LeftForearm),
        new("LeftHand", "LeftForearm", new Vector3(0, -0.26f, 0), HumanBone.LeftHand),
        new("RightUpperArm", "Chest", new Vector3(ShoulderWidth, 0.2f, 0), HumanBone.RightUpperArm),
        new("RightForearm", "RightUpperArm", new Vector3(0, -0.29f, 0), HumanBone.RightForearm),
        new("RightHand", "RightForearm", new Vector3(0, -0.26f, 0), HumanBone.RightHand),
        new("LeftThigh", "Hips", new Vector3(-0.1f, -0.04f, 0), HumanBone.LeftThigh),
        new("LeftShin", "LeftThigh", new Vector3(0, -0.44f, 0), HumanBone.LeftShin),
        new("LeftFoot", "LeftShin", new Vector3(0, -0.43f, 0), HumanBone.LeftFoot),
        new("RightThigh", "Hips", new Vector3(0.1f, -0.04f, 0), HumanBone.RightThigh),
        new("RightShin", "RightThigh", new Vector3(0, -0.44f, 0), HumanBone.RightShin),
        new("RightFoot", "RightShin", new Vector3(0, -0.43f, 0), HumanBone.RightFoot),
    ];

    public static readonly string[] BoneNames = Array.ConvertAll(Bones, b => b.Name);

    /// <summary>The bone on the other side ("LeftHand" ↔ "RightHand"); centre bones map to themselves.</summary>
    public static string Mirror(string bone) =>
        bone.StartsWith("Left", StringComparison.Ordinal) ? "Right" + bone[4..]
        : bone.StartsWith("Right", StringComparison.Ordinal) ? "Left" + bone[5..]
        : bone;
}
