using System.Collections.Concurrent;
using System.Reflection;

namespace ZizuziVedi.Engine;

[Flags]
internal enum ComponentHookSet
{
    None = 0,
    PhysicsStep = 1,
    Frame = 2,
    AfterFrame = 4,
}

/// <summary>Finds, once per type, which hooks a component type overrides, so the loop only visits those.</summary>
public static class ComponentHooks
{
    private static readonly ConcurrentDictionary<Type, ComponentHookSet> Sets = new();
    private static readonly ConcurrentDictionary<(Type, string), bool> Overrides = new();

    internal static ComponentHookSet For(Type type) => Sets.GetOrAdd(type, static t =>
    {
        var set = ComponentHookSet.None;
        if (DoesOverride(t, "OnPhysicsStep")) set |= ComponentHookSet.PhysicsStep;
        if (DoesOverride(t, "OnFrame")) set |= ComponentHookSet.Frame;
        if (DoesOverride(t, "OnAfterFrame")) set |= ComponentHookSet.AfterFrame;
        return set;
    });

    /// <summary>True when <paramref name="type"/> overrides the <see cref="Component"/> method <paramref name="hookName"/>.</summary>
    public static bool DoesOverride(Type type, string hookName) => Overrides.GetOrAdd((type, hookName), static key =>
    {
        var (t, name) = key;
        for (var current = t; current != null && current != typeof(Component); current = current.BaseType)
        {
            foreach (var method in current.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (method.Name == name && method.IsVirtual && method.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
            }
        }
        return false;
    });
}
