using System.Collections;

namespace ZizuziVedi.Engine;

/// <summary>
/// A behaviour attached to a scene object. The engine calls the hooks below; only the hooks a type overrides
/// cost anything per frame.
///
/// When each hook runs:
/// <list type="number">
/// <item><see cref="OnCreated"/> once, the first time the object is active in a running scene (immediately for a
///   component added to an active object), before anything else.</item>
/// <item><see cref="OnEnabled"/> right after <see cref="OnCreated"/>, and whenever the component is enabled or its
///   object shown again.</item>
/// <item><see cref="OnFirstActive"/> once, at the start of the first frame in which the component is active and
///   enabled — before its first <see cref="OnPhysicsStep"/> and <see cref="OnFrame"/>.</item>
/// <item><see cref="OnPhysicsStep"/> zero or more times a frame, once per fixed step, before the simulation step.</item>
/// <item>After each simulation step, on the objects of the pairs that changed: <see cref="OnTriggerEntered"/>,
///   <see cref="OnTriggerStaying"/>, <see cref="OnTriggerExited"/> for trigger volumes, <see cref="OnContactBegan"/>,
///   <see cref="OnContactStaying"/>, <see cref="OnContactEnded"/> for solid colliders.</item>
/// <item>Once a frame, after the physics steps and before any <see cref="OnFrame"/>, on the object whose collider a
///   press began on: <see cref="OnPointerPressed"/>, then <see cref="OnPointerLeft"/> while held,
///   <see cref="OnPointerReleased"/> at the release; each carries the pointer's screen position and ray.</item>
/// <item><see cref="OnFrame"/> once a frame.</item>
/// <item>After every <see cref="OnFrame"/> and the timed sequences, on objects with an animation controller:
///   <see cref="OnRootMotionPass"/> once its states have advanced, then <see cref="OnIKPass"/> for each IK layer once
///   the skeleton is posed.</item>
/// <item><see cref="OnAfterFrame"/> once a frame, after every component's <see cref="OnFrame"/>, timed sequences,
///   animation and tweens.</item>
/// <item><see cref="OnDisabled"/> when the component is disabled, its object hidden or removed.</item>
/// <item><see cref="OnRemoved"/> once, when the object (or the component) is removed, after <see cref="OnDisabled"/>.</item>
/// </list>
/// The full frame order is written at <see cref="GameRuntime.RunFrame"/>.
/// </summary>
public abstract partial class Component
{
    private bool _enabled = true;
    private SceneObject? _sceneObject;

    internal ComponentHookSet Hooks;
    internal bool CreatedCalled;
    internal bool EnabledCalled;
    internal bool FirstActiveCalled;
    internal bool FirstActivePending;
    internal bool IsRemovedFlag;
    internal int HookMembership;
    internal int[]? HookTokens;

    protected Component() => Hooks = ComponentHooks.For(GetType());

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    public string Tag => SceneObject.Tag;

    /// <summary>True once the component or its object has been removed.</summary>
    public bool IsRemoved => IsRemovedFlag;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneObject.ComponentEnabledChanged(this);
        }
    }

    /// <summary>Sets the flag with no hooks, for a component not yet on an object (copies).</summary>
    internal void SetEnabledUnattached(bool enabled) => _enabled = enabled;

    /// <summary>Enabled, not removed, and on an object that is active in a running scene.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsRemovedFlag && _sceneObject is { IsLive: true, ActiveInHierarchy: true };

    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnFirstActive() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnFrame() { }
    protected virtual void OnAfterFrame() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnRemoved() { }

    /// <summary>Engine components (renderers, colliders, cameras) join their system here, before <see cref="OnEnabled"/>.</summary>
    private protected virtual void OnEngineActivated() { }

    /// <summary>Engine components leave their system here, after <see cref="OnDisabled"/>.</summary>
    private protected virtual void OnEngineDeactivated() { }

    /// <summary>Called on a fresh copy after its fields were copied from <paramref name="source"/>, before any hook.</summary>
    protected virtual void OnCopiedFrom(Component source) { }

    internal void InvokeCreated() => OnCreated();
    internal void InvokeEnabled() => OnEnabled();
    internal void InvokeFirstActive() => OnFirstActive();
    internal void InvokePhysicsStep() => OnPhysicsStep();
    internal void InvokeFrame() => OnFrame();
    internal void InvokeAfterFrame() => OnAfterFrame();
    internal void InvokeDisabled() => OnDisabled();
    internal void InvokeRemoved() => OnRemoved();
    internal void InvokeCopiedFrom(Component source) => OnCopiedFrom(source);

    internal void EngineActivated() => OnEngineActivated();
    internal void EngineDeactivated() => OnEngineDeactivated();

    // ---- look-ups -------------------------------------------------------------------------------------------

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    // ---- timed sequences ------------------------------------------------------------------------------------

    /// <summary>
    /// Starts a timed sequence owned by this component. It runs at once up to its first wait, then resumes as its
    /// waits elapse; it ends when the object is removed or deactivated, or when stopped.
    /// </summary>
    public Sequence StartSequence(IEnumerator routine) => GameRuntime.Require().Sequences.Start(this, routine);

    public void StopSequence(Sequence? sequence) => sequence?.Stop();

    public void StopAllSequences() => GameRuntime.Current?.Sequences.StopAll(this);

    // ---- delayed calls by method name ---------------------------------------------------------------------

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this component after <paramref name="delay"/> seconds of scaled time.</summary>
    public void CallLater(string methodName, float delay) => GameRuntime.Require().DelayedCalls.Schedule(this, methodName, delay, -1f);

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="delay"/>, then every <paramref name="interval"/> seconds.</summary>
    public void CallRepeating(string methodName, float delay, float interval) =>
        GameRuntime.Require().DelayedCalls.Schedule(this, methodName, delay, interval);

    public void CancelCalls(string methodName) => GameRuntime.Current?.DelayedCalls.Cancel(this, methodName);

    public void CancelAllCalls() => GameRuntime.Current?.DelayedCalls.Cancel(this, null);

    public bool IsCallPending(string methodName) => GameRuntime.Current?.DelayedCalls.IsPending(this, methodName) ?? false;

    public override string ToString() => _sceneObject == null ? GetType().Name : $"{_sceneObject.Name} ({GetType().Name})";
}

public static class ExistenceExtensions
{
    /// <summary>True when the reference is set and the object has not been removed ("still exists").</summary>
    public static bool Exists(this SceneObject? sceneObject) => sceneObject is { IsRemoved: false };

    public static bool Exists(this Component? component) => component is { IsRemovedFlag: false } && component.SceneObject.Exists();
}
