namespace ZizuziVedi.Engine.Tweening;

public enum LoopType
{
    /// <summary>Each run starts again from the start value.</summary>
    Restart,
    /// <summary>Runs alternate forwards and backwards.</summary>
    Yoyo,
    /// <summary>Each run starts where the last ended, moving on by the same change.</summary>
    Incremental,
}

/// <summary>
/// A value animated over time by the tween system. Configure it fluently right after creating it; it starts
/// moving on the next frame. It completes after its runs (raising <see cref="OnComplete"/> once), or is killed
/// (no completion callback). A tween linked to a scene object is killed when that object is removed.
/// </summary>
public abstract class Tween
{
    private Action? _onComplete;
    private TaskCompletionSource? _finished;
    private float _elapsed;
    private int _loopsDone;

    public float Duration { get; private set; }
    public Ease Ease { get; private set; } = Tweens.DefaultEase;
    /// <summary>Number of runs; -1 runs without end.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; } = LoopType.Restart;
    /// <summary>Runs on real time, whatever the time scale.</summary>
    public bool Unscaled { get; private set; }
    public bool Snapping { get; private set; }
    public SceneObject? Link { get; private set; }

    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive => !IsComplete && !IsKilled;

    public bool IsPaused { get; private set; }

    public bool IsPlaying => IsActive && !IsPaused;

    /// <summary>Runs completed so far.</summary>
    public int CompletedLoops => _loopsDone;

    internal long CreatedFrame;

    protected Tween(float duration) => Duration = MathF.Max(0f, duration);

    public Tween SetEase(Ease ease) { Ease = ease; return this; }

    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = type;
        return this;
    }

    public Tween SetUnscaled(bool unscaled = true) { Unscaled = unscaled; return this; }

    /// <summary>Rounds the values to whole units.</summary>
    public Tween SetSnapping(bool snapping = true) { Snapping = snapping; return this; }

    /// <summary>Kills the tween when <paramref name="sceneObject"/> is removed.</summary>
    public Tween SetLink(SceneObject? sceneObject) { Link = sceneObject; return this; }

    public Tween OnComplete(Action? callback) { _onComplete = callback; return this; }

    public Tween Pause() { IsPaused = true; return this; }

    public Tween Play() { IsPaused = false; return this; }

    /// <summary>Stops the tween where it is; the completion callback is not raised unless <paramref name="complete"/>.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            Apply(FinalProgress(), Loops < 0 ? 0 : Loops - 1);
            Finish();
            return;
        }
        IsKilled = true;
        _finished?.TrySetResult();
    }

    /// <summary>Completes when the tween completes or is killed.</summary>
    public Task WaitForCompletion()
    {
        if (!IsActive) return Task.CompletedTask;
        _finished ??= new TaskCompletionSource();
        return _finished.Task;
    }

    /// <summary>Advances by <paramref name="delta"/> seconds; false once the tween is over.</summary>
    internal bool Advance(float delta)
    {
        if (!IsActive) return false;
        if (Link != null && Link.IsRemoved)
        {
            Kill();
            return false;
        }
        if (IsPaused) return true;
        _elapsed += delta;
        if (Duration <= 0f)
        {
            Apply(FinalProgress(), Loops < 0 ? 0 : Loops - 1);
            if (Loops < 0) return true;
            _loopsDone = Loops;
            Finish();
            return false;
        }
        while (_elapsed >= Duration && (Loops < 0 || _loopsDone < Loops - 1))
        {
            _elapsed -= Duration;
            _loopsDone++;
        }
        if (_elapsed >= Duration)
        {
            _loopsDone = Loops;
            Apply(FinalProgress(), Loops - 1);
            Finish();
            return false;
        }
        var t = Easing.Evaluate(Ease, _elapsed / Duration);
        Apply(LoopType == LoopType.Yoyo && _loopsDone % 2 == 1 ? 1f - t : t, _loopsDone);
        return true;
    }

    private float FinalProgress() => LoopType == LoopType.Yoyo && Loops > 0 && Loops % 2 == 0 ? 0f : 1f;

    private void Finish()
    {
        IsComplete = true;
        try { _onComplete?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex, "tween completion callback failed"); }
        _finished?.TrySetResult();
    }

    /// <summary>Sets the value for eased progress <paramref name="progress"/> of run number <paramref name="loop"/>.</summary>
    protected abstract void Apply(float progress, int loop);
}
