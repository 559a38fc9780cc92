using ZizuziVedi.Engine;

namespace ZizuziVedi.Engine.Tests;

/// <summary>A headless engine made current on the test's thread, with a fixed frame time.</summary>
public sealed class TestEngine : IDisposable
{
    public TestEngine(float frameTime = 1f / 60f)
    {
        FrameTime = frameTime;
        Runtime = new GameRuntime(new RuntimeOptions { Seed = 1 });
        Runtime.MakeCurrent();
    }

    public GameRuntime Runtime { get; }
    public float FrameTime { get; }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Runtime.RunFrame(FrameTime);
    }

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

    public void Dispose()
    {
        Recorder.Ambient = null;
        Runtime.Dispose();
    }
}

/// <summary>Writes every hook it receives into a shared journal.</summary>
public class Recorder : Component
{
    /// <summary>Journal used by recorders whose own journal is not set (so creation hooks are seen too).</summary>
    [ThreadStatic] public static List<string>? Ambient;

    public List<string>? Journal;
    public string Label = "r";

    private void Note(string hook) => (Journal ?? Ambient)?.Add($"{Label}.{hook}");

    protected override void OnCreated() => Note("created");
    protected override void OnEnabled() => Note("enabled");
    protected override void OnFirstActive() => Note("first");
    protected override void OnPhysicsStep() => Note("step");
    protected override void OnFrame() => Note("frame");
    protected override void OnAfterFrame() => Note("after");
    protected override void OnDisabled() => Note("disabled");
    protected override void OnRemoved() => Note("removed");
}
