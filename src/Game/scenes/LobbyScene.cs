/*
 * Assembles the lobby: the online session, the stadium with a drifting camera, the helper objects
 * and sound, and last the lobby panel with its interface. LobbyMainPanel is created on an inactive
 * object, LobbySceneUi.Build fills its fields, and only then is the object switched on, so new
 * wiring belongs between those two SetActive calls.
 */
using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Networking;
using ZizuziVedi.Engine.Rendering;
using ZizuziVedi.Game.Content;
using ZizuziVedi.Game.Frontend;
using ZizuziVedi.Game.OnlineMatch;
using ZizuziVedi.Game.Services;

namespace ZizuziVedi.Game.Scenes;

/// <summary>The lobby: the stadium behind the login, room and player panels of the online match.</summary>
public static class LobbyScene
{
    public const string Name = "Lobby";

    public static void Build()
    {
        OnlineConnection.Session();
        PitchBuilder.Sun();
        PitchBuilder.Pitch();
        PitchBuilder.Goal();
        PitchBuilder.Stadium();
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.ClearColor = new Color(0.52f, 0.7f, 0.9f);
        var drift = cameraObject.AddComponent<CameraDrift>();
        // The camera's path is centred 13 units in front of the point it looks at (16 - 3), 4 to
        // the side and 1.8 higher.
        drift.Focus = new Vector3(0, 1.0f, PitchBuilder.GoalLineZ - 3f);
        drift.Center = new Vector3(4f, 2.8f, PitchBuilder.GoalLineZ - 16f);

        var lang = new SceneObject("Lang");
        lang.AddComponent<Lang>();
        lang.AddComponent<LangPreference>();
        new SceneObject("LoadSceneNameStore").AddComponent<LoadSceneNameStore>();
        // Kept in a variable because the lobby panel is given this component further down.
        var leaderboards = new SceneObject("Leaderboards").AddComponent<Leaderboards>();
        new SceneObject("RoomPlayerNumbering").AddComponent<RoomPlayerNumbering>();
        SceneAudio.Build(AudioController.MusicIn.Lobby);

        var lobbyObject = new SceneObject("LobbyMainPanel");
        lobbyObject.SetActive(false); // wired before it wakes up
        var lobby = lobbyObject.AddComponent<LobbyMainPanel>();
        lobby.sceneGamePlayName = SoccerOnlineScene.Name;
        lobby.leaderboards = leaderboards;
        LobbySceneUi.Build(lobby);
        lobbyObject.SetActive(true);
    }
}
