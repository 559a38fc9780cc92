using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Physics;
using ZizuziVedi.Engine.Rendering;
using ZizuziVedi.Game.BasketballGame;
using ZizuziVedi.Game.Common;
using ZizuziVedi.Game.Content;
using ZizuziVedi.Game.OfflineMatch;

namespace ZizuziVedi.Game.Scenes;

/// <summary>The pieces of the offline match scene that carry game code: the ball template, targets, effects, colliders.</summary>
public static class OfflineMatchContent
{
    public const float BallRadius = 0.11f;
    public static readonly Vector3 SpawnPoint = new(0f, BallRadius, PitchBuilder.GoalLineZ - 11f);

    /// <summary>The kinematic ball at rest with its trail and break effect; tag "Ball". <paramref name="scale"/> sizes it for its arena.</summary>
    public static SceneObject BallTemplate(float scale = 1f)
    {
        var ball = SceneObject.CreateTemplate("Ball");
        ball.Tag = "Ball";
        var (trail, destruction) = AddBallParts(ball, scale);

        ball.AddComponent<BallSounds>();
        var component = ball.AddComponent<SoccerBallOff>();
        component.Destruction = destruction;
        component.EngineTrail = trail;
        return ball;
    }

    /// <summary>
    /// The parts every match ball has: its panelled sphere, a kinematic body of 0.45 kg with a sphere collider, a
    /// trail and a hidden break effect, all sized for an arena <paramref name="scale"/> times the usual. Returns the
    /// trail and the break effect for the ball's own component.
    /// </summary>
    public static (SceneObject Trail, SceneObject Destruction) AddBallParts(SceneObject ball, float scale)
    {
        ball.Transform.LocalScale = new Vector3(scale);
        var renderer = ball.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshBuilder.Sphere(BallRadius, 20, 28);
        renderer.SharedMaterial = PitchBuilder.BallMaterial();
        var body = ball.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.Mass = 0.45f;
        body.Drag = 0.08f;
        body.AngularDrag = 0.4f;
        ball.AddComponent<SphereCollider>().Radius = BallRadius;

        var trail = new SceneObject("EngineTrail");
        trail.Transform.SetParent(ball.Transform, false);
        var t = trail.AddComponent<Trail>();
        t.StartWidth = 0.2f;
        t.Lifetime = 0.3f;
        t.StartColor = new Color(1f, 1f, 1f, 0.55f);

        var destruction = new SceneObject("Destruction");
        destruction.Transform.SetParent(ball.Transform, false);
        var burst = destruction.AddComponent<ParticleBurst>();
        burst.Count = 36;
        burst.StartColor = new Color(1f, 1f, 1f, 0.95f);
        burst.EndColor = new Color(0.7f, 0.7f, 0.75f, 0f);
        burst.StartSize = 0.12f;
        burst.MinSpeed = 1.5f;
        burst.MaxSpeed = 3.5f;
        burst.Additive = false;
        destruction.SetActive(false);
        // Trails and bursts are drawn in world units, whatever their object's scale.
        t.StartWidth *= scale;
        GoalTargets.ScaleBurst(burst, scale);
        return (trail, destruction);
    }

    /// <summary>A burst in the target's colour, shown where a ball scores and gone after a moment; <paramref name="scale"/> sizes it for its arena.</summary>
    public static SceneObject HitEffect(TargetOff.OptionsList value, float scale = 1f)
    {
        var effect = GoalTargets.HitEffect(value, scale);
        effect.AddComponent<DestroyParticles>().lifetime = 1.5f;
        return effect;
    }

    /// <summary>A ring target on the goal face with its number, trigger volume and flash, scoring for the offline match.</summary>
    public static SceneObject Target(TargetOff.OptionsList value, Vector3 position, float radius, SceneObject[] effects)
    {
        var (root, ring) = GoalTargets.Build(value, position, radius);
        root.AddComponent<TargetSound>();
        var flash = root.AddComponent<TargetFlash>();
        flash.Ring = ring;
        flash.BaseColor = GoalTargets.ColorOf(value);
        var target = root.AddComponent<TargetOff>();
        target.addScore = value;
        target.SetEffects(effects);
        return root;
    }

    /// <summary>Solid colliders for the ground, the goal frame, the net and the boards.</summary>
    public static void Colliders(Transform? parent = null)
    {
        var root = new SceneObject("Colliders");
        if (parent != null) root.Transform.SetParent(parent, false);
        void Box(string name, Vector3 center, Vector3 size)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(root.Transform, false);
            o.Transform.LocalPosition = center;
            o.AddComponent<BoxCollider>().Size = size;
        }
        var g = PitchBuilder.GoalLineZ;
        const float hw = PitchBuilder.GoalWidth / 2f + PitchBuilder.PostRadius;
        Box("Ground", new Vector3(0, -0.5f, g - 30f), new Vector3(120f, 1f, 120f));
        Box("Left post", new Vector3(-hw, PitchBuilder.GoalHeight / 2f, g), new Vector3(0.12f, PitchBuilder.GoalHeight, 0.12f));
        Box("Right post", new Vector3(hw, PitchBuilder.GoalHeight / 2f, g), new Vector3(0.12f, PitchBuilder.GoalHeight, 0.12f));
        Box("Crossbar", new Vector3(0, PitchBuilder.GoalHeight + PitchBuilder.PostRadius, g), new Vector3(PitchBuilder.GoalWidth + 0.3f, 0.12f, 0.12f));
        Box("Net back", new Vector3(0, 1.1f, g + PitchBuilder.GoalDepth + 0.05f), new Vector3(PitchBuilder.GoalWidth + 0.3f, 2.4f, 0.1f));
        Box("Net roof", new Vector3(0, PitchBuilder.GoalHeight * 0.93f, g + 0.6f), new Vector3(PitchBuilder.GoalWidth + 0.3f, 0.05f, 1.2f));
        Box("Net left", new Vector3(-hw - 0.05f, 1.1f, g + 1f), new Vector3(0.05f, 2.4f, 2f));
        Box("Net right", new Vector3(hw + 0.05f, 1.1f, g + 1f), new Vector3(0.05f, 2.4f, 2f));
        Box("Boards", new Vector3(0, 0.5f, g + 4f), new Vector3(70f, 1f, 0.3f));
    }
}
