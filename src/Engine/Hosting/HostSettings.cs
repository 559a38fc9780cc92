namespace ZizuziVedi.Engine.Hosting;

/// <summary>How a host runs the frame loop.</summary>
public sealed class HostSettings
{
    public string Title { get; init; } = "ZizuziVedi";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    /// <summary>Game time per frame; headless runs default to 1/60 s, the window uses the measured time when unset.</summary>
    public float? FixedFrameTime { get; init; }

    /// <summary>Pace headless frames to the wall clock.</summary>
    public bool Realtime { get; init; }

    /// <summary>Stop after this many frames (exit code 0).</summary>
    public long? MaxFrames { get; init; }

    /// <summary>Where the window host keeps the window's placement between runs; null keeps nothing.</summary>
    public Settings.SettingsStore? PlacementStore { get; init; }

    /// <summary>Whether the window opens where the last run left it (else at <see cref="Width"/> × <see cref="Height"/>, centred).</summary>
    public bool RestorePlacement { get; init; }

    /// <summary>Longest frame the window host will simulate in one go, in seconds.</summary>
    public float MaxFrameTime { get; init; } = 0.1f;
}

/// <summary>Runs the engine's frames until the game quits; returns the process exit code.</summary>
public interface IGameHost
{
    int Run(GameRuntime runtime, HostSettings settings, Action? beforeFirstFrame = null);
}
