using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Networking;
using ZizuziVedi.Engine.Physics;
using ZizuziVedi.Engine.Rendering;
using ZizuziVedi.Game.Common;
using ZizuziVedi.Game.OnlineMatch;

namespace ZizuziVedi.Game.Scenes;

/// <summary>The networked pieces of the online match: the player ball, the targets and their effects.</summary>
public static class OnlineMatchContent
{
    public const string BallTemplateName = "OnlinePlayerBall";
    public const float BallRadius = OfflineMatchContent.BallRadius;

    /// <summary>
    /// The kinematic ball at rest with its trail and break effect, a network view and body synchronisation; tag
    /// "Ball". <paramref name="scale"/> sizes it for its arena.
    /// </summary>
    public static SceneObject BallTemplate(float scale)
    {
        var ball = SceneObject.CreateTemplate(BallTemplateName);
        ball.Tag = "Ball";
        ball.AddComponent<NetworkView>();
        ball.AddComponent<RigidBodySynchroniser>();
        var (trail, destruction) = OfflineMatchContent.AddBallParts(ball, scale);

        var component = ball.AddComponent<SoccerBall>();
        component.Destruction = destruction;
        component.EngineTrail = trail;
        component.lifetime = 3;
        component.Force = 210;
        component.fadespeed = 0.2f;
        return ball;
    }

    /// <summary>
    /// The four effects of the targets as network templates, registered under their names; ordered 90, 60, 30, 10;
    /// <paramref name="scale"/> sizes them for their arena.
    /// </summary>
    public static SceneObject[] Effects(TemplateRegistry templates, float scale)
    {
        var effects = TargetPoints.AllKinds.Select(kind => Effect(kind, scale)).ToArray();
        foreach (var effect in effects) templates.Register(effect.Name, effect);
        return effects;
    }

    private static SceneObject Effect(ScoringTarget.OptionsList kind, float scale)
    {
        var effect = GoalTargets.HitEffect(kind, scale);
        effect.Name = "Online" + effect.Name.Replace(" ", "", StringComparison.Ordinal);
        // The creator removes the effect on the network: a local removal on a copy would only hide it here.
        effect.AddComponent<NetworkView>();
        effect.AddComponent<OnlineEffectLifetime>().lifetime = 1.5f;
        return effect;
    }

    /// <summary>A ring target on the goal face that scores for the ball's owner.</summary>
    public static SceneObject GoalTarget(Target.OptionsList value, Vector3 position, float radius, SceneObject[] effects)
    {
        var (root, _) = GoalTargets.Build(value, position, radius);
        var target = root.AddComponent<Target>();
        target.addScore = value;
        target.SetEffects(effects);
        return root;
    }
}
