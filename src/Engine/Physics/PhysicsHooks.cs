/*
 * Carries one pair event to one object's components. Deliver packs the hook, the other collider
 * and the contact into a struct for HookDelivery, and Invoke maps the hook to the matching
 * Component method.
 */
namespace ZizuziVedi.Engine.Physics;

/// <summary>A trigger or contact hook for one side of a pair; only components that override it hear it.</summary>
internal readonly struct PairHookCall(ComponentHookSet hook, Collider other, Contact contact) : IHookCall
{
    public static void Deliver(SceneObject target, ComponentHookSet hook, Collider other, in Contact contact) =>
        HookDelivery.Deliver(target, hook, new PairHookCall(hook, other, contact));

    public void Invoke(Component c)
    {
        // Trigger hooks ignore the contact, which is default for them; contact hooks ignore the
        // separate collider, as the contact already names it.
        switch (hook)
        {
            case ComponentHookSet.TriggerEntered: c.InvokeTriggerEntered(other); break;
            case ComponentHookSet.TriggerStaying: c.InvokeTriggerStaying(other); break;
            case ComponentHookSet.TriggerExited: c.InvokeTriggerExited(other); break;
            case ComponentHookSet.ContactBegan: c.InvokeContactBegan(contact); break;
            case ComponentHookSet.ContactStaying: c.InvokeContactStaying(contact); break;
            case ComponentHookSet.ContactEnded: c.InvokeContactEnded(contact); break;
        }
    }
}
