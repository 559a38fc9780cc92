/*
 * Assembles a keeper in a fixed order: Create builds the bone objects from KeeperRig.Bones,
 * registers them with the Skeleton, hangs the visible parts on them through Dress, and finally
 * attaches the animation controller. Dress places parts in their bone's local space, through Part
 * or its shortcut Sphere, so moving a bone carries its parts along. Meshes come from the shared
 * KeeperMeshes caches, while each call makes its own materials from the kit. Part positions are
 * fixed numbers that assume the rest offsets in KeeperRig, so changing an offset there means
 * checking the parts around that bone.
 */
using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Animation;
using ZizuziVedi.Engine.Rendering;

namespace ZizuziVedi.Game.Content.Keeper;

/// <summary>
/// Builds the goalkeeper: a stylised humanoid about 1.9 m tall made of rounded parts hung on the bones of
/// <see cref="KeeperRig"/> (every part moves rigidly with its bone, so nothing stretches), with round joints so
/// limbs stay closed at any angle. The returned object carries the <see cref="Skeleton"/> and an
/// <see cref="AnimationController"/> running <paramref name="graph"/> (the idle graph of the offline match when
/// none is given); scenes put it under their own keeper object.
/// </summary>
public static class KeeperModel
{
    /// <summary>
    /// Create doesn't scale to this value; it describes the parts. The head bone rests at 1.61 and
    /// the hair reaches 0.168 + 0.9 * 0.122 above it, about 1.89.
    /// </summary>
    public const float Height = 1.9f;

    public static SceneObject Create(string name = "KeeperModel", ControllerGraph? graph = null, KeeperKit? kit = null, Transform? parent = null)
    {
        kit ??= KeeperKit.Home;
        var root = new SceneObject(name);
        if (parent != null) root.Transform.SetParent(parent, keepWorldPosition: false);

        var bones = new Dictionary<string, Transform>();
        var ordered = new List<Transform>();
        // Parents must come before children in KeeperRig.Bones, because a parent is looked up
        // among the bones already made; otherwise the lookup throws KeyNotFoundException.
        foreach (var boneSpec in KeeperRig.Bones)
        {
            var bone = new SceneObject(boneSpec.Name);
            bone.Transform.SetParent(boneSpec.Parent == null ? root.Transform : bones[boneSpec.Parent], keepWorldPosition: false);
            bone.Transform.LocalPosition = boneSpec.Offset;
            bones[boneSpec.Name] = bone.Transform;
            ordered.Add(bone.Transform);
        }

        var skeleton = root.AddComponent<Skeleton>();
        skeleton.SetBones(ordered);
        foreach (var boneSpec in KeeperRig.Bones) skeleton.MapHumanBone(boneSpec.Role, boneSpec.Name);

        Dress(bones, new Palette(kit));

        var controller = root.AddComponent<AnimationController>();
        controller.Graph = graph ?? KeeperGraphs.Offline;
        return root;
    }

    /// <summary>
    /// Made anew for each keeper: parts of one keeper share these materials but two keepers don't,
    /// so recolouring one leaves the other alone.
    /// </summary>
    private sealed class Palette(KeeperKit kit)
    {
        public readonly Material Jersey = Lit(kit.Jersey, 0.22f);
        public readonly Material Trim = Lit(kit.Trim, 0.2f);
        public readonly Material Shorts = Lit(kit.Shorts, 0.18f);
        public readonly Material Socks = Lit(kit.Socks, 0.15f);
        public readonly Material Gloves = Lit(kit.Gloves, 0.4f);
        public readonly Material Palm = Lit(kit.GlovePalm, 0.3f);
        public readonly Material Boots = Lit(kit.Boots, 0.55f);
        public readonly Material Skin = Lit(kit.Skin, 0.18f);
        public readonly Material Hair = Lit(kit.Hair, 0.05f);
        public readonly Material Eyes = Lit(new Color(0.08f, 0.07f, 0.07f), 0.6f);
        public readonly Material Lips = Lit(new Color(0.55f, 0.28f, 0.25f), 0.2f);
        public readonly int Number = kit.Number;

        private static Material Lit(Color c, float gloss)
        {
            var m = new Material(c, "keeper");
            m.SetFloat("_Glossiness", gloss);
            return m;
        }
    }

    /// <summary>
    /// The scale acts along the mesh's own axes, before the rotation, so for a turned part its X, Y
    /// and Z are not the bone's.
    /// </summary>
    private static void Part(Transform bone, string name, Mesh mesh, Material material, Vector3 position, Vector3 scale, Quaternion? rotation = null)
    {
        var r = MeshRenderer.Create(name, mesh, material, bone);
        r.Transform.LocalPosition = position;
        r.Transform.LocalScale = scale;
        if (rotation.HasValue) r.Transform.LocalRotation = rotation.Value;
    }

    /// <summary>
    /// Radii below 0.04 get the coarser mesh, which covers ears, eyes and nose; the test ignores
    /// the stretch. Stretch multiplies the radius per axis: the skull's 0.118 becomes about 0.106,
    /// 0.124 and 0.116.
    /// </summary>
    private static void Sphere(Transform bone, string name, Material m, Vector3 at, float radius, Vector3? stretch = null) =>
        Part(bone, name, radius < 0.04f ? KeeperMeshes.SmallBall.Value : KeeperMeshes.Ball.Value, m, at, (stretch ?? Vector3.One) * radius);

    private static readonly Quaternion AlongX = MathUtil.FromEulerDegrees(0, 0, 90);
    /// <summary>
    /// Lays a mesh's Y axis along the bone's Z and turns its Z axis vertical. The boot's Z scale of
    /// 0.8 therefore lowers its height, not its length.
    /// </summary>
    private static readonly Quaternion AlongZ = MathUtil.FromEulerDegrees(90, 0, 0);

    private static void Dress(Dictionary<string, Transform> b, Palette p)
    {
        // Pelvis and shorts.
        Part(b["Hips"], "Pelvis", KeeperMeshes.Capsule(0.135f, 0.39f), p.Shorts, new Vector3(0, -0.02f, 0), new Vector3(1, 1, 0.84f), AlongX);
        // The shared cylinder has radius 1 and height 1, so the X and Z scales are radii and the Y
        // scale is the full height.
        Part(b["Hips"], "Waistband", KeeperMeshes.Cylinder.Value, p.Trim, new Vector3(0, 0.075f, 0), new Vector3(0.17f, 0.03f, 0.125f));

        // Torso: belly, chest, shoulders, collar, numbers.
        Part(b["Spine"], "Belly", KeeperMeshes.Capsule(0.145f, 0.33f), p.Jersey, new Vector3(0, 0.06f, 0), new Vector3(1.08f, 1, 0.78f));
        Part(b["Chest"], "Torso", KeeperMeshes.Capsule(0.16f, 0.5f), p.Jersey, new Vector3(0, 0.1f, 0), new Vector3(1.3f, 1, 0.74f));
        foreach (var side in new[] { -1f, 1f })
        {
            // Sits about 1 cm from the upper arm's pivot and is wider than the sleeve's 0.064
            // radius, so it covers the joint as the arm swings.
            Sphere(b["Chest"], side < 0 ? "LeftShoulder" : "RightShoulder", p.Jersey, new Vector3(side * 0.19f, 0.195f, 0), 0.084f);
            Part(b["Chest"], side < 0 ? "LeftSideStripe" : "RightSideStripe", KeeperMeshes.Cube.Value, p.Trim,
                new Vector3(side * 0.196f, 0.02f, 0), new Vector3(0.02f, 0.3f, 0.06f));
        }
        Part(b["Chest"], "Collar", KeeperMeshes.Collar.Value, p.Trim, new Vector3(0, 0.265f, 0.005f), new Vector3(1, 0.85f, 1), AlongZ);
        // The torso's back surface lies at 0.16 * 0.74, about 0.118. The digits are 0.0136 thick
        // and span 0.117 to 0.131 behind the bone, so they touch the shirt along its centre line
        // and still stand out.
        Part(b["Chest"], "BackNumber", KeeperMeshes.Number(p.Number, 0.17f), p.Trim, new Vector3(0, 0.1f, -0.124f), Vector3.One);
        // Digits run along +X, which reads correctly from behind the keeper; the half turn about Y
        // makes them read correctly from the front.
        Part(b["Chest"], "FrontNumber", KeeperMeshes.Number(p.Number, 0.06f), p.Trim, new Vector3(-0.085f, 0.16f, 0.118f), Vector3.One, MathUtil.FromEulerDegrees(0, 180, 0));
        Part(b["Chest"], "Crest", KeeperMeshes.SmallBall.Value, p.Trim, new Vector3(0.085f, 0.16f, 0.113f), new Vector3(0.028f, 0.032f, 0.01f));

        // Neck and head.
        Part(b["Neck"], "NeckSkin", KeeperMeshes.Cylinder.Value, p.Skin, new Vector3(0, 0.04f, 0), new Vector3(0.052f, 0.13f, 0.052f));
        var head = b["Head"];
        Sphere(head, "Skull", p.Skin, new Vector3(0, 0.13f, 0.005f), 0.118f, new Vector3(0.9f, 1.05f, 0.98f));
        Sphere(head, "Jaw", p.Skin, new Vector3(0, 0.068f, 0.028f), 0.09f, new Vector3(0.84f, 0.74f, 0.9f));
        // Larger than the skull but shifted up and back: its front ends at z 0.102 against the
        // skull's 0.121, which leaves the face bare.
        Sphere(head, "Hair", p.Hair, new Vector3(0, 0.168f, -0.02f), 0.122f, new Vector3(0.94f, 0.9f, 1f));
        foreach (var side in new[] { -1f, 1f })
        {
            var s = side < 0 ? "Left" : "Right";
            Sphere(head, s + "Ear", p.Skin, new Vector3(side * 0.104f, 0.12f, 0f), 0.028f, new Vector3(0.5f, 1f, 0.8f));
            Sphere(head, s + "Eye", p.Eyes, new Vector3(side * 0.038f, 0.14f, 0.104f), 0.016f);
            Part(head, s + "Brow", KeeperMeshes.Cube.Value, p.Hair, new Vector3(side * 0.04f, 0.166f, 0.108f), new Vector3(0.042f, 0.009f, 0.012f));
        }
        Sphere(head, "Nose", p.Skin, new Vector3(0, 0.115f, 0.118f), 0.02f, new Vector3(0.8f, 1f, 1f));
        Part(head, "Mouth", KeeperMeshes.Cube.Value, p.Lips, new Vector3(0, 0.076f, 0.107f), new Vector3(0.036f, 0.007f, 0.01f));

        foreach (var side in new[] { "Left", "Right" })
        {
            // Points from each hand towards the body: +X for the left, -X for the right.
            var inward = side == "Left" ? 1f : -1f;
            // Arm: long keeper sleeves, cuffs and big gloves.
            Part(b[side + "UpperArm"], side + "Sleeve", KeeperMeshes.Capsule(0.064f, 0.34f), p.Jersey, new Vector3(0, -0.14f, 0), Vector3.One);
            // Centred on the forearm's pivot, so bending the arm doesn't shift it and the joint
            // stays covered.
            Sphere(b[side + "Forearm"], side + "Elbow", p.Jersey, Vector3.Zero, 0.06f);
            // Has the same object name as the bone it hangs on. Dress isn't affected, since it
            // finds bones through the dictionary.
            Part(b[side + "Forearm"], side + "Forearm", KeeperMeshes.Capsule(0.056f, 0.28f), p.Jersey, new Vector3(0, -0.12f, 0), Vector3.One);
            Part(b[side + "Forearm"], side + "Cuff", KeeperMeshes.Cylinder.Value, p.Trim, new Vector3(0, -0.225f, 0), new Vector3(0.06f, 0.05f, 0.06f));
            var hand = b[side + "Hand"];
            Part(hand, side + "GloveStrap", KeeperMeshes.Cylinder.Value, p.Gloves, new Vector3(0, -0.01f, 0), new Vector3(0.058f, 0.065f, 0.058f));
            Sphere(hand, side + "Glove", p.Gloves, new Vector3(0, -0.095f, 0), 0.072f, new Vector3(0.62f, 1.3f, 0.92f));
            // Reaches 0.046 inward against the glove's 0.045, so only a thin patch shows, on the
            // side facing the body.
            Sphere(hand, side + "Palm", p.Palm, new Vector3(inward * 0.024f, -0.1f, 0), 0.064f, new Vector3(0.34f, 1.18f, 0.84f));
            // Only the Z turn changes sign between the hands; the X tilt is the same on both, as
            // in KeeperPose.Both.
            Part(hand, side + "Thumb", KeeperMeshes.Capsule(0.022f, 0.09f), p.Gloves, new Vector3(inward * 0.02f, -0.06f, 0.05f), Vector3.One,
                MathUtil.FromEulerDegrees(-30f, 0, inward * 20f));

            // Leg: shorts, thigh, knee, sock with a band, boot.
            Part(b[side + "Thigh"], side + "ShortsLeg", KeeperMeshes.Frustum(0.088f, 0.104f, 0.22f), p.Shorts, new Vector3(0, -0.06f, 0), Vector3.One);
            Part(b[side + "Thigh"], side + "ThighSkin", KeeperMeshes.Capsule(0.076f, 0.44f), p.Skin, new Vector3(0, -0.22f, 0), Vector3.One);
            Sphere(b[side + "Shin"], side + "Knee", p.Skin, Vector3.Zero, 0.07f);
            Part(b[side + "Shin"], side + "Sock", KeeperMeshes.Capsule(0.064f, 0.43f), p.Socks, new Vector3(0, -0.21f, 0), Vector3.One);
            // Its radius is 3 mm more than the sock's 0.064; at an equal radius the two surfaces
            // would coincide and flicker.
            Part(b[side + "Shin"], side + "SockBand", KeeperMeshes.Cylinder.Value, p.Trim, new Vector3(0, -0.07f, 0), new Vector3(0.067f, 0.04f, 0.067f));
            Part(b[side + "Foot"], side + "Boot", KeeperMeshes.Capsule(0.054f, 0.27f), p.Boots, new Vector3(0, -0.022f, 0.055f), new Vector3(1f, 1f, 0.8f), AlongZ);
            // The foot bone rests at y 0.07, so the underside is at 0.07 - 0.06 - 0.007, 3 mm
            // above the ground.
            Part(b[side + "Foot"], side + "Sole", KeeperMeshes.Cube.Value, p.Trim, new Vector3(0, -0.06f, 0.055f), new Vector3(0.1f, 0.014f, 0.26f));
        }
    }
}
