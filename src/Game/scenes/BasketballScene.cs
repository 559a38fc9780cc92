using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Rendering;
using ZizuziVedi.Game.BasketballGame;
using ZizuziVedi.Game.Common;
using ZizuziVedi.Game.Content;

namespace ZizuziVedi.Game.Scenes;

/// <summary>The basketball mini-game: a court corner with the basket, the ball's spawn point, the camera behind it and the menus.</summary>
public static class BasketballScene
{
    public const string Name = "Basketball";

    public static readonly Vector3 SpawnPoint = new(0f, 1.6f, 0f);
    public static readonly Vector3 CameraPosition = new(0f, 2.05f, -1.45f);
    public static readonly Vector3 CameraFocus = new(0f, 2.45f, 3.2f);

    public static void Build()
    {
        // The throw forces are tuned for Earth's gravity, whatever the previous scene used.
        new SceneObject("Gravity").AddComponent<SceneGravity>();
        var lang = new SceneObject("Lang");
        lang.AddComponent<Frontend.Lang>();
        lang.AddComponent<Frontend.LangPreference>();
        BasketballCourt.Light();
        BasketballCourt.Floor();
        BasketballCourt.Walls();
        BasketballCourt.Basket();

        var hoop = new SceneObject("Hoop");
        // The effect appears 0.85 m along z from the hoop: the trigger sits there, just under the ring.
        hoop.Transform.Position = BasketballCourt.RingCenter - Hoop.EffectOffset;
        var volume = hoop.AddComponent<Engine.Physics.BoxCollider>();
        volume.IsTrigger = true;
        volume.Center = Hoop.EffectOffset - new Vector3(0f, 0.16f, 0f);
        volume.Size = new Vector3(0.3f, 0.16f, 0.3f);
        hoop.AddComponent<Hoop>().effect = BasketballEffects.BasketBurst();

        var spawn = new SceneObject("spawnpoint");
        spawn.Transform.Position = SpawnPoint;
        spawn.AddComponent<SpawnPointSway>();

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = CameraPosition;
        cameraObject.Transform.LookAt(CameraFocus);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.ClearColor = new Color(0.2f, 0.22f, 0.27f);
        var controller = cameraObject.AddComponent<Basketball>();
        controller.ball = BasketballBall.Template();

        BasketballMenus.Build(controller);

        new SceneObject("Saved settings").AddComponent<DestroySavedSettings>();
    }
}
