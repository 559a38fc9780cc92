using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Physics;
using ZizuziVedi.Engine.Rendering;
using ZizuziVedi.Game.Common;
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

    /// <summary>
    /// The size of the arena against the keeper's slides. The keeper's reaction moves him a fixed 5 or 10 units
    /// along the goal line; at this scale a goal of 7.32 × 2.44 model units is wide enough for those slides to
    /// end on the goal mouth, with the keeper lying inside his post at the end of a dive. Goal, pitch, targets, ball, keeper and camera are scaled together and so is gravity,
    /// so a swipe gives the same picture and the same flight time as in an unscaled arena.
    /// </summary>
    public const float WorldScale = 2.2f;

    /// <summary>The keeper's place on his line (arena units, before scaling).</summary>
    public static readonly Vector3 KeeperSpot = new(0f, 0f, PitchBuilder.GoalLineZ - 0.7f);

    public static IEnumerable<float> Build()
    {
        var lang = new SceneObject("Lang");
        lang.AddComponent<Lang>();
        lang.AddComponent<LangPreference>();
        new SceneObject("Gravity").AddComponent<SceneGravity>().Gravity = MatchGravity * WorldScale;
        PitchBuilder.Sun();
        var arena = new SceneObject("Arena").Transform;
        arena.LocalScale = new Vector3(WorldScale);
        yield return 0.1f;

        // The ball marks the spot itself: a painted spot left behind after full time reads as the ball's shadow.
        PitchBuilder.Pitch(arena, penaltySpot: false);
        yield return 0.2f;
        PitchBuilder.Goal(arena);
        OfflineMatchContent.Colliders(arena);
        yield return 0.3f;
        PitchBuilder.Stadium(arena);
        yield return 0.4f;

        var effects = TargetPoints.AllKinds.Select(kind => OfflineMatchContent.HitEffect(kind, WorldScale)).ToArray();
        foreach (var spot in GoalTargets.Layout(GoalTargets.Middle.OffTheKeeper))
        {
            var target = OfflineMatchContent.Target(spot.Kind, new Vector3(spot.Centre, GoalTargets.FaceZ), spot.Radius, effects);
            target.Transform.SetParent(arena, keepWorldPosition: false);
        }
        yield return 0.6f;

        var keeper = Keeper();
        var jump = new SceneObject("Jump");
        jump.Transform.SetParent(arena, keepWorldPosition: false);
        // Tall enough that a lofted shot, still rising as it passes, wakes the keeper too.
        jump.Transform.LocalPosition = new Vector3(0f, 4f, PitchBuilder.GoalLineZ - 5.5f);
        var volume = jump.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(PitchBuilder.GoalWidth + 2f, 8f, 1f);
        jump.AddComponent<Jump>().goalKeeper = keeper;
        yield return 0.75f;

        var spawn = new SceneObject("spawnpoint");
        spawn.Transform.SetParent(arena, keepWorldPosition: false);
        spawn.Transform.LocalPosition = OfflineMatchContent.SpawnPoint;
        var ballTemplate = OfflineMatchContent.BallTemplate(WorldScale);

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.ClearColor = new Color(0.52f, 0.7f, 0.9f);
        cameraObject.Transform.Position = (OfflineMatchContent.SpawnPoint + new Vector3(0f, 1.35f, -4.4f)) * WorldScale;
        cameraObject.Transform.LookAt(new Vector3(0f, 1.05f, PitchBuilder.GoalLineZ) * WorldScale);
        yield return 0.85f;

        SceneAudio.Build(AudioController.MusicIn.GamePlay);
        AdsSceneParts.AddVisitCounter();
        var match = new SceneObject("GameManager").AddComponent<SoccerOff>();
        match.soccerBall = ballTemplate;
        SoccerOfflineUi.Build(match);
        yield return 1f;
    }

    /// <summary>The keeper on its line facing the field, with colliders on its hands, head and body so it can save.</summary>
    private static SceneObject Keeper()
    {
        // Outside the arena, so that the slide's world x and the reaction's local x stay one value.
        var keeper = new SceneObject("GoalKeeper");
        keeper.Transform.Position = KeeperSpot * WorldScale;
        keeper.Transform.LocalScale = new Vector3(WorldScale);
        keeper.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var model = KeeperModel.Create("KeeperModel", KeeperGraphs.Offline, parent: keeper.Transform);

        KeeperColliders.AddTo(model);
        return keeper;
    }
}
