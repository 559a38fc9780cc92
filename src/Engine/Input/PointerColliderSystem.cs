using ZizuziVedi.Engine.Physics;
using ZizuziVedi.Engine.Rendering;

namespace ZizuziVedi.Engine;

/// <summary>
/// Turns pointer presses into hooks on colliders, before the components' per-frame updates. A press that is not
/// taken by the interface (<see cref="InputState.PointerOverInterface"/>) casts a ray from the main camera; the
/// first solid collider it meets hears <see cref="Component.OnPointerPressed"/>. While that press is held, the
/// collider hears <see cref="Component.OnPointerLeft"/> each time the pointer moves off it; the release calls
/// <see cref="Component.OnPointerReleased"/> on it wherever the pointer then is. A collider that leaves the world
/// during the press gets no release. Runs late in the phase, so an interface system ordered before it has
/// already marked the presses it took.
/// </summary>
public sealed class PointerColliderSystem : EngineSystem
{
    private Collider? _pressed;
    private bool _over;

    public override int Order => 500;

    /// <summary>Whether presses can land on trigger volumes too.</summary>
    public bool HitTriggers { get; set; }

    /// <summary>The collider that the held press began on, if any.</summary>
    public Collider? PressedCollider => _pressed;

    protected override void OnBeforeFrame()
    {
        var input = Runtime.Input;
        if (_pressed != null && (_pressed.Sim == null || _pressed.IsRemoved)) _pressed = null;

        if (input.PointerPressed && _pressed == null && !input.PointerOverInterface)
        {
            var hit = HitUnderPointer(input, out var pointer);
            if (hit != null)
            {
                _pressed = hit;
                _over = true;
                PointerHookCall.Deliver(hit.SceneObject, ComponentHookSet.PointerPressed, pointer);
            }
        }

        if (_pressed != null && input.PointerHeld)
        {
            var over = ReferenceEquals(HitUnderPointer(input, out var pointer), _pressed);
            if (_over && !over) PointerHookCall.Deliver(_pressed.SceneObject, ComponentHookSet.PointerLeft, pointer);
            _over = over;
        }

        if (_pressed != null && (input.PointerReleased || !input.PointerHeld))
        {
            var released = _pressed;
            _pressed = null;
            PointerHookCall.Deliver(released.SceneObject, ComponentHookSet.PointerReleased, PointerNow(input));
        }
    }

    private Collider? HitUnderPointer(InputState input, out PointerEvent pointer)
    {
        pointer = PointerNow(input);
        var physics = Runtime.GetSystem<PhysicsSystem>();
        if (pointer.Camera is not { } camera || physics == null) return null;
        return physics.Raycast(pointer.Ray, out var hit, camera.FarClip, -1, HitTriggers) ? hit.Collider : null;
    }

    private static PointerEvent PointerNow(InputState input)
    {
        var camera = Camera.Main;
        var position = input.PointerPosition;
        return new PointerEvent(position, camera?.ScreenPointToRay(position) ?? default, camera);
    }

    protected override void OnSceneUnloaded(Scene scene) => _pressed = null;
}

/// <summary>A pointer hook with the pointer's position and ray; only components that override it hear it.</summary>
internal readonly struct PointerHookCall(ComponentHookSet hook, PointerEvent pointer) : IHookCall
{
    public static void Deliver(SceneObject target, ComponentHookSet hook, in PointerEvent pointer) =>
        HookDelivery.Deliver(target, hook, new PointerHookCall(hook, pointer));

    public void Invoke(Component c)
    {
        switch (hook)
        {
            case ComponentHookSet.PointerPressed: c.InvokePointerPressed(pointer); break;
            case ComponentHookSet.PointerReleased: c.InvokePointerReleased(pointer); break;
            case ComponentHookSet.PointerLeft: c.InvokePointerLeft(pointer); break;
        }
    }
}
