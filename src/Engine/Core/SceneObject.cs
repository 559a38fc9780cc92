using System.Numerics;

namespace ZizuziVedi.Engine;

/// <summary>
/// A named object in a scene: a transform, a tag, an active flag and components. Created in the running
/// engine's current scene, or detached (a template) when no engine runs on this thread or through
/// <see cref="CreateTemplate"/>.
/// </summary>
public sealed class SceneObject
{
    public const string DefaultTag = "Untagged";

    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;

    public SceneObject(string name = "Object") : this(name, GameRuntime.Current?.Scenes.CreationTarget) { }

    private SceneObject(string name, Scene? scene)
    {
        Name = name;
        Transform = new Transform(this);
        scene?.AddRoot(this);
    }

    /// <summary>A detached object: no scene, no hooks. Copies of it (see <see cref="Instantiate"/>) come alive.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null);

    public string Name { get; set; }

    public string Tag { get; set; } = DefaultTag;

    public int Layer { get; set; }

    public Transform Transform { get; }

    /// <summary>The scene this object belongs to (its root's scene); null for templates.</summary>
    public Scene? Scene { get; internal set; }

    public bool IsRemoved { get; private set; }

    /// <summary>Set while a removal at the end of the frame or after a delay is waiting.</summary>
    public bool IsRemovalPending { get; internal set; }

    /// <summary>In a running scene (the active or the persistent one): its components receive hooks.</summary>
    public bool IsLive => Scene is { IsRunning: true } && !IsRemoved;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    public IReadOnlyList<Component> Components => _components;

    internal int RootIndex => Scene?.IndexOfRoot(this) ?? -1;

    public bool CompareTag(string tag) => Tag == tag;

    // ---- components ---------------------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    public Component AddComponent(Type type) =>
        AddComponentInstance((Component)(Activator.CreateInstance(type, nonPublic: true)
                                         ?? throw new ArgumentException($"cannot create {type}")));

    internal Component AddComponentInstance(Component component)
    {
        if (IsRemoved) throw new InvalidOperationException($"cannot add {component.GetType().Name} to removed object '{Name}'");
        component.Attach(this);
        _components.Add(component);
        if (IsLive && _activeInHierarchy) Lifecycle.Activate(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsRemovedFlag) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsRemovedFlag) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsRemovedFlag) list.Add(t);
        return [.. list];
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return [.. list];

        static void Collect(SceneObject o, List<T> into, bool inactive)
        {
            if (!inactive && !o._activeInHierarchy) return;
            foreach (var c in o._components)
                if (c is T t && !c.IsRemovedFlag) into.Add(t);
            foreach (var child in o.Transform.Children) Collect(child.SceneObject, into, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Removes one component at once (its object stays).</summary>
    public void RemoveComponent(Component component)
    {
        if (component.SceneObject != this || component.IsRemovedFlag) return;
        Lifecycle.RemoveComponent(component);
        _components.Remove(component);
    }

    // ---- activation ----------------------------------------------------------------------------------------

    /// <summary>Shows or hides the object and, with it, its children.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsRemoved) return;
        _activeSelf = active;
        RefreshActiveInHierarchy();
    }

    internal void RefreshActiveInHierarchy()
    {
        var parentActive = Transform.Parent?.SceneObject._activeInHierarchy ?? true;
        var now = _activeSelf && parentActive;
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        if (IsLive)
        {
            if (now) Lifecycle.ActivateObject(this);
            else Lifecycle.DeactivateObject(this);
        }
        foreach (var child in Transform.Children.ToArray()) child.SceneObject.RefreshActiveInHierarchy();
    }

    internal void ComponentEnabledChanged(Component component)
    {
        if (!IsLive || !_activeInHierarchy || component.IsRemovedFlag) return;
        if (component.Enabled) Lifecycle.Enable(component);
        else Lifecycle.Disable(component);
    }

    internal void OnParentChanged(SceneObject? oldParent)
    {
        var wasLive = IsLive;
        var newParent = Transform.Parent?.SceneObject;
        if (oldParent == null) Scene?.RemoveRoot(this);
        if (newParent != null) SetSceneRecursive(newParent.Scene);
        else (oldParent?.Scene ?? Scene)?.AddRoot(this);
        RefreshActiveInHierarchy();
        if (!wasLive && IsLive) Lifecycle.ActivateTree(this);
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children) child.SceneObject.SetSceneRecursive(scene);
    }

    // ---- removal -------------------------------------------------------------------------------------------

    /// <summary>Removes the object and its children at the end of this frame.</summary>
    public void Remove()
    {
        // A delayed removal may be waiting; removal at the end of this frame still comes first.
        if (IsRemoved || _queuedForEndOfFrame) return;
        var runtime = GameRuntime.Current;
        if (runtime == null || !IsLive) { RemoveNow(); return; }
        IsRemovalPending = true;
        _queuedForEndOfFrame = true;
        runtime.QueueRemoval(this);
    }

    private bool _queuedForEndOfFrame;

    /// <summary>Removes the object after <paramref name="delay"/> seconds of scaled game time.</summary>
    public void Remove(float delay)
    {
        if (delay <= 0f) { Remove(); return; }
        if (IsRemoved) return;
        var runtime = GameRuntime.Current;
        if (runtime == null) { RemoveNow(); return; }
        runtime.DelayedCalls.ScheduleRemoval(this, delay);
    }

    /// <summary>Removes the object and its children at once: hooks run now and the object reads as gone.</summary>
    public void RemoveNow()
    {
        if (IsRemoved) return;
        if (IsLive) Lifecycle.RemoveTree(this);
        MarkRemovedRecursive();
        if (Transform.Parent != null) Transform.DetachForRemoval();
        else Scene?.RemoveRoot(this);
        Scene = null;
    }

    private void MarkRemovedRecursive()
    {
        IsRemoved = true;
        IsRemovalPending = false;
        foreach (var c in _components) c.IsRemovedFlag = true;
        foreach (var child in Transform.Children) child.SceneObject.MarkRemovedRecursive();
    }

    /// <summary>Keeps this object (made a root if needed) alive when the active scene changes.</summary>
    public void KeepAcrossScenes()
    {
        var runtime = GameRuntime.Require();
        if (Transform.Parent != null) Transform.SetParent(null);
        if (Scene == runtime.Scenes.Persistent) return;
        Scene?.RemoveRoot(this);
        runtime.Scenes.Persistent.AddRoot(this);
    }

    // ---- scene queries -------------------------------------------------------------------------------------

    /// <summary>The first active object with this name in the running scenes; "a/b" walks a path from a root.</summary>
    public static SceneObject? Find(string name) => GameRuntime.Require().Scenes.FindObject(name);

    public static SceneObject? FindWithTag(string tag) => GameRuntime.Require().Scenes.FindWithTag(tag);

    public static SceneObject[] FindAllWithTag(string tag) => GameRuntime.Require().Scenes.FindAllWithTag(tag);

    /// <summary>The first component of type <typeparamref name="T"/> on an active object of the running scenes.</summary>
    public static T? FindComponent<T>(bool includeInactive = false) where T : class =>
        GameRuntime.Require().Scenes.FindComponent<T>(includeInactive);

    public static T[] FindComponents<T>(bool includeInactive = false) where T : class =>
        GameRuntime.Require().Scenes.FindComponents<T>(includeInactive);

    // ---- copies --------------------------------------------------------------------------------------------

    /// <summary>Copies <paramref name="original"/> with its children, components and their field values into the current scene.</summary>
    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        ObjectCopier.Copy(original, position, rotation, parent);

    public static SceneObject Instantiate(SceneObject original, Transform? parent = null) =>
        ObjectCopier.Copy(original, null, null, parent);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        var copy = ObjectCopier.Copy(original.SceneObject, position, rotation, parent);
        return (T)copy.Components[original.SceneObject.Components.ToList().IndexOf(original)];
    }

    public string Path => Transform.Parent == null ? Name : $"{Transform.Parent.SceneObject.Path}/{Name}";

    public override string ToString() => IsRemoved ? $"{Name} (removed)" : Name;
}
