using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Physics;
using ZizuziVedi.Engine.Rendering;
using ZizuziVedi.Game.BasketballGame;
using ZizuziVedi.Game.Scenes;

namespace ZizuziVedi.Game.Tests.Basketball;

/// <summary>The "Basketball" scene in a headless engine, with pointer gestures through the main camera.</summary>
internal sealed class BasketballWorld : IDisposable
{
    /// <summary>The game's state is class-wide: tests that play it run one at a time.</summary>
    public const string Collection = "basketball state";

    public const float FrameTime = 1f / 60f;

    public BasketballWorld(Action<GameRuntime>? beforeLoad = null)
    {
        Game = new HeadlessGame(FrameTime, seed: 3, installSystems: true);
        beforeLoad?.Invoke(Runtime);
        Game.Load(BasketballScene.Name, BasketballScene.Build);
        Frames(1);
    }

    /// <summary>The headless engine the scene runs in, for described steps and waits.</summary>
    public HeadlessGame Game { get; }

    public GameRuntime Runtime => Game.Runtime;

    public ZizuziVedi.Game.BasketballGame.Basketball Controller =>
        Camera.Main!.GetComponent<ZizuziVedi.Game.BasketballGame.Basketball>()!;

    public void Frames(int count) => Game.Frames(count);

    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / FrameTime));

    /// <summary>The balls still carrying their throwing component (the one at the spawn point, or one thrown less than 0.3 s ago).</summary>
    public Shooting[] ControllableBalls => SceneObject.FindComponents<Shooting>();

    public SceneObject RestingBall => Assert.Single(ControllableBalls).SceneObject;

    public Vector2 ScreenPointOf(SceneObject o)
    {
        var s = Camera.Main!.WorldToScreenPoint(o.Transform.Position);
        return new Vector2(s.X, s.Y);
    }

    public string? Label(string objectName) => SceneLabels.Read(SceneObject.Find(objectName));

    /// <summary>Presses on the ball, moves the pointer by <paramref name="delta"/> over a few frames, then releases.</summary>
    public void SwipeFrom(SceneObject ball, Vector2 delta, int frames = 6)
    {
        var from = ScreenPointOf(ball);
        Runtime.Input.PointerDown(from);
        Frames(1);
        for (var i = 1; i <= frames; i++)
        {
            Runtime.Input.PointerMove(from + delta * i / frames);
            Frames(1);
        }
        Runtime.Input.PointerUp(from + delta);
        Frames(1);
    }

    public void Dispose()
    {
        Game.Dispose();
        ZizuziVedi.Game.BasketballGame.Basketball.score = 0;
        ZizuziVedi.Game.BasketballGame.Basketball.gameOver = false;
        ZizuziVedi.Game.BasketballGame.Basketball.startMenu = false;
    }
}
