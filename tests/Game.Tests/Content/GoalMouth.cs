using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Physics;

namespace ZizuziVedi.Game.Tests.Content;

/// <summary>Where a match scene's goal mouth and keeper are, for tests of the keeper's slides against his posts.</summary>
internal static class GoalMouth
{
    /// <summary>Half the keeper's width standing (shoulders), in his own model units.</summary>
    public const float KeeperHalfWidth = 0.3f;

    /// <summary>Inner faces of the two posts of the loaded scene, in world x.</summary>
    public static (float Left, float Right) Posts()
    {
        var xs = SceneObject.FindComponents<BoxCollider>()
            .Where(c => c.SceneObject.Name is "Left post" or "Right post")
            .Select(c => (c.Transform.Position.X, Half: c.Size.X * c.Transform.LossyScale.X / 2f))
            .OrderBy(p => p.X).ToArray();
        Assert.Equal(2, xs.Length);
        return (xs[0].X + xs[0].Half, xs[1].X - xs[1].Half);
    }

    /// <summary>The bone <paramref name="name"/> below <paramref name="t"/>, or null.</summary>
    public static Transform? Bone(Transform t, string name)
    {
        if (t.SceneObject.Name == name) return t;
        foreach (var child in t.Children)
            if (Bone(child, name) is { } found) return found;
        return null;
    }
}
