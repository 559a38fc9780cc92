using ZizuziVedi.Engine;

namespace ZizuziVedi.Game.Frontend;

/// <summary>The result screen's button back to the menu.</summary>
public sealed class UIResultGame : Component
{
    public string menuSceneName = "";

    public void _BackToMenu() => GameRuntime.Require().Scenes.Load(menuSceneName);
}
