namespace ZizuziVedi.Engine;

public abstract partial class Component
{
    /// <summary>A press of the pointer began over this object's collider (seen through the main camera).</summary>
    protected virtual void OnPointerPressed(in PointerEvent pointer) { }

    /// <summary>The press that began on this object's collider was released, wherever the pointer then is.</summary>
    protected virtual void OnPointerReleased(in PointerEvent pointer) { }

    /// <summary>While a press that began on this object's collider is held, the pointer moved off the collider.</summary>
    protected virtual void OnPointerLeft(in PointerEvent pointer) { }

    internal void InvokePointerPressed(in PointerEvent pointer) => OnPointerPressed(pointer);
    internal void InvokePointerReleased(in PointerEvent pointer) => OnPointerReleased(pointer);
    internal void InvokePointerLeft(in PointerEvent pointer) => OnPointerLeft(pointer);
}
