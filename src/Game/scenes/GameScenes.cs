/*
 * Hands the scene manager a name and a build method for each scene, as the one list that ties the
 * two together. The build methods are passed as delegates and not called here.
 */
using ZizuziVedi.Engine;

namespace ZizuziVedi.Game.Scenes;

/// <summary>Every scene of the game, registered by name.</summary>
public static class GameScenes
{
    /// <summary>
    /// A new scene needs its own line here before it can be found by name.
    /// </summary>
    public static void RegisterAll(SceneManager scenes)
    {
        scenes.Register(MainMenuScene.Name, MainMenuScene.Build);
        scenes.Register(SoccerOfflineScene.Name, SoccerOfflineScene.Build);
        scenes.Register(LoadingSceneBuilder.Name, LoadingSceneBuilder.Build);
        scenes.Register(BasketballScene.Name, BasketballScene.Build);
        scenes.Register(KeeperDemoScene.Name, KeeperDemoScene.Build);
        scenes.Register(AnimationPreviewScene.Name, AnimationPreviewScene.Build);
        scenes.Register(LeaderboardScene.Name, LeaderboardScene.Build);
        scenes.Register(CloudSaveScene.Name, CloudSaveScene.Build);
        scenes.Register(LobbyScene.Name, LobbyScene.Build);
        scenes.Register(SoccerOnlineScene.Name, SoccerOnlineScene.Build);
    }
}
