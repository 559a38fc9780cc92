using ZizuziVedi.Engine.Rendering;

namespace ZizuziVedi.Engine;

/// <summary>
/// One running engine: clock, log, scenes, input, systems and the frame loop. Every engine call happens on
/// the thread that made it current (<see cref="MakeCurrent"/>); the static facades (<see cref="Time"/>,
/// <see cref="Log"/>, <see cref="Scenes"/>, …) reach the engine of the calling thread.
/// </summary>
public sealed class GameRuntime : IDisposable
{
    [ThreadStatic] private static GameRuntime? _current;

    // Replaced, never changed in place: a system added mid-phase (installed on first use) joins from the next phase.
    private EngineSystem[] _systems = [];
    private readonly HookList _physicsHooks = new(HookList.PhysicsStepSlot);
    private readonly HookList _frameHooks = new(HookList.FrameSlot);
    private readonly HookList _afterFrameHooks = new(HookList.AfterFrameSlot);
    private readonly List<Component> _firstActive = [];
    private readonly List<Component> _firstActiveRunning = [];
    private readonly List<SceneObject> _removals = [];
    private readonly List<SceneObject> _removalsRunning = [];
    private readonly Dictionary<Type, object> _services = [];
    private readonly List<Action> _endOfFrameActions = [];
    private readonly List<(string Path, Action<bool>? Done)> _screenshots = [];

    public GameRuntime(RuntimeOptions? options = null)
    {
        Options = options ?? new RuntimeOptions();
        Clock = new GameClock();
        Log = new GameLog();
        Log.SetClock(() => Clock.UnscaledElapsed);
        LogCapture = new LogCapture();
        Log.AddSink(LogCapture);
        Sync = new MainThreadContext();
        Scenes = new SceneManager(this);
        Sequences = new SequenceScheduler(Clock);
        DelayedCalls = new DelayedCallScheduler(Clock);
        Input = new InputState();
        Screen = new ScreenInfo(Options.Width, Options.Height);
        Renderer = new NullRenderBackend(Screen);
        Templates = new TemplateRegistry();
        Random = new Random(Options.Seed ?? Environment.TickCount);
        Install(new RenderSystem());
    }

    public static GameRuntime? Current => _current;

    public static GameRuntime Require() =>
        _current ?? throw new InvalidOperationException("no engine is running on this thread");

    public RuntimeOptions Options { get; }
    public GameLog Log { get; }
    public LogCapture LogCapture { get; }
    public GameClock Clock { get; }
    public SceneManager Scenes { get; }
    public SequenceScheduler Sequences { get; }
    public DelayedCallScheduler DelayedCalls { get; }
    public MainThreadContext Sync { get; }
    public InputState Input { get; }
    public ScreenInfo Screen { get; }
    public TemplateRegistry Templates { get; }
    public Random Random { get; }
    /// <summary>What frames are drawn into: nothing (a null backend) until the host attaches its own.</summary>
    public IRenderBackend Renderer { get; private set; }

    /// <summary>The settings store; in memory unless a host gives it a file.</summary>
    public Settings.SettingsStore Settings { get; set; } = Engine.Settings.SettingsStore.InMemory();

    /// <summary>True when the frames run without a window (null renderer and audio).</summary>
    public bool Headless { get; set; } = true;

    private bool _rendererAttached;

    /// <summary>
    /// The host gives the engine its drawing backend, once; the null backend it replaces is disposed. A second
    /// call throws: a running engine draws into one backend for its whole life.
    /// </summary>
    public void AttachRenderer(IRenderBackend renderer)
    {
        if (_rendererAttached) throw new InvalidOperationException("this engine already has its renderer");
        _rendererAttached = true;
        var previous = Renderer;
        Renderer = renderer;
        previous.Dispose();
    }

    /// <summary>The window is closing: its backend is disposed while it still can be, and nothing is drawn from now on.</summary>
    internal void DetachRenderer()
    {
        Renderer.Dispose();
        Renderer = new NullRenderBackend(Screen);
    }

    public bool QuitRequested { get; private set; }
    public int ExitCode { get; private set; }

    public IReadOnlyList<EngineSystem> Systems => _systems;

    /// <summary>Makes this engine the one the calling thread talks to, and installs its synchronisation context.</summary>
    public void MakeCurrent()
    {
        _current = this;
        SynchronizationContext.SetSynchronizationContext(Sync);
        Sync.BindToCurrentThread();
    }

    public static void ClearCurrent()
    {
        _current = null;
        SynchronizationContext.SetSynchronizationContext(null);
    }

    public void RequestQuit(int exitCode = 0)
    {
        if (QuitRequested) return;
        QuitRequested = true;
        ExitCode = exitCode;
    }

    // ---- systems and services -----------------------------------------------------------------------------

    /// <summary>
    /// Installs <paramref name="system"/> on this engine: it takes its turn in the frame at its
    /// <see cref="EngineSystem.Order"/> (from the next phase when installed mid-phase) and
    /// <see cref="GetSystem{T}"/> finds it. An engine holds one system of each type; installing a second throws.
    /// </summary>
    public T Install<T>(T system) where T : EngineSystem
    {
        var type = system.GetType();
        if (_services.ContainsKey(type))
            throw new InvalidOperationException($"a {type.Name} is already installed on this engine");
        system.Runtime = this;
        var systems = new List<EngineSystem>(_systems) { system };
        // Stable: systems of equal order keep the order they were installed in.
        _systems = [.. systems.OrderBy(x => x.Order)];
        _services[type] = system;
        system.InvokeInstalled();
        return system;
    }

    /// <summary>The system of type <typeparamref name="T"/>, installed on first use (for the components that need one).</summary>
    public T GetOrInstall<T>() where T : EngineSystem, new() => GetSystem<T>() ?? Install(new T());

    public T? GetSystem<T>() where T : EngineSystem => GetService<T>();

    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // ---- hooks bookkeeping (called by the lifecycle) ------------------------------------------------------

    internal void RegisterHooks(Component c)
    {
        if ((c.Hooks & ComponentHookSet.PhysicsStep) != 0) _physicsHooks.Add(c);
        if ((c.Hooks & ComponentHookSet.Frame) != 0) _frameHooks.Add(c);
        if ((c.Hooks & ComponentHookSet.AfterFrame) != 0) _afterFrameHooks.Add(c);
    }

    internal void UnregisterHooks(Component c)
    {
        if (c.HookMembership == 0) return;
        _physicsHooks.Remove(c);
        _frameHooks.Remove(c);
        _afterFrameHooks.Remove(c);
    }

    internal void QueueFirstActive(Component c) => _firstActive.Add(c);

    internal void QueueRemoval(SceneObject o) => _removals.Add(o);

    /// <summary>Runs <paramref name="action"/> at the end of this frame, after rendering (once).</summary>
    public void AtEndOfFrame(Action action) => _endOfFrameActions.Add(action);

    internal int FrameHookCount => _frameHooks.Count;

    // ---- the frame --------------------------------------------------------------------------------------------

    /// <summary>
    /// Runs one frame of <paramref name="unscaledDelta"/> real seconds. The order, fixed:
    /// <list type="number">
    /// <item>The clock advances (scaled by the time scale).</item>
    /// <item>Systems' frame start: automation script lines, network and audio polling.</item>
    /// <item>First-active hooks of components that became active since the last frame.</item>
    /// <item>Zero or more fixed physics steps (0.02 s of scaled time each, accumulated): components'
    ///   OnPhysicsStep, then the systems' step (simulation, trigger and contact hooks).</item>
    /// <item>First-active hooks of components created during the steps.</item>
    /// <item>Systems before the frame: pointer presses on colliders.</item>
    /// <item>Components' OnFrame.</item>
    /// <item>Continuations of awaited tasks (the main-thread synchronisation context is pumped).</item>
    /// <item>Timed sequences and delayed calls whose waits have elapsed; delayed removals.</item>
    /// <item>Systems' frame: animation, tweens.</item>
    /// <item>Components' OnAfterFrame, then systems' after-frame.</item>
    /// <item>Rendering (systems' render: the world, then the interface), then screenshots.</item>
    /// <item>End of frame: sequences waiting for it, removals at the end of the frame, scene changes,
    ///   the settings store's pending write; then systems' frame end.</item>
    /// </list>
    /// </summary>
    public void RunFrame(float unscaledDelta)
    {
        Clock.BeginFrame(unscaledDelta);

        foreach (var s in _systems) Guard(s, static x => x.InvokeFrameStart());
        RunFirstActive();

        var steps = Clock.TakeFixedSteps();
        for (var i = 0; i < steps; i++)
        {
            Clock.InPhysicsStep = true;
            _physicsHooks.Run();
            foreach (var s in _systems)
            {
                try { s.InvokePhysicsStep(Clock.FixedStep); }
                catch (Exception ex) { Log.Exception(ex, $"physics step of {s.GetType().Name} failed"); }
            }
            Clock.InPhysicsStep = false;
        }
        RunFirstActive();

        foreach (var s in _systems) Guard(s, static x => x.InvokeBeforeFrame());
        _frameHooks.Run();
        Sync.Pump();
        Sequences.RunFrame();
        DelayedCalls.RunFrame();
        foreach (var s in _systems) Guard(s, static x => x.InvokeFrame());
        _afterFrameHooks.Run();
        foreach (var s in _systems) Guard(s, static x => x.InvokeAfterFrame());

        Render();
        EndFrame();
    }

    private void Render()
    {
        if (Renderer.IsNull)
        {
            foreach (var (path, done) in _screenshots)
            {
                Log.Info($"screenshot '{path}' skipped: nothing is drawn without a window");
                done?.Invoke(false);
            }
            _screenshots.Clear();
            return;
        }
        Renderer.BeginFrame();
        foreach (var s in _systems)
        {
            try { s.InvokeRender(Renderer); }
            catch (Exception ex) { Log.Exception(ex, $"{s.GetType().Name} failed"); }
        }
        foreach (var (path, done) in _screenshots)
        {
            bool ok;
            try
            {
                var full = Path.GetFullPath(path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                ok = Renderer.CaptureScreenshot(full);
                if (ok) Log.Info($"screenshot written to '{full}'");
                else Log.Warning($"screenshot '{full}' could not be written");
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"screenshot '{path}' failed");
                ok = false;
            }
            done?.Invoke(ok);
        }
        _screenshots.Clear();
        Renderer.EndFrame();
    }

    /// <summary>Writes a PNG of this frame once it is drawn (window host only; headless runs log and skip it).</summary>
    public void RequestScreenshot(string path, Action<bool>? done = null) => _screenshots.Add((path, done));

    private void EndFrame()
    {
        Sequences.RunEndOfFrame();
        if (_endOfFrameActions.Count > 0)
        {
            var actions = _endOfFrameActions.ToArray();
            _endOfFrameActions.Clear();
            foreach (var a in actions)
            {
                try { a(); }
                catch (Exception ex) { Log.Exception(ex, "end-of-frame action failed"); }
            }
        }
        if (_removals.Count > 0)
        {
            _removalsRunning.AddRange(_removals);
            _removals.Clear();
            foreach (var o in _removalsRunning) o.RemoveNow();
            _removalsRunning.Clear();
        }
        Scenes.ProcessLoads();
        Settings.SaveIfDirty();
        foreach (var s in _systems) Guard(s, static x => x.InvokeFrameEnd());
        Input.EndFrame();
    }

    private void RunFirstActive()
    {
        while (_firstActive.Count > 0)
        {
            _firstActiveRunning.AddRange(_firstActive);
            _firstActive.Clear();
            foreach (var c in _firstActiveRunning) Lifecycle.RunFirstActive(c, this);
            _firstActiveRunning.Clear();
        }
    }

    internal void NotifySceneUnloaded(Scene scene)
    {
        foreach (var s in _systems) Guard(s, x => x.InvokeSceneUnloaded(scene));
    }

    private void Guard(EngineSystem s, Action<EngineSystem> phase)
    {
        try { phase(s); }
        catch (Exception ex) { Log.Exception(ex, $"{s.GetType().Name} failed"); }
    }

    public void Dispose()
    {
        Settings.SaveIfDirty();
        // Objects go first, while the systems they leave are still running; then the systems shut down.
        foreach (var root in Scenes.Active.RootObjects.ToArray()) root.RemoveNow();
        foreach (var root in Scenes.Persistent.RootObjects.ToArray()) root.RemoveNow();
        foreach (var s in _systems) Guard(s, static x => x.InvokeShutdown());
        Renderer.Dispose();
        if (_current == this) ClearCurrent();
    }
}

public sealed class RuntimeOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public int? Seed { get; init; }
}
