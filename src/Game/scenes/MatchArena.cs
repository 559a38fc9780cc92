using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Physics;
using ZizuziVedi.Engine.Rendering;
using ZizuziVedi.Game.Common;
using ZizuziVedi.Game.Content;

namespace ZizuziVedi.Game.Scenes;

/// <summary>
/// The stadium end both soccer matches play in. Its pieces are modelled in arena units and built
/// <see cref="WorldScale"/> times that size: the keeper's reaction moves him a fixed 5 or 10 units along the goal
/// line, and at this scale a goal of 7.32 × 2.44 arena units is wide enough for those slides to end on the goal
/// mouth, with the keeper lying inside his post at the end of a dive. Goal, pitch, targets, ball, keeper and camera
/// are scaled together and so is gravity, so a swipe gives the same picture and the same flight time as in an
/// unscaled arena: the swipe is read at the ball's depth, which grows with the camera's distance, and so does the kick.
/// </summary>
public static class MatchArena
{
    public const float WorldScale = 2.2f;

    /// <summary>Gravity of a match in arena units: stronger than Earth's, so a quick swipe gives a fast, dipping shot.</summary>
    public static readonly Vector3 MatchGravity = new(0f, -30f, 0f);

    /// <summary>The keeper's place on his line (arena units).</summary>
    public static readonly Vector3 KeeperSpot = new(0f, 0f, PitchBuilder.GoalLineZ - 0.7f);

    /// <summary>Where the camera looks, the middle of the goal mouth (arena units).</summary>
    private static readonly Vector3 CameraTarget = new(0f, 1.05f, PitchBuilder.GoalLineZ);

    /// <summary>
    /// The match's gravity, the sun and the scaled root that the ground, the goal, the stands, the targets and the
    /// spawn points hang under, each placed in arena units.
    /// </summary>
    public static Transform Root()
    {
        new SceneObject("Gravity").AddComponent<SceneGravity>().Gravity = MatchGravity * WorldScale;
        PitchBuilder.Sun();
        var arena = new SceneObject("Arena").Transform;
        arena.LocalScale = new Vector3(WorldScale);
        return arena;
    }

    /// <summary>A new object under <paramref name="arena"/> at <paramref name="local"/> (arena units).</summary>
    public static SceneObject Place(Transform arena, string name, Vector3 local)
    {
        var piece = new SceneObject(name);
        piece.Transform.SetParent(arena, keepWorldPosition: false);
        piece.Transform.LocalPosition = local;
        return piece;
    }

    /// <summary>
    /// The keeper's root on his line, facing the field, at the arena's scale. It stays outside the arena so that
    /// the slide's world x and the reaction's local x are one value.
    /// </summary>
    public static SceneObject KeeperRoot()
    {
        var keeper = new SceneObject("GoalKeeper");
        keeper.Transform.Position = KeeperSpot * WorldScale;
        keeper.Transform.LocalScale = new Vector3(WorldScale);
        keeper.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        return keeper;
    }

    /// <summary>
    /// The keeper's reaction volume "Jump", a trigger box across the goal 5.5 units in front of its line, tall
    /// enough that a lofted shot, still rising as it passes, wakes the keeper too.
    /// </summary>
    public static SceneObject ReactionVolume(Transform arena)
    {
        var jump = Place(arena, "Jump", new Vector3(0f, 4f, PitchBuilder.GoalLineZ - 5.5f));
        var volume = jump.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(PitchBuilder.GoalWidth + 2f, 8f, 1f);
        return jump;
    }

    /// <summary>The main camera, <paramref name="fromSpot"/> (arena units) from the penalty spot, looking at the goal mouth.</summary>
    public static Camera MainCamera(Vector3 fromSpot)
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.ClearColor = new Color(0.52f, 0.7f, 0.9f);
        cameraObject.Transform.Position = (OfflineMatchContent.SpawnPoint + fromSpot) * WorldScale;
        cameraObject.Transform.LookAt(CameraTarget * WorldScale);
        return camera;
    }
}
