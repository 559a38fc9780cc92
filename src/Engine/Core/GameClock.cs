namespace ZizuziVedi.Engine;

/// <summary>
/// The engine's notion of time. Scaled time stops when <see cref="Scale"/> is 0; unscaled time always runs.
/// During a physics step <see cref="FrameTime"/> reads as the fixed step, so per-step code can use it too.
/// </summary>
public sealed class GameClock
{
    private float _scale = 1f;
    private float _frameTime;

    /// <summary>Scaled duration of the current frame (the fixed step while a physics step runs).</summary>
    public float FrameTime => InPhysicsStep ? FixedStep : _frameTime;

    /// <summary>Duration of the current frame in real (unscaled) seconds.</summary>
    public float UnscaledFrameTime { get; private set; }

    /// <summary>Multiplier applied to frame time; 0 freezes scaled time, negative values are taken as 0.</summary>
    public float Scale
    {
        get => _scale;
        set => _scale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Running scaled game time since the engine started.</summary>
    public double Elapsed { get; private set; }

    /// <summary>Running unscaled time since the engine started.</summary>
    public double UnscaledElapsed { get; private set; }

    /// <summary>Length of one physics step in scaled seconds.</summary>
    public float FixedStep { get; set; } = 0.02f;

    /// <summary>Most physics steps run in one frame; a long frame drops the rest rather than spiralling.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    public long FrameCount { get; private set; }

    /// <summary>Frames per second the window host aims for; -1 or 0 means as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = 60;

    public bool InPhysicsStep { get; internal set; }

    internal double FixedAccumulator;

    internal void BeginFrame(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0f) unscaledDelta = 0f;
        UnscaledFrameTime = unscaledDelta;
        _frameTime = unscaledDelta * _scale;
        Elapsed += _frameTime;
        UnscaledElapsed += unscaledDelta;
        FixedAccumulator += _frameTime;
        FrameCount++;
    }

    /// <summary>How many fixed steps this frame owes, consuming them from the accumulator.</summary>
    internal int TakeFixedSteps()
    {
        if (FixedStep <= 0f) return 0;
        var steps = (int)Math.Floor((FixedAccumulator + 1e-9) / FixedStep);
        if (steps <= 0) return 0;
        FixedAccumulator -= steps * (double)FixedStep;
        if (steps > MaxStepsPerFrame)
        {
            steps = MaxStepsPerFrame;
            FixedAccumulator = 0;
        }
        return steps;
    }
}

/// <summary>Static access to the clock of the engine running on this thread.</summary>
public static class Time
{
    private static GameClock Clock => GameRuntime.Require().Clock;

    public static float FrameTime => Clock.FrameTime;
    public static float UnscaledFrameTime => Clock.UnscaledFrameTime;
    public static float Scale { get => Clock.Scale; set => Clock.Scale = value; }
    public static double Elapsed => Clock.Elapsed;
    public static double UnscaledElapsed => Clock.UnscaledElapsed;
    public static float FixedStep { get => Clock.FixedStep; set => Clock.FixedStep = value; }
    public static long FrameCount => Clock.FrameCount;
    public static int TargetFrameRate { get => Clock.TargetFrameRate; set => Clock.TargetFrameRate = value; }
}
