/*
 * Assembles a playable shooting demo from the pitch, a ball, a keeper and a game manager. Build
 * works in order of dependency: the visible goal comes first, since the colliders and the goal
 * mouth hang from it, then the ball, then the keeper, which needs both ball and goal. The camera,
 * sounds and manager follow, and KeeperDemoConnections receives the finished parts. The interface
 * comes last because its state label needs the keeper's state machine. Objects whose components
 * depend on each other are kept inactive until their fields are set.
 */
using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Audio;
using ZizuziVedi.Engine.Physics;
using ZizuziVedi.Engine.Rendering;
using ZizuziVedi.Engine.UI;
using ZizuziVedi.Game.Common;
using ZizuziVedi.Game.Content;
using ZizuziVedi.Game.Content.Keeper;
using ZizuziVedi.Game.Frontend;
using ZizuziVedi.Game.KeeperAi;

namespace ZizuziVedi.Game.Scenes;

/// <summary>
/// The goalkeeper AI demo: the stadium end with the goal, the ball on the penalty spot and the autonomous
/// keeper tending the goal. A click anywhere solid shoots the ball there; the keeper reads the shot and dives.
/// </summary>
public static class KeeperDemoScene
{
    public const string Name = "Keeper Demo";

    /// <summary>
    /// The height equals the radius of the ball's collider, so the ball rests exactly on the ground
    /// at y = 0. Change both together.
    /// </summary>
    public static readonly Vector3 BallSpot = new(0f, 0.11f, PitchBuilder.GoalLineZ - 11f);
    public static readonly Vector3 KeeperStart = new(0f, 0f, PitchBuilder.GoalLineZ - 3f);
    public static readonly Vector3 CameraPosition = new(0f, 2.0f, PitchBuilder.GoalLineZ - 15f);
    public static readonly Vector3 CameraFocus = new(0f, 1.0f, PitchBuilder.GoalLineZ);

    /// <summary>The goal and the keeper face the field (world −z).</summary>
    private static readonly Quaternion FacingField = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    public static void Build()
    {
        PitchBuilder.Sun();
        PitchBuilder.Pitch();
        var goalVisual = PitchBuilder.Goal();
        PitchBuilder.Stadium();
        Solids(goalVisual);

        var goal = Goal(goalVisual);
        var ball = Ball();
        var keeper = Keeper(ball, goal);

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        // The object stays off while its components are added and filled in, so that none of them
        // starts with a field still unset. The goal, ball, keeper, sounds and manager are built
        // the same way.
        cameraObject.SetActive(false);
        cameraObject.Transform.Position = CameraPosition;
        cameraObject.Transform.LookAt(CameraFocus);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 46f;
        camera.ClearColor = new Color(0.52f, 0.7f, 0.9f);
        var focus = new SceneObject("CameraTarget");
        focus.Transform.Position = CameraPosition with { Y = 0f };
        var follow = focus.AddComponent<BallFollowPoint>();
        follow.Ball = ball;
        // The goal line cancels out: -15 - (-11) = -4, so the offset is the camera's starting
        // distance on the field side of the ball.
        follow.Offset = CameraPosition.Z - BallSpot.Z;
        follow.FarthestZ = PitchBuilder.GoalLineZ - 8f;
        cameraObject.AddComponent<CameraController>().target = focus;
        cameraObject.SetActive(true);

        var sounds = Sounds();

        var driverObject = new SceneObject("GameManager");
        driverObject.SetActive(false);
        var driver = driverObject.AddComponent<GameManager>();
        driver._goal = goal;
        driver._goalKeeper = keeper;
        var connections = driverObject.AddComponent<KeeperDemoConnections>();
        connections.Driver = driver;
        connections.Ball = ball;
        connections.Keeper = keeper;
        connections.Goal = goal;
        connections.Sounds = sounds;
        driverObject.SetActive(true);

        // The keeper must carry a GoalKeeperFSM, which Keeper adds; without it the label would be
        // given null.
        Interface(keeper.GetComponent<GoalKeeperFSM>()!);
    }

    /// <summary>Colliders for what the ball bounces off and the pointer clicks on: the ground, the frame and the net.</summary>
    private static void Solids(SceneObject goalVisual)
    {
        var ground = new SceneObject("GroundCollider");
        // A box 1 high centred at -0.5 has its top at y = 0. Along z it runs from 70 units in
        // front of the goal line to 10 behind it.
        ground.Transform.Position = new Vector3(0f, -0.5f, PitchBuilder.GoalLineZ - 30f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(90f, 1f, 80f);

        // Positions are local to the visible goal, where z = 0 is the goal line and +z runs into
        // the net.
        void Box(string name, Vector3 localCentre, Vector3 size)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(goalVisual.Transform, keepWorldPosition: false);
            o.Transform.LocalPosition = localCentre;
            o.AddComponent<BoxCollider>().Size = size;
        }
        // This is the centre line of a post, not the edge of the opening: adding the radius puts
        // the inner face at half the goal width, so the colliders leave the full mouth open. The
        // crossbar is raised by a radius for the same reason.
        const float hw = PitchBuilder.GoalWidth / 2f + PitchBuilder.PostRadius;
        const float h = PitchBuilder.GoalHeight;
        const float post = PitchBuilder.PostRadius * 2f;
        Box("LeftPostCollider", new Vector3(-hw, h / 2f, 0f), new Vector3(post, h + post, post));
        Box("RightPostCollider", new Vector3(hw, h / 2f, 0f), new Vector3(post, h + post, post));
        Box("CrossbarCollider", new Vector3(0f, h + PitchBuilder.PostRadius, 0f), new Vector3(2f * hw + post, post, post));
        // The net's boxes are thick outward so that a hard shot cannot pass through them within one physics step.
        const float thick = 0.6f;
        // Half the thickness is added to the centre, so the inner face stays at 0.8 of the depth
        // and the extra bulk lies outside. The side and roof boxes are shifted in the same way.
        Box("BackNetCollider", new Vector3(0f, h / 2f, PitchBuilder.GoalDepth * 0.8f + thick / 2f), new Vector3(2f * hw + 2f * thick, h + thick, thick));
        Box("LeftNetCollider", new Vector3(-hw - thick / 2f, h / 2f, PitchBuilder.GoalDepth / 2f), new Vector3(thick, h, PitchBuilder.GoalDepth));
        Box("RightNetCollider", new Vector3(hw + thick / 2f, h / 2f, PitchBuilder.GoalDepth / 2f), new Vector3(thick, h, PitchBuilder.GoalDepth));
        // The roof starts at the goal line and ends at 0.8 of the depth, where it meets the inner
        // face of the back net.
        Box("RoofNetCollider", new Vector3(0f, h * 0.93f + thick / 2f, PitchBuilder.GoalDepth * 0.4f), new Vector3(2f * hw, thick, PitchBuilder.GoalDepth * 0.8f));
    }

    /// <summary>The goal the keeper guards, facing the field, with its mouth markers and the trigger behind the line.</summary>
    private static Goal Goal(SceneObject goalVisual)
    {
        var o = new SceneObject("GoalMouth");
        o.SetActive(false);
        o.Transform.SetParent(goalVisual.Transform, keepWorldPosition: false);
        // The half turn flips x and z against the visible goal: in this frame -z leads into the
        // net, and the markers called left lie on the visible goal's +x side.
        o.Transform.LocalRotation = FacingField;
        SceneObject Marker(string name, float x, float y)
        {
            var m = new SceneObject(name);
            m.Transform.SetParent(o.Transform, keepWorldPosition: false);
            m.Transform.LocalPosition = new Vector3(x, y, 0f);
            return m;
        }
        // Unlike in Solids, the post radius is left out, because the markers stand at the corners
        // of the opening.
        const float hw = PitchBuilder.GoalWidth / 2f;
        const float h = PitchBuilder.GoalHeight;
        var mouth = new GoalMouth(Marker("_pointBottomLeft", -hw, 0f), Marker("_pointBottomRight", hw, 0f),
            Marker("_pointTopLeft", -hw, h), Marker("_pointTopRight", hw, h));

        var triggerObject = new SceneObject("GoalTrigger");
        triggerObject.Transform.SetParent(o.Transform, keepWorldPosition: false);
        // With a depth of 1 centred at -0.6, the volume reaches from 0.1 to 1.1 behind the line,
        // so a ball in front of the goal does not touch it.
        triggerObject.Transform.LocalPosition = new Vector3(0f, h / 2f, -0.6f);
        var volume = triggerObject.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(PitchBuilder.GoalWidth, h, 1f);
        var trigger = triggerObject.AddComponent<GoalTrigger>();

        var goal = o.AddComponent<Goal>();
        goal.GoalMouth = mouth;
        goal.GoalTrigger = trigger;
        o.SetActive(true);
        return goal;
    }

    private static Ball Ball()
    {
        var renderer = PitchBuilder.Ball("Ball");
        var o = renderer.SceneObject;
        o.SetActive(false);
        // The tag comes from GoalTrigger's own constant, so the ball and the trigger cannot
        // disagree about it.
        o.Tag = GoalTrigger.BallTag;
        o.Transform.Position = BallSpot;
        o.AddComponent<SphereCollider>().Radius = 0.11f;
        var body = o.AddComponent<RigidBody>();
        body.Mass = 0.43f;
        // Gravity starts off, so the ball stays on its spot until something sets it moving.
        body.UseGravity = false;
        body.AngularDrag = 0.8f;
        var ball = o.AddComponent<Ball>();
        o.SetActive(true);
        return ball;
    }

    private static GoalKeeper Keeper(Ball ball, Goal goal)
    {
        var o = new SceneObject("GoalKeeper");
        o.SetActive(false);
        o.Transform.Position = KeeperStart;
        o.Transform.Rotation = FacingField;
        // A kinematic body is moved by code, so a hard shot cannot push the keeper away.
        o.AddComponent<RigidBody>().IsKinematic = true;
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.28f;
        capsule.Height = 1.6f;
        // The centre is half the height, which stands the capsule on the object's origin at ground
        // level.
        capsule.Center = new Vector3(0f, 0.8f, 0f);
        var keeper = o.AddComponent<GoalKeeper>();
        o.AddComponent<GoalKeeperFSM>();
        o.AddComponent<RPGMovement>().Track = true;

        var model = KeeperModel.Create("KeeperModel", KeeperGraphs.Autonomous, parent: o.Transform);
        // The events component sits on the animated model, while the keeper logic is on the
        // parent; Owner links the two.
        model.AddComponent<GoalKeeperAnimationEvents>().Owner = keeper;
        keeper.AnimationController = model.GetComponent<Engine.Animation.AnimationController>()!;
        keeper.ModelRoot = model;
        keeper.Ball = ball;
        keeper.Goal = goal;
        o.SetActive(true);
        return keeper;
    }

    private static SoundManager Sounds()
    {
        var runtime = GameRuntime.Require();
        // The folder service is optional: if it is not registered, the path passed on is null.
        var clips = GameSounds.Shared(runtime.GetService<GameDataFolder>()?.Path);
        var o = new SceneObject("SoundManager");
        o.SetActive(false);
        // Each sound gets its own child object and source, so a kick, a goal and the ambience can
        // overlap. The ambience alone loops.
        SoundSource Source(string name, AudioClip clip, bool loop = false)
        {
            var child = new SceneObject(name);
            child.Transform.SetParent(o.Transform, keepWorldPosition: false);
            var source = child.AddComponent<SoundSource>();
            source.Clip = clip;
            source.Loop = loop;
            return source;
        }
        var manager = o.AddComponent<SoundManager>();
        manager._ballKickAS = Source("_ballKickAS", clips.Kick);
        manager._goalAS = Source("_goalAS", clips.Score);
        manager._matchAmbience = Source("_matchAmbience", clips.GamePlay, loop: true);
        o.SetActive(true);
        return manager;
    }

    public const string Table = "KeeperDemo";

    private static void Interface(GoalKeeperFSM machine)
    {
        var lang = new SceneObject("Lang");
        lang.AddComponent<Lang>();
        lang.AddComponent<LangPreference>();
        // The table is filled before the hint and the button label that look up their texts in it.
        SceneTexts.Fill(Table,
            ("instructions", "Click where you want to shoot", "点击你想射门的位置"),
            ("menu", "Main menu", "主菜单"));
        var canvas = UIFactory.Canvas("Canvas");

        var hint = SceneTexts.Localize(UIFactory.Label(canvas, "Instructions", "", 40), Table, "instructions");
        hint.Bold = true;
        hint.Color = MenuTheme.Light;
        hint.OutlineWidth = 4;
        hint.OutlineColor = MenuTheme.Ink with { A = 0.9f };
        hint.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0f, -44f), new Vector2(900f, 60f));

        // This label is not localized and starts empty; KeeperStateLabel gets the state machine it
        // needs to fill it.
        var state = UIFactory.Label(canvas, "KeeperState", "", 24, TextAlign.TopLeft);
        state.Color = MenuTheme.Light;
        state.OutlineWidth = 3;
        state.OutlineColor = MenuTheme.Ink with { A = 0.9f };
        state.Wrap = false;
        state.Rect.Place(new Vector2(0f, 1f), new Vector2(24f, -24f), new Vector2(420f, 110f), new Vector2(0f, 1f));
        state.AddComponent<KeeperStateLabel>().Machine = machine;

        var links = canvas.AddComponent<KeeperDemoLinks>();
        var back = UIFactory.Button(canvas, "BackButton", "", MenuTheme.Secondary, MenuTheme.Ink, 30);
        // The button is made with an empty caption, and its child label is then bound to the
        // table. The label must exist, as the result is used without a null check.
        SceneTexts.Localize(back.GetComponentInChildren<TextLabel>()!, Table, "menu");
        back.Rect.Place(new Vector2(1f, 1f), new Vector2(-24f, -24f), new Vector2(220f, 64f), new Vector2(1f, 1f));
        back.GetComponent<Image>()!.CornerRadius = 18;
        back.GetComponentInChildren<TextLabel>()!.Bold = true;
        back.Clicked.Add(links.Back);
        back.AddComponent<CancelButton>();
    }
}
