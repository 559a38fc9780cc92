namespace ZizuziVedi.Engine.Animation;

/// <summary>
/// Advances every active <see cref="AnimationController"/> once a frame, in the systems' frame phase: after the
/// components' per-frame updates and timed sequences, before their after-frame updates. Controllers run in the
/// order they became active.
/// </summary>
public sealed class AnimationSystem : EngineSystem
{
    private readonly List<AnimationController> _controllers = [];
    private readonly List<AnimationController> _running = [];

    public int ControllerCount => _controllers.Count;

    /// <summary>The animation system of <paramref name="runtime"/>, installed on first use.</summary>
    public static AnimationSystem Require(GameRuntime runtime) => runtime.GetOrInstall<AnimationSystem>();

    internal void Add(AnimationController c)
    {
        if (!_controllers.Contains(c)) _controllers.Add(c);
    }

    internal void Remove(AnimationController c) => _controllers.Remove(c);

    protected override void OnFrame()
    {
        if (_controllers.Count == 0) return;
        var dt = Runtime.Clock.FrameTime;
        _running.AddRange(_controllers);
        foreach (var c in _running)
        {
            if (!c.IsActiveAndEnabled) continue;
            try { c.Advance(dt); }
            catch (Exception ex) { Lifecycle.Report(ex, c, "animation update"); }
        }
        _running.Clear();
    }
}
