/*
 * Tells whether a component type overrides the IK or root motion pass, caching both answers by
 * type at the first query for either.
 */
using System.Collections.Concurrent;

namespace ZizuziVedi.Engine.Animation;

/// <summary>Which animation passes a component type implements; only those are called.</summary>
internal static class AnimationHooks
{
    private static readonly ConcurrentDictionary<Type, (bool IK, bool RootMotion)> Sets = new();

    /// <summary>
    /// The strings must match the names of Component's virtual methods, so rename them together;
    /// the compiler won't catch a mismatch.
    /// </summary>
    private static (bool IK, bool RootMotion) For(Type type) => Sets.GetOrAdd(type, static t =>
        (ComponentHooks.DoesOverride(t, "OnIKPass"), ComponentHooks.DoesOverride(t, "OnRootMotionPass")));

    public static bool HasIKPass(Type type) => For(type).IK;

    public static bool HasRootMotionPass(Type type) => For(type).RootMotion;
}
