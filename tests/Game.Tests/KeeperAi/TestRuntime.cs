using ZizuziVedi.Engine;

namespace ZizuziVedi.Game.Tests.KeeperAi;

/// <summary>A headless engine made current on the test's thread, run frame by frame with a fixed frame time.</summary>
internal sealed class TestRuntime : IDisposable
{
    public TestRuntime(float frameTime = 0.1f, int seed = 1)
    {
        FrameTime = frameTime;
        Runtime = new GameRuntime(new RuntimeOptions { Seed = seed });
        Runtime.MakeCurrent();
    }

    public GameRuntime Runtime { get; }

    public float FrameTime { get; }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Runtime.RunFrame(FrameTime);
    }

    /// <summary>
    /// Removes the scene's objects while the engine's systems still run (bodies leave a live physics world), then
    /// shuts the engine down.
    /// </summary>
    public void Dispose()
    {
        foreach (var root in Runtime.Scenes.Active.RootObjects.ToArray()) root.RemoveNow();
        Runtime.Dispose();
    }
}
