using System.Collections.Concurrent;
using System.Reflection;

namespace ZizuziVedi.Engine;

/// <summary>The optional hooks of <see cref="Component"/>; a component type's set holds those it overrides.</summary>
[Flags]
internal enum ComponentHookSet
{
    None = 0,
    PhysicsStep = 1 << 0,
    Frame = 1 << 1,
    AfterFrame = 1 << 2,
    TriggerEntered = 1 << 3,
    TriggerStaying = 1 << 4,
    TriggerExited = 1 << 5,
    ContactBegan = 1 << 6,
    ContactStaying = 1 << 7,
    ContactEnded = 1 << 8,
    PointerPressed = 1 << 9,
    PointerReleased = 1 << 10,
    PointerLeft = 1 << 11,
    IKPass = 1 << 12,
    RootMotionPass = 1 << 13,
}

public abstract partial class Component
{
    /// <summary>
    /// Each optional hook with its method's name. The names are taken with <c>nameof</c>, so a hook renamed here
    /// is renamed in the table too, and an override of it cannot keep the old name and still compile.
    /// </summary>
    internal static readonly (ComponentHookSet Hook, string Method)[] OptionalHooks =
    [
        (ComponentHookSet.PhysicsStep, nameof(OnPhysicsStep)),
        (ComponentHookSet.Frame, nameof(OnFrame)),
        (ComponentHookSet.AfterFrame, nameof(OnAfterFrame)),
        (ComponentHookSet.TriggerEntered, nameof(OnTriggerEntered)),
        (ComponentHookSet.TriggerStaying, nameof(OnTriggerStaying)),
        (ComponentHookSet.TriggerExited, nameof(OnTriggerExited)),
        (ComponentHookSet.ContactBegan, nameof(OnContactBegan)),
        (ComponentHookSet.ContactStaying, nameof(OnContactStaying)),
        (ComponentHookSet.ContactEnded, nameof(OnContactEnded)),
        (ComponentHookSet.PointerPressed, nameof(OnPointerPressed)),
        (ComponentHookSet.PointerReleased, nameof(OnPointerReleased)),
        (ComponentHookSet.PointerLeft, nameof(OnPointerLeft)),
        (ComponentHookSet.IKPass, nameof(OnIKPass)),
        (ComponentHookSet.RootMotionPass, nameof(OnRootMotionPass)),
    ];
}

/// <summary>
/// Finds, once per type, which optional hooks a component type overrides, so the engine only calls those:
/// a hook a type leaves alone costs nothing per frame.
/// </summary>
internal static class ComponentHooks
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly (ComponentHookSet Hook, RuntimeMethodHandle Base)[] Bases =
        [.. Component.OptionalHooks.Select(h => (h.Hook, BaseMethod(h.Method).MethodHandle))];

    private static readonly ConcurrentDictionary<Type, ComponentHookSet> Sets = new();

    public static ComponentHookSet For(Type type) => Sets.GetOrAdd(type, static t =>
    {
        var set = ComponentHookSet.None;
        // Inherited virtuals are listed once, as their most derived override.
        foreach (var method in t.GetMethods(Instance))
        {
            if (!method.IsVirtual || method.DeclaringType == typeof(Component)) continue;
            var handle = method.GetBaseDefinition().MethodHandle;
            foreach (var (hook, baseHandle) in Bases)
            {
                if (handle == baseHandle) set |= hook;
            }
        }
        return set;
    });

    /// <summary>The method name of one optional hook, as error reports show it.</summary>
    public static string NameOf(ComponentHookSet hook)
    {
        foreach (var (h, method) in Component.OptionalHooks)
        {
            if (h == hook) return method;
        }
        return hook.ToString();
    }

    private static MethodInfo BaseMethod(string name) =>
        typeof(Component).GetMethod(name, Instance | BindingFlags.DeclaredOnly)
        ?? throw new InvalidOperationException($"Component has no hook method {name}");
}

/// <summary>One call of an optional hook with its arguments, made on each component that hears it.</summary>
internal interface IHookCall
{
    void Invoke(Component component);
}

internal static class HookDelivery
{
    /// <summary>
    /// Calls one hook on every active component of <paramref name="target"/> that overrides it. A component that
    /// throws is reported and the others still hear the hook; components added during the call hear it next time.
    /// </summary>
    public static void Deliver<TCall>(SceneObject target, ComponentHookSet hook, in TCall call) where TCall : struct, IHookCall
    {
        if (target.IsRemoved) return;
        var components = target.Components;
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if ((c.Hooks & hook) == 0 || !c.IsActiveAndEnabled) continue;
            try { call.Invoke(c); }
            catch (Exception ex) { Lifecycle.Report(ex, c, hook.ToString()); }
        }
    }
}
