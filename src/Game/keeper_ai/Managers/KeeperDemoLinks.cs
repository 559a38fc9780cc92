using ZizuziVedi.Engine;

namespace ZizuziVedi.Game.KeeperAi;

/// <summary>The keeper demo's way back to the main menu.</summary>
public sealed class KeeperDemoLinks : Component
{
    public const string MainMenuScene = "ZizuziVedi-MainMenu";

    public void Back() => GameRuntime.Require().Scenes.Load(MainMenuScene);
}
