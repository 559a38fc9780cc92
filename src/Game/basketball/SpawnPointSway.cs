using ZizuziVedi.Engine;

namespace ZizuziVedi.Game.BasketballGame;

/// <summary>
/// Sways the basketball spawn point from side to side while a game runs, so every ball waits at another place
/// in front of the hoop and a throw must be aimed: a straight swipe only scores from the middle. The first ball
/// of a game appears in the middle.
/// </summary>
public sealed class SpawnPointSway : Component
{
    /// <summary>Greatest distance from the middle, metres.</summary>
    public float amplitude = 0.5f;

    /// <summary>Seconds of one sway there and back.</summary>
    public float period = 3.4f;

    [NonSerialized] private float _middleX;
    [NonSerialized] private float _played;

    protected override void OnCreated() => _middleX = Transform.Position.X;

    protected override void OnFrame()
    {
        if (Basketball.startMenu || Basketball.gameOver) return;
        _played += Time.FrameTime;
        var x = _middleX + amplitude * MathF.Sin(2f * MathF.PI * _played / period);
        Transform.Position = Transform.Position with { X = x };
    }
}
