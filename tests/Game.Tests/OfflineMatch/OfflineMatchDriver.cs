using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Rendering;
using ZizuziVedi.Engine.UI;
using ZizuziVedi.Game.OfflineMatch;

namespace ZizuziVedi.Game.Tests.OfflineMatch;

/// <summary>Plays the offline match as a player would: swipes through the pointer and reads the labels.</summary>
internal static class OfflineMatchDriver
{
    /// <summary>The match's score and flags are class-wide: tests that load the match run one at a time.</summary>
    public const string Collection = "offline match state";

    public const float Frame = 1f / 60f;

    public static SoccerBallOff? Ball => SceneObject.FindComponent<SoccerBallOff>();

    public static string Label(string name) => SceneObject.Find(name)?.GetComponent<TextLabel>()?.Text ?? "";

    public static string ResultLine => SceneObject.Find("ResultText")?.GetComponent<TextLabel>()?.Text ?? "";

    /// <summary>Presses on the ball, drags by <paramref name="delta"/> pixels over a few frames and releases.</summary>
    public static void Swipe(GameRuntime runtime, Vector2 delta, int frames = 9)
    {
        var ball = Ball ?? throw new InvalidOperationException("no ball to swipe");
        var s = Camera.Main!.WorldToScreenPoint(ball.Transform.Position);
        var from = new Vector2(s.X, s.Y);
        runtime.Input.PointerDown(from);
        runtime.RunFrame(Frame);
        for (var i = 1; i <= frames; i++)
        {
            runtime.Input.PointerMove(from + delta * (i / (float)frames));
            runtime.RunFrame(Frame);
        }
        runtime.Input.PointerUp(from + delta);
        runtime.RunFrame(Frame);
    }

    public static void RunSeconds(GameRuntime runtime, float seconds)
    {
        for (var t = 0f; t < seconds; t += Frame) runtime.RunFrame(Frame);
    }
}
