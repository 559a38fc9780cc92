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
            var hit = HitUnderPointer(input);
            if (hit != null)
            {
                _pressed = hit;
                _over = true;
                PhysicsHooks.Deliver(hit.SceneObject, PhysicsHookSet.PointerPressed, null, default);
            }
        }

        if (_pressed != null && input.PointerHeld)
        {
            var over = ReferenceEquals(HitUnderPointer(input), _pressed);
            if (_over && !over) PhysicsHooks.Deliver(_pressed.SceneObject, PhysicsHookSet.PointerLeft, null, default);
            _over = over;
        }

        if (_pressed != null && (input.PointerReleased || !input.PointerHeld))
        {
            var released = _pressed;
            _pressed = null;
            PhysicsHooks.Deliver(released.SceneObject, PhysicsHookSet.PointerReleased, null, default);
        }
    }

    private Collider? HitUnderPointer(InputState input)
    {
        var camera = Camera.Main;
        var physics = Runtime.GetSystem<PhysicsSystem>();
        if (camera == null || physics == null) return null;
        var ray = camera.ScreenPointToRay(input.PointerPosition);
        return physics.Raycast(ray, out var hit, camera.FarClip, -1, HitTriggers) ? hit.Collider : null;
    }

    protected override void OnSceneUnloaded(Scene scene) => _pressed = null;
}
