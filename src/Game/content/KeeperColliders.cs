/*
 * Hangs sphere colliders on named bones of a model, so they move with the bones; AddTo looks up
 * each bone through FindBone.
 */
using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Physics;

namespace ZizuziVedi.Game.Content;

/// <summary>Colliders on the keeper model's hands, arms, head, body and shins, so the keeper of a match can stop a ball.</summary>
public static class KeeperColliders
{
    /// <summary>
    /// Meant to run once per model, as nothing checks for colliders added earlier.
    /// </summary>
    public static void AddTo(SceneObject model)
    {
        void Sphere(string bone, float radius, Vector3 offset)
        {
            var t = FindBone(model.Transform, bone);
            // A model without this bone simply goes without that collider, with no error or
            // warning.
            if (t == null) return;
            var c = t.SceneObject.AddComponent<SphereCollider>();
            c.Radius = radius;
            // The offset is in the bone's own space, so it turns with the limb.
            c.Center = offset;
        }
        Sphere("LeftHand", 0.13f, new Vector3(0, -0.06f, 0));
        Sphere("RightHand", 0.13f, new Vector3(0, -0.06f, 0));
        Sphere("LeftForearm", 0.1f, new Vector3(0, -0.13f, 0));
        Sphere("RightForearm", 0.1f, new Vector3(0, -0.13f, 0));
        Sphere("Head", 0.14f, new Vector3(0, 0.1f, 0));
        Sphere("Chest", 0.2f, new Vector3(0, 0.1f, 0));
        Sphere("Hips", 0.17f, Vector3.Zero);
        Sphere("LeftShin", 0.1f, new Vector3(0, -0.2f, 0));
        Sphere("RightShin", 0.1f, new Vector3(0, -0.2f, 0));
    }

    /// <summary>
    /// Searches depth first, starting with the root itself, and returns the first exact,
    /// case-sensitive match or null.
    /// </summary>
    private static Transform? FindBone(Transform root, string name)
    {
        if (root.SceneObject.Name == name) return root;
        foreach (var child in root.Children)
        {
            var found = FindBone(child, name);
            if (found != null) return found;
        }
        return null;
    }
}
