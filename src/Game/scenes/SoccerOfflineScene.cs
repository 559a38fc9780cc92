using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Physics;
using ZizuziVedi.Engine.Rendering;
using ZizuziVedi.Game.Content;
using ZizuziVedi.Game.Content.Keeper;
using ZizuziVedi.Game.Frontend;
using ZizuziVedi.Game.OfflineMatch;

namespace ZizuziVedi.Game.Scenes;

/// <summary>
/// The offline match: the stadium end with its goal, six targets on the goal face, the animated keeper with its
/// reaction volume, the ball template at the spawn point, the camera behind the ball and the match interface.
/// Built in steps so the loading screen's bar moves.
/// </summary>
public static class SoccerOfflineScene
{
    public const string Name = "Soccer Offline";

    /// <summary>Gravity of the match: stronger than Earth's, so a quick swipe gives a fast, dipping shot.</summary>
    public static readonly Vector3 MatchGravity = new(0f, -30f, 0f);

    public static IEnumerable<float> Build()
    {
        var lang = new SceneObject("Lang");
        lang.AddComponent<Lang>();
        lang.AddComponent<LangPreference>();
        new SceneObject("Gravity").AddComponent<SceneGravity>().Gravity = MatchGravity;
        PitchBuilder.Sun();
        yield return 0.1f;

        PitchBuilder.Pitch();
        yield return 0.2f;
        PitchBuilder.Goal();
        OfflineMatchContent.Colliders();
        yield return 0.3f;
        PitchBuilder.Stadium();
        yield return 0.4f;

        var effects = new[]
        {
            OfflineMatchContent.HitEffect(TargetOff.OptionsList.ninetyPoints),
            OfflineMatchContent.HitEffect(TargetOff.OptionsList.sixtyPoints),
            OfflineMatchContent.HitEffect(TargetOff.OptionsList.thirtyPoints),
            OfflineMatchContent.HitEffect(TargetOff.OptionsList.tenPoints),
        };
        var z = PitchBuilder.GoalLineZ - 0.15f;
        const float corner = 0.5f;
        var edgeX = PitchBuilder.GoalWidth / 2f - corner - 0.12f;
        OfflineMatchContent.Target(TargetOff.OptionsList.ninetyPoints, new Vector3(-edgeX, PitchBuilder.GoalHeight - corner - 0.12f, z), corner, effects);
        OfflineMatchContent.Target(TargetOff.OptionsList.ninetyPoints, new Vector3(edgeX, PitchBuilder.GoalHeight - corner - 0.12f, z), corner, effects);
        yield return 0.5f;
        OfflineMatchContent.Target(TargetOff.OptionsList.sixtyPoints, new Vector3(-edgeX, corner + 0.1f, z), corner, effects);
        OfflineMatchContent.Target(TargetOff.OptionsList.sixtyPoints, new Vector3(edgeX, corner + 0.1f, z), corner, effects);
        OfflineMatchContent.Target(TargetOff.OptionsList.thirtyPoints, new Vector3(0f, 1.75f, z), 0.55f, effects);
        OfflineMatchContent.Target(TargetOff.OptionsList.tenPoints, new Vector3(0f, 0.55f, z), 0.45f, effects);
        yield return 0.6f;

        var keeper = Keeper();
        var jump = new SceneObject("Jump");
        // Tall enough that a lofted shot, still rising as it passes, wakes the keeper too.
        jump.Transform.Position = new Vector3(0f, 4f, PitchBuilder.GoalLineZ - 5.5f);
        var volume = jump.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(PitchBuilder.GoalWidth + 2f, 8f, 1f);
        jump.AddComponent<Jump>().goalKeeper = keeper;
        yield return 0.75f;

        var spawn = new SceneObject("spawnpoint");
        spawn.Transform.Position = OfflineMatchContent.SpawnPoint;
        var ballTemplate = OfflineMatchContent.BallTemplate();

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.ClearColor = new Color(0.52f, 0.7f, 0.9f);
        cameraObject.Transform.Position = OfflineMatchContent.SpawnPoint + new Vector3(0f, 1.35f, -4.4f);
        cameraObject.Transform.LookAt(new Vector3(0f, 1.05f, PitchBuilder.GoalLineZ));
        yield return 0.85f;

        SceneAudio.Build(AudioController.MusicIn.GamePlay);
        Ads.AdsSceneParts.AddVisitCounter();
        var match = new SceneObject("GameManager").AddComponent<SoccerOff>();
        match.soccerBall = ballTemplate;
        SoccerOfflineUi.Build(match);
        yield return 1f;
    }

    /// <summary>The keeper on its line facing the field, with colliders on its hands, head and body so it can save.</summary>
    private static SceneObject Keeper()
    {
        var keeper = new SceneObject("GoalKeeper");
        keeper.Transform.Position = new Vector3(0f, 0f, PitchBuilder.GoalLineZ - 0.7f);
        keeper.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var model = KeeperModel.Create("KeeperModel", KeeperGraphs.Offline, parent: keeper.Transform);

        KeeperColliders.AddTo(model);
        return keeper;
    }
}
