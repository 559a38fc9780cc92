using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Networking;
using ZizuziVedi.Engine.Physics;
using ZizuziVedi.Engine.Rendering;
using ZizuziVedi.Game.Common;
using ZizuziVedi.Game.Content;
using ZizuziVedi.Game.Content.Keeper;
using ZizuziVedi.Game.Frontend;
using ZizuziVedi.Game.OnlineMatch;

namespace ZizuziVedi.Game.Scenes;

/// <summary>
/// The networked match: the offline match's stadium end, goal and targets, the keeper driven from the master,
/// one ball per player at its own spawn point, the score overview, the shared countdown and the result screen.
/// </summary>
public static class SoccerOnlineScene
{
    public const string Name = "Soccer Online";
    public const int KeeperSceneId = 1;

    /// <summary>Spawn points across the penalty spot (x in arena units): three for one or three players, two for two.</summary>
    public static readonly float[] SpawnX3 = [-1.6f, 0f, 1.6f];
    public static readonly float[] SpawnX2 = [-0.9f, 0.9f];

    public static IEnumerable<float> Build()
    {
        var runtime = GameRuntime.Require();
        var lang = new SceneObject("Lang");
        lang.AddComponent<Lang>();
        lang.AddComponent<LangPreference>();
        new SceneObject("RoomPlayerNumbering").AddComponent<RoomPlayerNumbering>();
        new SceneObject("Soccer").AddComponent<Soccer>();
        var arena = MatchArena.Root();
        yield return 0.1f;

        PitchBuilder.Pitch(arena, penaltySpot: false); // the balls mark their spots; a painted one left after full time reads as a shadow
        PitchBuilder.Goal(arena);
        OfflineMatchContent.Colliders(arena);
        yield return 0.3f;
        PitchBuilder.Stadium(arena);
        yield return 0.45f;

        var effects = OnlineMatchContent.Effects(runtime.Templates, MatchArena.WorldScale);
        foreach (var spot in GoalTargets.Layout(GoalTargets.Middle.Stacked))
        {
            var target = OnlineMatchContent.GoalTarget(spot.Kind, new Vector3(spot.Centre, GoalTargets.FaceZ), spot.Radius, effects);
            target.Transform.SetParent(arena, keepWorldPosition: false);
        }
        yield return 0.6f;

        var keeper = Keeper();
        var jump = MatchArena.ReactionVolume(arena);
        jump.AddComponent<JumpOnline>().goalKeeper = keeper;
        yield return 0.75f;

        var ball = OnlineMatchContent.BallTemplate(MatchArena.WorldScale);
        runtime.Templates.Register(ball.Name, ball);
        var spawns3 = SpawnPoints(arena, "spawnBallPos", SpawnX3);
        var spawns2 = SpawnPoints(arena, "spawnBallPos2", SpawnX2);
        MatchArena.MainCamera(new Vector3(0f, 1.6f, -4.8f));
        yield return 0.85f;

        SceneAudio.Build(AudioController.MusicIn.GamePlay);
        var manager = new SceneObject("GameManager");
        manager.SetActive(false); // wired before it wakes up
        var game = manager.AddComponent<OnlineGameManager>();
        game.playerBall = ball.Name;
        game.spawnBallPos = spawns3;
        game.spawnBallPos2 = spawns2;
        SoccerOnlineUi.Build(game);
        manager.SetActive(true);
        yield return 1f;
    }

    private static Transform[] SpawnPoints(Transform arena, string name, float[] xs)
    {
        var root = MatchArena.Place(arena, name, Vector3.Zero);
        var points = new Transform[xs.Length];
        for (var i = 0; i < xs.Length; i++)
            points[i] = MatchArena.Place(root.Transform, $"{name} {i}", OfflineMatchContent.SpawnPoint + new Vector3(xs[i], 0f, 0f)).Transform;
        return points;
    }

    /// <summary>The keeper on its line, a scene view of the room whose pose and reactions follow the master's.</summary>
    private static SceneObject Keeper()
    {
        var keeper = MatchArena.KeeperRoot();
        keeper.AddComponent<NetworkView>().SceneId = KeeperSceneId;
        keeper.AddComponent<TransformSynchroniser>();
        keeper.AddComponent<KeeperAnimationSync>();
        var model = KeeperModel.Create("KeeperModel", KeeperGraphs.Networked, parent: keeper.Transform);

        KeeperColliders.AddTo(model);
        return keeper;
    }
}
