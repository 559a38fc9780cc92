using ZizuziVedi.Engine;
using ZizuziVedi.Engine.UI;

namespace ZizuziVedi.Game.OnlineMatch;

/// <summary>One player's row of the match overview: name, score, balls left, on the player's colour.</summary>
public sealed class PlayerOverviewEntry : Component
{
    public TextLabel? uiText;
    public TextLabel? scoreText;
    public TextLabel? liveText;
    public Image? bgText;
}
