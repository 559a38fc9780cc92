/*
 * Builds a small playable keeper scene in code, so that tests need no scene assets. Build
 * assembles goal, ball and keeper while they are inactive, connects them, activates them in that
 * order and returns the rig as a set of handles to the parts. BuildModel supplies the keeper's
 * skeleton and an animation controller driven by the graph from Graph. An engine must already be
 * running, and tests step a few frames afterwards before relying on the components.
 */
using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Animation;
using ZizuziVedi.Engine.Physics;
using ZizuziVedi.Game.KeeperAi;

namespace ZizuziVedi.Game.Tests.KeeperAi;

/// <summary>
/// A keeper world for tests: ground, a goal at z = 16 facing the field (−z) with its mouth markers and trigger, a
/// ball on a spot at z = 5, and a keeper at z = 13 facing the field with a small two-armed skeleton and a
/// controller graph that offers the keeper's parameters and returns to "Idle" on "Exit".
/// </summary>
internal sealed class KeeperRig
{
    /// <summary>
    /// A half turn about the vertical axis flips both x and z, so local forward becomes world −z
    /// and local left becomes world +x.
    /// </summary>
    public static readonly Quaternion FacingField = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    public required Goal Goal { get; init; }
    public required GoalTrigger Trigger { get; init; }
    public required Ball Ball { get; init; }
    public required GoalKeeper Keeper { get; init; }
    public required GoalKeeperFSM Machine { get; init; }
    public required RPGMovement Movement { get; init; }
    public required AnimationController Controller { get; init; }
    public required SceneObject Model { get; init; }

    /// <summary>
    /// Gives the controller every parameter it is set up with here and just enough states for the
    /// transitions to be observed. Zero cross-fades make each switch immediate, so tests need not
    /// wait for blending.
    /// </summary>
    public static ControllerGraph Graph()
    {
        var g = new ControllerGraph("keeper test")
            .AddTrigger(KeeperAnimation.Idle).AddTrigger(KeeperAnimation.TendGoal).AddTrigger(KeeperAnimation.Dive).AddTrigger(KeeperAnimation.Exit)
            .AddFloat(KeeperAnimation.Forward).AddFloat(KeeperAnimation.Turn).AddFloat(KeeperAnimation.Height).AddBool(KeeperAnimation.HasBall);
        var layer = g.AddLayer("Base");
        // One clip serves all three states and keys only the hips, so a change of state does not
        // move the arms.
        var hold = new AnimationClipBuilder("hold", 1f, true).Rotate("Hips", 0f, Quaternion.Identity).Build();
        layer.AddState(KeeperAnimation.Idle, hold).TransitionTo("Tend").When(KeeperAnimation.TendGoal).CrossFade(0f);
        layer.AddState("Tend", hold);
        layer.AddState("Dive", hold).TransitionTo(KeeperAnimation.Idle).When(KeeperAnimation.Exit).CrossFade(0f);
        // A dive can start from any state, but Exit leads back to Idle only from Dive; the tending
        // state has no transition of its own.
        layer.FromAnyState("Dive").When(KeeperAnimation.Dive).CrossFade(0f);
        return g;
    }

    /// <summary>
    /// A kinematic ball stays where a test puts it, while the default one moves by physics. The
    /// default spot has y = 0.11, the ball's radius, so it just touches the ground.
    /// </summary>
    public static KeeperRig Build(Vector3? ballSpot = null, bool kinematicBall = false, float goalKeeping = 0.85f)
    {
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        // The box is 1 thick and centred at −0.5, which puts its top surface at y = 0.
        ground.AddComponent<BoxCollider>().Size = new Vector3(80, 1, 120);

        var goalObject = new SceneObject("Goal");
        // Objects stay inactive until everything is connected, so components do not become active
        // with missing references.
        goalObject.SetActive(false);
        goalObject.Transform.Position = new Vector3(0, 0, 16);
        goalObject.Transform.Rotation = FacingField;
        // Places a marker in the goal's own frame. With the goal turned round, local x = −3.66
        // ends up at world x = +3.66.
        SceneObject Marker(string name, float x, float y)
        {
            var m = new SceneObject(name);
            m.Transform.SetParent(goalObject.Transform, keepWorldPosition: false);
            m.Transform.LocalPosition = new Vector3(x, y, 0);
            return m;
        }
        var mouth = new GoalMouth(Marker("_pointBottomLeft", -3.66f, 0), Marker("_pointBottomRight", 3.66f, 0),
            Marker("_pointTopLeft", -3.66f, 2.44f), Marker("_pointTopRight", 3.66f, 2.44f));
        var triggerObject = new SceneObject("GoalTrigger");
        triggerObject.Transform.SetParent(goalObject.Transform, keepWorldPosition: false);
        // Local z = −0.6 is world z = 16.6 after the half turn. With a depth of 1 the box covers z
        // from 16.1 to 17.1, wholly behind the line at 16.
        triggerObject.Transform.LocalPosition = new Vector3(0, 1.22f, -0.6f);
        var box = triggerObject.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // Width is twice 3.66 and height is the 2.44 of the top markers, so the box fills the
        // mouth exactly.
        box.Size = new Vector3(7.32f, 2.44f, 1f);
        var trigger = triggerObject.AddComponent<GoalTrigger>();
        var goal = goalObject.AddComponent<Goal>();
        goal.GoalMouth = mouth;
        goal.GoalTrigger = trigger;

        // The trigger reports only colliders with this tag.
        var ballObject = new SceneObject("Ball") { Tag = GoalTrigger.BallTag };
        ballObject.SetActive(false);
        ballObject.Transform.Position = ballSpot ?? new Vector3(0, 0.11f, 5);
        ballObject.AddComponent<SphereCollider>().Radius = 0.11f;
        var body = ballObject.AddComponent<RigidBody>();
        // Ball carries its own gravity value, which its flight prediction also uses; the engine's
        // gravity on top would pull it off the predicted path.
        body.UseGravity = false;
        body.IsKinematic = kinematicBall;
        body.Mass = 0.43f;
        var ball = ballObject.AddComponent<Ball>();

        var keeperObject = new SceneObject("GoalKeeper");
        keeperObject.SetActive(false);
        keeperObject.Transform.Position = new Vector3(0, 0, 13);
        keeperObject.Transform.Rotation = FacingField;
        keeperObject.AddComponent<RigidBody>().IsKinematic = true;
        var capsule = keeperObject.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.9f;
        // Half the height of 1.9, so the capsule's bottom is at the object's origin, on the
        // ground.
        capsule.Center = new Vector3(0, 0.95f, 0);
        var keeper = keeperObject.AddComponent<GoalKeeper>();
        keeper.GoalKeeping = goalKeeping;
        var machine = keeperObject.AddComponent<GoalKeeperFSM>();
        var movement = keeperObject.AddComponent<RPGMovement>();
        movement.Track = true;

        var (model, controller) = BuildModel(keeperObject.Transform);
        // The relay sits on the model beside the animation controller, not on the keeper's object,
        // so it needs Owner to reach the keeper.
        var relay = model.AddComponent<GoalKeeperAnimationEvents>();
        relay.Owner = keeper;
        keeper.AnimationController = controller;
        keeper.ModelRoot = model;
        keeper.Ball = ball;
        keeper.Goal = goal;

        // The keeper comes last, so the goal and ball it refers to are already active when it
        // starts.
        goalObject.SetActive(true);
        ballObject.SetActive(true);
        keeperObject.SetActive(true);
        return new KeeperRig
        {
            Goal = goal, Trigger = trigger, Ball = ball, Keeper = keeper, Machine = machine, Movement = movement,
            Controller = controller, Model = model,
        };
    }

    /// <summary>Hips, chest and head with two arms held out in front at chest height.</summary>
    private static (SceneObject Model, AnimationController Controller) BuildModel(Transform parent)
    {
        var root = new SceneObject("Model");
        root.Transform.SetParent(parent, keepWorldPosition: false);
        var bones = new List<Transform>();
        // Adds a bone at an offset from its parent and collects it for the skeleton. Parents are
        // created first, so they precede their children in the list.
        Transform Bone(string name, Transform p, Vector3 local)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(p, keepWorldPosition: false);
            o.Transform.LocalPosition = local;
            bones.Add(o.Transform);
            return o.Transform;
        }
        var hips = Bone("Hips", root.Transform, new Vector3(0, 1, 0));
        var chest = Bone("Chest", hips, new Vector3(0, 0.4f, 0));
        var neck = Bone("Neck", chest, new Vector3(0, 0.15f, 0));
        Bone("Head", neck, new Vector3(0, 0.15f, 0));
        foreach (var (side, x) in new[] { ("Left", -0.2f), ("Right", 0.2f) })
        {
            // The offsets add up to a shoulder at height 1 + 0.4 + 0.1 = 1.5 and a hand 0.3 + 0.25
            // = 0.55 in front of the body.
            var upper = Bone(side + "UpperArm", chest, new Vector3(x, 0.1f, 0));
            var fore = Bone(side + "Forearm", upper, new Vector3(0, 0, 0.3f));
            Bone(side + "Hand", fore, new Vector3(0, 0, 0.25f));
        }
        var skeleton = root.AddComponent<Skeleton>();
        skeleton.SetBones(bones);
        // The mapping relies on the bone objects being named exactly like the enum values, for
        // example "Left" + "UpperArm"; renaming a bone above would break it.
        foreach (var bone in new[] { HumanBone.Hips, HumanBone.Chest, HumanBone.Neck, HumanBone.Head, HumanBone.LeftUpperArm, HumanBone.LeftForearm,
                     HumanBone.LeftHand, HumanBone.RightUpperArm, HumanBone.RightForearm, HumanBone.RightHand })
            skeleton.MapHumanBone(bone, bone.ToString());
        var controller = root.AddComponent<AnimationController>();
        controller.Graph = Graph();
        return (root, controller);
    }
}
