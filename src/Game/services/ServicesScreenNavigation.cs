using ZizuziVedi.Engine;
using ZizuziVedi.Game.Hosting;

namespace ZizuziVedi.Game.Services;

/// <summary>The way back from the leaderboard and cloud-save screens.</summary>
public sealed class ServicesScreenNavigation : Component
{
    public void BackHome() => GameRuntime.Require().Scenes.Load(GameOptions.MainMenuScene);
}
