using ZizuziVedi.Engine;

namespace ZizuziVedi.Game.Frontend;

/// <summary>Carries a floating score text and a colour from the scene; it has no behaviour of its own.</summary>
public sealed class ScoreEffect : Component
{
    public Component? scoreText;
    public Color color = Color.White;

    /// <summary>Does nothing.</summary>
    public void MakeTextColour(Component? ball) { }
}
