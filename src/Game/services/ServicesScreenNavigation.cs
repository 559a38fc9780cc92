using ZizuziVedi.Engine;

namespace ZizuziVedi.Game.Services;

/// <summary>The way back from the leaderboard and cloud-save screens.</summary>
public sealed class ServicesScreenNavigation : Component
{
    public const string MainMenuScene = "ZizuziVedi-MainMenu";

    public void BackHome() => GameRuntime.Require().Scenes.Load(MainMenuScene);
}
