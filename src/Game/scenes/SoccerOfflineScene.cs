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

    public static IEnumerable<float> Build()
    {
        var lang = new SceneObject("Lang");
        lang.AddComponent<Lang>();
        lang.AddComponent<LangPreference>();
        var arena = MatchArena.Root();
        yield return 0.1f;

        // The ball marks the spot itself: a painted spot left behind after full time reads as the ball's shadow.
        PitchBuilder.Pitch(arena, penaltySpot: false);
        yield return 0.2f;
        PitchBuilder.Goal(arena);
        OfflineMatchContent.Colliders(arena);
        yield return 0.3f;
        PitchBuilder.Stadium(arena);
        yield return 0.4f;

        var effects = TargetPoints.AllKinds.Select(kind => OfflineMatchContent.HitEffect(kind, MatchArena.WorldScale)).ToArray();
        foreach (var spot in GoalTargets.Layout(GoalTargets.Middle.OffTheKeeper))
        {
            var target = OfflineMatchContent.Target(spot.Kind, new Vector3(spot.Centre, GoalTargets.FaceZ), spot.Radius, effects);
            target.Transform.SetParent(arena, keepWorldPosition: false);
        }
        yield return 0.6f;

        var keeper = Keeper();
        var jump = MatchArena.ReactionVolume(arena);
        jump.AddComponent<Jump>().goalKeeper = keeper;
        yield return 0.75f;

        MatchArena.Place(arena, "spawnpoint", OfflineMatchContent.SpawnPoint);
        var ballTemplate = OfflineMatchContent.BallTemplate(MatchArena.WorldScale);
        MatchArena.MainCamera(new Vector3(0f, 1.35f, -4.4f));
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
        var keeper = MatchArena.KeeperRoot();
        var model = KeeperModel.Create("KeeperModel", KeeperGraphs.Offline, parent: keeper.Transform);

        KeeperColliders.AddTo(model);
        return keeper;
    }
}
