using System.Collections.Concurrent;

namespace ZizuziVedi.Engine.Physics;

[Flags]
internal enum PhysicsHookSet
{
    None = 0,
    TriggerEntered = 1,
    TriggerStaying = 2,
    TriggerExited = 4,
    ContactBegan = 8,
    ContactStaying = 16,
    ContactEnded = 32,
    PointerPressed = 64,
    PointerReleased = 128,
    PointerLeft = 256,
}

/// <summary>Which physics and pointer hooks a component type overrides; only those are ever called.</summary>
internal static class PhysicsHooks
{
    private static readonly ConcurrentDictionary<Type, PhysicsHookSet> Sets = new();

    public static PhysicsHookSet For(Type type) => Sets.GetOrAdd(type, static t =>
    {
        var set = PhysicsHookSet.None;
        Check(t, "OnTriggerEntered", PhysicsHookSet.TriggerEntered, ref set);
        Check(t, "OnTriggerStaying", PhysicsHookSet.TriggerStaying, ref set);
        Check(t, "OnTriggerExited", PhysicsHookSet.TriggerExited, ref set);
        Check(t, "OnContactBegan", PhysicsHookSet.ContactBegan, ref set);
        Check(t, "OnContactStaying", PhysicsHookSet.ContactStaying, ref set);
        Check(t, "OnContactEnded", PhysicsHookSet.ContactEnded, ref set);
        Check(t, "OnPointerPressed", PhysicsHookSet.PointerPressed, ref set);
        Check(t, "OnPointerReleased", PhysicsHookSet.PointerReleased, ref set);
        Check(t, "OnPointerLeft", PhysicsHookSet.PointerLeft, ref set);
        return set;
    });

    private static void Check(Type t, string name, PhysicsHookSet bit, ref PhysicsHookSet set)
    {
        if (ComponentHooks.DoesOverride(t, name)) set |= bit;
    }

    /// <summary>Calls one hook on every active component of <paramref name="target"/> that implements it.</summary>
    public static void Deliver(SceneObject target, PhysicsHookSet hook, Collider? other, in Contact contact)
    {
        if (target.IsRemoved) return;
        var components = target.Components;
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if ((For(c.GetType()) & hook) == 0 || !c.IsActiveAndEnabled) continue;
            try
            {
                switch (hook)
                {
                    case PhysicsHookSet.TriggerEntered: c.InvokeTriggerEntered(other!); break;
                    case PhysicsHookSet.TriggerStaying: c.InvokeTriggerStaying(other!); break;
                    case PhysicsHookSet.TriggerExited: c.InvokeTriggerExited(other!); break;
                    case PhysicsHookSet.ContactBegan: c.InvokeContactBegan(contact); break;
                    case PhysicsHookSet.ContactStaying: c.InvokeContactStaying(contact); break;
                    case PhysicsHookSet.ContactEnded: c.InvokeContactEnded(contact); break;
                    case PhysicsHookSet.PointerPressed: c.InvokePointerPressed(); break;
                    case PhysicsHookSet.PointerReleased: c.InvokePointerReleased(); break;
                    case PhysicsHookSet.PointerLeft: c.InvokePointerLeft(); break;
                }
            }
            catch (Exception ex)
            {
                Lifecycle.Report(ex, c, hook.ToString());
            }
        }
    }
}
