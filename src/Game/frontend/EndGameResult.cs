namespace ZizuziVedi.Game.Frontend;

/// <summary>The result of a match for the local player (stored in scene data, so the numbers are fixed).</summary>
public enum EndGameResult
{
    Win = 0,
    Loss = 1,
}
