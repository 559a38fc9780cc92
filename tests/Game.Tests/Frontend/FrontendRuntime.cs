using ZizuziVedi.Engine;
using ZizuziVedi.Engine.UI;

namespace ZizuziVedi.Game.Tests.Frontend;

/// <summary>A headless engine for the front-end parts, with a canvas to put interface elements on.</summary>
internal sealed class FrontendRuntime : IDisposable
{
    public FrontendRuntime(float frameTime = 0.05f)
    {
        FrameTime = frameTime;
        Runtime = new GameRuntime(new RuntimeOptions { Seed = 1 });
        Runtime.MakeCurrent();
    }

    public GameRuntime Runtime { get; }
    public float FrameTime { get; }

    private Canvas? _canvas;
    public Canvas Canvas => _canvas ??= UIFactory.Canvas();

    public UIRect Element(string name) => UIFactory.Element(Canvas, name);

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Runtime.RunFrame(FrameTime);
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of game time.</summary>
    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds / FrameTime));

    public void Dispose() => Runtime.Dispose();
}
