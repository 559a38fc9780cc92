using ZizuziVedi.Engine;

namespace ZizuziVedi.Game.Frontend;

/// <summary>The main menu's two destinations that go through scene changes: the lobby and the single-player match.</summary>
public sealed class MainMenu : Component
{
    public string lobbyName = "Lobby";

    public void _LoadLobby() => SceneLoader.Load(lobbyName);

    public void _Singleplayer()
    {
        LoadSceneNameStore.instance!.sceneLoadName = "Soccer Offline";
        SceneLoader.Load("Loading");
    }
}
