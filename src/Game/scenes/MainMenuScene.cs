/*
 * Assembles the main menu by creating its objects in one pass. PitchBuilder supplies the stadium,
 * and the ball and the drifting camera are placed relative to its goal line. Objects carrying the
 * leaderboard, scene-name and menu components follow, then MainMenuUi lays the interface on its
 * own canvas and AdsSceneParts adds its parts.
 */
using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Rendering;
using ZizuziVedi.Game.Content;
using ZizuziVedi.Game.Frontend;
using ZizuziVedi.Game.Services;

namespace ZizuziVedi.Game.Scenes;

/// <summary>The main menu: a lit stadium backdrop with the goal, a ball on the spot and a slowly drifting camera, under the menu's interface.</summary>
public static class MainMenuScene
{
    public const string Name = "ZizuziVedi-MainMenu";

    public static void Build()
    {
        PitchBuilder.Sun();
        PitchBuilder.Pitch();
        PitchBuilder.Goal();
        PitchBuilder.Stadium();

        var ball = PitchBuilder.Ball("Ball");
        ball.Transform.Position = new Vector3(0.6f, 0.11f, PitchBuilder.GoalLineZ - 11f);
        ball.Transform.Rotation = MathUtil.FromEulerDegrees(20f, 35f, 0f);

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.ClearColor = new Color(0.52f, 0.7f, 0.9f);
        var drift = cameraObject.AddComponent<CameraDrift>();
        // Focus lies 3 units in front of the goal line and Center 17, so the drift is centred 14
        // units behind the point it looks towards.
        drift.Focus = new Vector3(0, 1.0f, PitchBuilder.GoalLineZ - 3f);
        drift.Center = new Vector3(-4f, 2.6f, PitchBuilder.GoalLineZ - 17f);

        new SceneObject("Leaderboards").AddComponent<Leaderboards>();
        new SceneObject("LoadSceneNameStore").AddComponent<Frontend.LoadSceneNameStore>();
        new SceneObject("MainMenu").AddComponent<Frontend.MainMenu>();
        MainMenuUi.Build();
        AdsSceneParts.AddToMainMenu();
    }
}
