namespace ZizuziVedi.Engine;

/// <summary>
/// Calls components' lifecycle hooks and keeps the per-frame hook lists in step with what is active.
/// Every hook call is guarded: a failure is logged with its stack and the engine carries on.
/// </summary>
internal static class Lifecycle
{
    public static void Report(Exception ex, Component c, string hook) =>
        Log.Exception(ex, $"{hook} of {c.GetType().Name} on '{SafeName(c)}' failed");

    private static string SafeName(Component c)
    {
        try { return c.SceneObject.Path; }
        catch (InvalidOperationException) { return "?"; }
    }

    private static void Call(Component c, string hook, Action<Component> action)
    {
        try { action(c); }
        catch (Exception ex) { Report(ex, c, hook); }
    }

    /// <summary>Brings one component of a live, active object up to date: created, then enabled.</summary>
    public static void Activate(Component c)
    {
        if (c.IsRemovedFlag) return;
        if (!c.CreatedCalled)
        {
            c.CreatedCalled = true;
            Call(c, "OnCreated", static x => x.InvokeCreated());
            if (c.IsRemovedFlag || !c.SceneObject.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.EnabledCalled) Enable(c);
    }

    public static void Enable(Component c)
    {
        if (c.EnabledCalled || c.IsRemovedFlag) return;
        if (!c.CreatedCalled) { Activate(c); return; }
        c.EnabledCalled = true;
        Call(c, "activation", static x => x.EngineActivated());
        Call(c, "OnEnabled", static x => x.InvokeEnabled());
        if (!c.EnabledCalled) return;
        var runtime = GameRuntime.Current;
        if (runtime == null) return;
        if (c.FirstActiveCalled) runtime.RegisterHooks(c);
        else if (!c.FirstActivePending)
        {
            c.FirstActivePending = true;
            runtime.QueueFirstActive(c);
        }
    }

    public static void Disable(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        GameRuntime.Current?.UnregisterHooks(c);
        Call(c, "OnDisabled", static x => x.InvokeDisabled());
        Call(c, "deactivation", static x => x.EngineDeactivated());
    }

    /// <summary>Runs the first-active hook of a queued component if it is still active and enabled.</summary>
    public static void RunFirstActive(Component c, GameRuntime runtime)
    {
        c.FirstActivePending = false;
        if (c.FirstActiveCalled || !c.EnabledCalled || !c.IsActiveAndEnabled) return;
        c.FirstActiveCalled = true;
        Call(c, "OnFirstActive", static x => x.InvokeFirstActive());
        if (c.EnabledCalled && !c.IsRemovedFlag) runtime.RegisterHooks(c);
    }

    public static void ActivateObject(SceneObject o)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (!o.ActiveInHierarchy || o.IsRemoved) return;
            Activate(components[i]);
        }
    }

    public static void DeactivateObject(SceneObject o)
    {
        var runtime = GameRuntime.Current;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            runtime?.Sequences.StopAll(c);
            Disable(c);
        }
    }

    /// <summary>Activates a whole subtree that has just become live (scene activation, a copy, a re-parent).</summary>
    public static void ActivateTree(SceneObject o)
    {
        if (!o.ActiveInHierarchy || !o.IsLive) return;
        ActivateObject(o);
        foreach (var child in o.Transform.Children.ToArray()) ActivateTree(child.SceneObject);
    }

    /// <summary>Removal of a live subtree: everything is disabled first, then every created component hears OnRemoved.</summary>
    public static void RemoveTree(SceneObject o)
    {
        DisableTree(o);
        RemovedTree(o);
    }

    private static void DisableTree(SceneObject o)
    {
        var runtime = GameRuntime.Current;
        foreach (var c in o.Components.ToArray())
        {
            runtime?.Sequences.StopAll(c);
            runtime?.DelayedCalls.Cancel(c, null);
            Disable(c);
        }
        foreach (var child in o.Transform.Children.ToArray()) DisableTree(child.SceneObject);
    }

    private static void RemovedTree(SceneObject o)
    {
        foreach (var c in o.Components.ToArray())
        {
            if (!c.CreatedCalled || c.IsRemovedFlag) continue;
            c.IsRemovedFlag = true;
            Call(c, "OnRemoved", static x => x.InvokeRemoved());
        }
        foreach (var child in o.Transform.Children.ToArray()) RemovedTree(child.SceneObject);
    }

    public static void RemoveComponent(Component c)
    {
        var runtime = GameRuntime.Current;
        runtime?.Sequences.StopAll(c);
        runtime?.DelayedCalls.Cancel(c, null);
        Disable(c);
        var created = c.CreatedCalled;
        c.IsRemovedFlag = true;
        if (created) Call(c, "OnRemoved", static x => x.InvokeRemoved());
    }
}
