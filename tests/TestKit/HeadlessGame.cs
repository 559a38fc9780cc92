using System.Diagnostics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Hosting;

namespace ZizuziVedi.TestKit;

/// <summary>
/// A headless engine made current on the test's thread and run frame by frame with a fixed frame time: the one
/// way every test builds an engine. A scene test boots it, loads a scene, then goes through described steps and
/// waits; a failure names the step it happened in and, for a wait, the condition that never held.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    private string? _step;

    /// <param name="frameTime">seconds each frame passes to the engine</param>
    /// <param name="seed">the engine's random seed; null for a seed of the moment</param>
    /// <param name="installSystems">install the engine's systems up front, as the game's start-up does; otherwise each comes on first use</param>
    public HeadlessGame(float frameTime = 1f / 60f, int? seed = 1, bool installSystems = false)
    {
        FrameTime = frameTime;
        Runtime = new GameRuntime(new RuntimeOptions { Seed = seed });
        Runtime.MakeCurrent();
        if (installSystems) EngineSystems.InstallAll(Runtime);
    }

    public GameRuntime Runtime { get; }

    public float FrameTime { get; }

    /// <summary>Every message the engine has logged so far.</summary>
    public string[] LogLines => [.. Runtime.LogCapture.Snapshot().Select(e => e.Message)];

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Runtime.RunFrame(FrameTime);
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of game time (rounded to whole frames).</summary>
    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds / FrameTime));

    /// <summary>Runs frames until <paramref name="condition"/> holds; returns how many ran, or -1 after <paramref name="limit"/>.</summary>
    public int FramesUntil(Func<bool> condition, int limit = 10_000)
    {
        for (var i = 1; i <= limit; i++)
        {
            Runtime.RunFrame(FrameTime);
            if (condition()) return i;
        }
        return -1;
    }

    /// <summary>Registers <paramref name="build"/> as the scene <paramref name="name"/> and loads it at once.</summary>
    public void Load(string name, Action build)
    {
        Runtime.Scenes.Register(name, build);
        if (!Runtime.Scenes.LoadNow(name)) throw new StepFailedException($"the scene '{name}' did not load");
    }

    /// <summary>Runs one described step of a scene test; whatever fails inside it is reported under its description.</summary>
    public void Step(string description, Action action)
    {
        var outer = _step;
        _step = description;
        try { action(); }
        catch (StepFailedException) { throw; }
        catch (Exception ex) { throw new StepFailedException($"step '{description}' failed: {ex.Message}", ex); }
        finally { _step = outer; }
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, for at most <paramref name="seconds"/> of game time;
    /// a wait that runs out fails, naming the step and <paramref name="what"/>.
    /// </summary>
    public void Until(string what, Func<bool> condition, float seconds = 30f)
    {
        var limit = Math.Max(1, (int)MathF.Ceiling(seconds / FrameTime));
        if (condition()) return;
        if (FramesUntil(condition, limit) < 0)
            throw new StepFailedException($"{Where}waited {limit} frames ({seconds:0.##} s of game time) until {what}, and it never held");
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, sleeping a moment between them, for work that goes on
    /// outside the engine (servers, sockets); false when it still does not hold after <paramref name="seconds"/> of wall time.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            Runtime.RunFrame(FrameTime);
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>As <see cref="RunUntil"/>, failing with the step, <paramref name="what"/> and <paramref name="detail"/> when the time runs out.</summary>
    public void UntilReal(string what, Func<bool> condition, double seconds = 10, Func<string>? detail = null)
    {
        if (!RunUntil(condition, seconds))
            throw new StepFailedException($"{Where}waited {seconds:0.##} s until {what}, and it never held{(detail == null ? "" : "\n" + detail())}");
    }

    private string Where => _step == null ? "" : $"step '{_step}': ";

    /// <summary>Shuts the engine down: the scene's objects leave while the systems still run, then the systems stop.</summary>
    public void Dispose() => Runtime.Dispose();
}

/// <summary>A described step or wait of a <see cref="HeadlessGame"/> that failed.</summary>
public sealed class StepFailedException(string message, Exception? inner = null) : Exception(message, inner);
