using ZizuziVedi.Engine.Physics;

namespace ZizuziVedi.Engine;

public abstract partial class Component
{
    /// <summary>
    /// Another collider began to overlap a trigger volume. Called on the components of both objects, after the
    /// physics step that found the overlap: the trigger's object hears the entering collider, the entering
    /// collider's object hears the trigger.
    /// </summary>
    protected virtual void OnTriggerEntered(Collider other) { }

    /// <summary>Called after every physics step during which the overlap went on (not in the step it began).</summary>
    protected virtual void OnTriggerStaying(Collider other) { }

    /// <summary>The overlap ended: the collider left, or one side was disabled, hidden or removed.</summary>
    protected virtual void OnTriggerExited(Collider other) { }

    /// <summary>Two solid colliders began to touch. <paramref name="contact"/> is seen from this object's side.</summary>
    protected virtual void OnContactBegan(in Contact contact) { }

    /// <summary>Called after every further physics step in which the two colliders still touch.</summary>
    protected virtual void OnContactStaying(in Contact contact) { }

    /// <summary>The colliders no longer touch (or one of them went away); the record holds the last contact seen.</summary>
    protected virtual void OnContactEnded(in Contact contact) { }

    internal void InvokeTriggerEntered(Collider other) => OnTriggerEntered(other);
    internal void InvokeTriggerStaying(Collider other) => OnTriggerStaying(other);
    internal void InvokeTriggerExited(Collider other) => OnTriggerExited(other);
    internal void InvokeContactBegan(in Contact contact) => OnContactBegan(contact);
    internal void InvokeContactStaying(in Contact contact) => OnContactStaying(contact);
    internal void InvokeContactEnded(in Contact contact) => OnContactEnded(contact);
}
