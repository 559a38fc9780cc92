using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Networking;
using ZizuziVedi.Engine.Physics;
using ZizuziVedi.Engine.Rendering;
using ZizuziVedi.Game.OfflineMatch;
using ZizuziVedi.Game.OnlineMatch;

namespace ZizuziVedi.Game.Scenes;

/// <summary>The networked pieces of the online match: the player ball, the targets and their effects.</summary>
public static class OnlineMatchContent
{
    public const string BallTemplateName = "OnlinePlayerBall";
    public const float BallRadius = OfflineMatchContent.BallRadius;

    /// <summary>The kinematic ball at rest with its trail and break effect, a network view and body synchronisation; tag "Ball".</summary>
    public static SceneObject BallTemplate()
    {
        var ball = SceneObject.CreateTemplate(BallTemplateName);
        ball.Tag = "Ball";
        ball.AddComponent<NetworkView>();
        ball.AddComponent<RigidBodySynchroniser>();
        var (trail, destruction) = OfflineMatchContent.AddBallParts(ball);

        var component = ball.AddComponent<SoccerBall>();
        component.Destruction = destruction;
        component.EngineTrail = trail;
        component.lifetime = 3;
        component.Force = 210;
        component.fadespeed = 0.2f;
        return ball;
    }

    /// <summary>The four effects of the targets as network templates, registered under their names; ordered 90, 60, 30, 10.</summary>
    public static SceneObject[] Effects(TemplateRegistry templates)
    {
        var effects = new[]
        {
            Effect(Target.OptionsList.ninetyPoints),
            Effect(Target.OptionsList.sixtyPoints),
            Effect(Target.OptionsList.thirtyPoints),
            Effect(Target.OptionsList.tenPoints),
        };
        foreach (var effect in effects) templates.Register(effect.Name, effect);
        return effects;
    }

    private static SceneObject Effect(Target.OptionsList value)
    {
        var offline = OfflineMatchContent.HitEffect((TargetOff.OptionsList)(int)value);
        offline.Name = "Online" + offline.Name.Replace(" ", "", StringComparison.Ordinal);
        // The creator removes the effect on the network; a local removal on a copy would only hide it here.
        var local = offline.GetComponent<BasketballGame.DestroyParticles>();
        if (local != null) offline.RemoveComponent(local);
        offline.AddComponent<NetworkView>();
        offline.AddComponent<OnlineEffectLifetime>().lifetime = 1.5f;
        return offline;
    }

    /// <summary>A ring target on the goal face that scores for the ball's owner.</summary>
    public static SceneObject GoalTarget(Target.OptionsList value, Vector3 position, float radius, SceneObject[] effects)
    {
        var root = OfflineMatchContent.Target((TargetOff.OptionsList)(int)value, position, radius, effects);
        var offline = root.GetComponent<TargetOff>();
        if (offline != null) root.RemoveComponent(offline);
        var flash = root.GetComponent<TargetFlash>();
        if (flash != null) root.RemoveComponent(flash);
        var target = root.AddComponent<Target>();
        target.addScore = value;
        target.effect1 = effects[0];
        target.effect2 = effects[1];
        target.effect3 = effects[2];
        target.effect4 = effects[3];
        return root;
    }
}
