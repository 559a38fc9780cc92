

namespace ZizuziVedi.Engine;

/// <summary>
/// Registry of scene builders and the loader. A builder creates the scene's objects in code; a stepped builder
/// yields progress values (0..1) so an asynchronous load spreads over frames. Loads take effect at the end of
/// the frame: the old scene's objects are removed and the new scene's objects come alive.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Func<IEnumerable<float>>> _builders = new(StringComparer.Ordinal);
    private readonly List<PendingLoad> _loads = [];
    private readonly GameRuntime _runtime;

    private sealed class PendingLoad(SceneLoadOperation operation, Scene scene, IEnumerator<float>? steps)
    {
        public SceneLoadOperation Operation { get; } = operation;
        public Scene Scene { get; } = scene;
        public IEnumerator<float>? Steps { get; set; } = steps;
        public bool Built { get; set; }
        public bool Immediate { get; init; }
    }

    internal SceneManager(GameRuntime runtime)
    {
        _runtime = runtime;
        Persistent = new Scene("Persistent", persistent: true) { IsRunning = true };
        Active = new Scene("Empty") { IsRunning = true };
        CreationTarget = Active;
    }

    public Scene Active { get; private set; }

    public Scene Persistent { get; }

    public string ActiveName => Active.Name;

    /// <summary>Where new scene objects go: the active scene, or a scene being built.</summary>
    internal Scene CreationTarget { get; private set; }

    public IReadOnlyCollection<string> RegisteredNames => _builders.Keys;

    public event Action<Scene>? SceneActivated;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public void Register(string name, Action build) =>
        _builders[name] = () => Single(build);

    public void Register(string name, Func<IEnumerable<float>> buildInSteps) => _builders[name] = buildInSteps;

    private static IEnumerable<float> Single(Action build)
    {
        build();
        yield return 1f;
    }

    /// <summary>Replaces the active scene at the end of this frame. Unknown names are logged and change nothing.</summary>
    public bool Load(string name)
    {
        var op = Begin(name, immediate: true);
        return op is { Failed: false };
    }

    public SceneLoadOperation LoadAsync(string name) => Begin(name, immediate: false);

    /// <summary>Builds and activates a scene right away; for start-up, outside any frame.</summary>
    public bool LoadNow(string name)
    {
        if (!Load(name)) return false;
        ProcessLoads();
        return ActiveName == name;
    }

    private SceneLoadOperation Begin(string name, bool immediate)
    {
        var operation = new SceneLoadOperation(name);
        if (!_builders.TryGetValue(name, out var builder))
        {
            Log.Error($"Scene '{name}' cannot be loaded: it is not registered");
            operation.Complete(failed: true);
            return operation;
        }
        var scene = new Scene(name);
        IEnumerator<float>? steps = null;
        try { steps = builder().GetEnumerator(); }
        catch (Exception ex) { Log.Exception(ex, $"building scene '{name}' failed"); }
        _loads.Add(new PendingLoad(operation, scene, steps) { Immediate = immediate });
        return operation;
    }

    /// <summary>Runs at the end of each frame: one build step for asynchronous loads, the whole build for
    /// immediate ones, then activation of the newest finished load that may activate.</summary>
    internal void ProcessLoads()
    {
        if (_loads.Count == 0) return;
        for (var i = 0; i < _loads.Count; i++)
        {
            var load = _loads[i];
            if (load.Built) continue;
            if (load.Immediate) { while (!load.Built) Step(load); }
            else Step(load);
        }

        // The newest load that is ready wins; older ones are dropped, as a later request supersedes them.
        for (var i = _loads.Count - 1; i >= 0; i--)
        {
            var load = _loads[i];
            if (!load.Built || !(load.Immediate || load.Operation.AllowActivation)) continue;
            for (var j = 0; j < i; j++) Discard(_loads[j]);
            _loads.RemoveRange(0, i + 1);
            Activate(load);
            return;
        }
    }

    private void Step(PendingLoad load)
    {
        if (load.Steps == null) { load.Built = true; FinishBuild(load); return; }
        var previous = CreationTarget;
        CreationTarget = load.Scene;
        try
        {
            if (load.Steps.MoveNext())
            {
                var p = Math.Clamp(load.Steps.Current, 0f, 1f);
                load.Operation.Progress = MathF.Max(load.Operation.Progress, 0.9f * p);
            }
            else
            {
                load.Built = true;
                FinishBuild(load);
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"building scene '{load.Scene.Name}' failed");
            load.Built = true;
            FinishBuild(load);
        }
        finally
        {
            CreationTarget = previous;
        }
    }

    private static void FinishBuild(PendingLoad load)
    {
        load.Steps?.Dispose();
        load.Steps = null;
        load.Operation.Progress = 0.9f;
    }

    private static void Discard(PendingLoad load)
    {
        foreach (var root in load.Scene.RootObjects.ToArray()) root.RemoveNow();
        load.Operation.Complete(failed: true);
    }

    private void Activate(PendingLoad load)
    {
        var old = Active;
        foreach (var root in old.RootObjects.ToArray()) root.RemoveNow();
        old.IsRunning = false;
        _runtime.NotifySceneUnloaded(old);

        Active = load.Scene;
        CreationTarget = Active;
        Active.IsRunning = true;
        foreach (var root in Active.RootObjects.ToArray()) Lifecycle.ActivateTree(root);
        Log.Info($"Scene '{Active.Name}' loaded");
        load.Operation.Complete(failed: false);
        try { SceneActivated?.Invoke(Active); }
        catch (Exception ex) { Log.Exception(ex, "scene activation listener failed"); }
    }

    /// <summary>Loads are pending (building or waiting for activation).</summary>
    public bool IsLoading => _loads.Count > 0;

    // ---- queries --------------------------------------------------------------------------------------------

    internal IEnumerable<Scene> RunningScenes()
    {
        yield return Active;
        yield return Persistent;
    }

    internal SceneObject? FindObject(string name)
    {
        if (name.Contains('/')) return FindPath(name);
        foreach (var scene in RunningScenes())
            foreach (var o in scene.AllObjects(includeInactive: false))
                if (o.Name == name) return o;
        return null;
    }

    private SceneObject? FindPath(string path)
    {
        var parts = path.Trim('/').Split('/');
        foreach (var scene in RunningScenes())
            foreach (var root in scene.RootObjects)
            {
                if (root.Name != parts[0]) continue;
                var t = root.Transform;
                for (var i = 1; i < parts.Length && t != null; i++) t = t.Find(parts[i]);
                if (t != null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
            }
        return null;
    }

    internal SceneObject? FindWithTag(string tag)
    {
        foreach (var scene in RunningScenes())
            foreach (var o in scene.AllObjects(includeInactive: false))
                if (o.Tag == tag) return o;
        return null;
    }

    internal SceneObject[] FindAllWithTag(string tag) =>
        RunningScenes().SelectMany(s => s.AllObjects(includeInactive: false)).Where(o => o.Tag == tag).ToArray();

    internal T? FindComponent<T>(bool includeInactive) where T : class
    {
        foreach (var scene in RunningScenes())
            foreach (var o in scene.AllObjects(includeInactive))
                foreach (var c in o.Components)
                    if (c is T t && !c.IsRemovedFlag && (includeInactive || c.Enabled)) return t;
        return null;
    }

    internal T[] FindComponents<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var scene in RunningScenes())
            foreach (var o in scene.AllObjects(includeInactive))
                foreach (var c in o.Components)
                    if (c is T t && !c.IsRemovedFlag && (includeInactive || c.Enabled)) list.Add(t);
        return [.. list];
    }

    /// <summary>Finds the first active object by name, or else the first active one carrying a component whose type is named so.</summary>
    public SceneObject? FindByNameOrComponentType(string nameOrType, Func<SceneObject, bool>? filter = null)
    {
        foreach (var scene in RunningScenes())
            foreach (var o in scene.AllObjects(includeInactive: false))
                if (o.Name == nameOrType && (filter == null || filter(o))) return o;
        foreach (var scene in RunningScenes())
            foreach (var o in scene.AllObjects(includeInactive: false))
                foreach (var c in o.Components)
                    if (c.GetType().Name == nameOrType && !c.IsRemovedFlag && (filter == null || filter(o))) return o;
        return null;
    }

}

/// <summary>Static access to the scene loader of the engine running on this thread.</summary>
public static class SceneLoader
{
    private static SceneManager Manager => GameRuntime.Require().Scenes;

    public static string ActiveName => Manager.ActiveName;
    public static Scene Active => Manager.Active;
    public static bool Load(string name) => Manager.Load(name);
    public static SceneLoadOperation LoadAsync(string name) => Manager.LoadAsync(name);
    public static bool IsRegistered(string name) => Manager.IsRegistered(name);
}
