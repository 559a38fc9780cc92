using ZizuziVedi.Engine;

namespace ZizuziVedi.Game.BasketballGame;

/// <summary>The basketball game's on-screen parts, under the names its controller looks up.</summary>
public static class BasketballMenus
{
    public static void Build(Basketball controller)
    {
        _ = controller;
        new SceneObject("Start menu");
        new SceneObject("Best");
        new SceneObject("Score");
        new SceneObject("time left");
        new SceneObject("Game over menu");
    }
}
