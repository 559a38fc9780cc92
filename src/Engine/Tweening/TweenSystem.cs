namespace ZizuziVedi.Engine.Tweening;

/// <summary>
/// Advances every running tween once a frame, in the systems' frame phase (after components' frame hooks and
/// timed sequences, before the after-frame hooks and the interface layout). A tween made during a frame first
/// moves in the next one. Tweens on unscaled time use the real frame time.
/// </summary>
public sealed class TweenSystem : EngineSystem
{
    private readonly List<Tween> _running = [];
    private readonly List<Tween> _added = [];

    public override int Order => 50;

    public int RunningCount => _running.Count + _added.Count;


    public T Add<T>(T tween) where T : Tween
    {
        tween.CreatedFrame = Runtime.Clock.FrameCount;
        _added.Add(tween);
        return tween;
    }

    /// <summary>Kills every tween linked to <paramref name="sceneObject"/>; returns how many.</summary>
    public int KillAll(SceneObject sceneObject)
    {
        var n = 0;
        foreach (var t in _running)
            if (t.Link == sceneObject && t.IsActive) { t.Kill(); n++; }
        foreach (var t in _added)
            if (t.Link == sceneObject && t.IsActive) { t.Kill(); n++; }
        return n;
    }

    protected override void OnFrame()
    {
        if (_added.Count > 0)
        {
            _running.AddRange(_added);
            _added.Clear();
        }
        var clock = Runtime.Clock;
        var frame = clock.FrameCount;
        var keep = 0;
        for (var i = 0; i < _running.Count; i++)
        {
            var t = _running[i];
            var alive = t.CreatedFrame >= frame ? t.IsActive : Step(t, t.Unscaled ? clock.UnscaledFrameTime : clock.FrameTime);
            if (alive) _running[keep++] = t;
        }
        _running.RemoveRange(keep, _running.Count - keep);
    }

    private static bool Step(Tween t, float delta)
    {
        try { return t.Advance(delta); }
        catch (Exception ex)
        {
            Log.Exception(ex, "a tween failed and was killed");
            t.Kill();
            return false;
        }
    }

    protected override void OnShutdown()
    {
        _running.Clear();
        _added.Clear();
    }
}
