using ZizuziVedi.Engine.Animation;

namespace ZizuziVedi.Game.Content.Keeper;

/// <summary>
/// The keeper's controller graphs, built once and shared. States carry the names the match code asks for.
/// <list type="bullet">
/// <item><see cref="Offline"/>: the idle clip's state, the two dives and the punch, played by name; each returns
///   (dives over a get-up) to the idle state by itself.</item>
/// <item><see cref="Networked"/>: the same states, started by the triggers "Left", "Right" and "Center".</item>
/// <item><see cref="Autonomous"/>: "Idle", a tending blend by "Forward" and "Turn", a dive blend by "Height" and
///   "Turn", and "Exit" → recovery → "Idle", with the triggers "Idle", "TendGoal", "Dive", "Exit" and the bool
///   "HasBall".</item>
/// </list>
/// </summary>
public static class KeeperGraphs
{
    public const string IdleState = KeeperClips.IdleName;
    public const string DiveLeftState = KeeperClips.DiveLeftName;
    public const string DiveRightState = KeeperClips.DiveRightName;
    public const string PunchState = KeeperClips.PunchName;

    private static readonly Lazy<ControllerGraph> OfflineGraph = new(() => BuildReactive("Keeper (offline)", withTriggers: false));
    private static readonly Lazy<ControllerGraph> NetworkedGraph = new(() => BuildReactive("Keeper (networked)", withTriggers: true));
    private static readonly Lazy<ControllerGraph> AutonomousGraph = new(BuildAutonomous);

    public static ControllerGraph Offline => OfflineGraph.Value;
    public static ControllerGraph Networked => NetworkedGraph.Value;
    public static ControllerGraph Autonomous => AutonomousGraph.Value;

    private static ControllerGraph BuildReactive(string name, bool withTriggers)
    {
        var g = new ControllerGraph(name);
        if (withTriggers) g.AddTrigger("Left").AddTrigger("Right").AddTrigger("Center");
        var layer = g.AddLayer("Base");
        layer.AddState(IdleState, KeeperClips.Idle);
        layer.AddState(DiveLeftState, KeeperClips.DiveLeft).TransitionTo(KeeperClips.GetUpLeftName).AfterExitTime(1f).CrossFade(0.15f);
        layer.AddState(DiveRightState, KeeperClips.DiveRight).TransitionTo(KeeperClips.GetUpRightName).AfterExitTime(1f).CrossFade(0.15f);
        layer.AddState(PunchState, KeeperClips.Punch).TransitionTo(IdleState).AfterExitTime(0.92f).CrossFade(0.2f);
        layer.AddState(KeeperClips.GetUpLeftName, KeeperClips.GetUpLeft).TransitionTo(IdleState).AfterExitTime(0.9f).CrossFade(0.25f);
        layer.AddState(KeeperClips.GetUpRightName, KeeperClips.GetUpRight).TransitionTo(IdleState).AfterExitTime(0.9f).CrossFade(0.25f);
        layer.DefaultState = IdleState;
        if (withTriggers)
        {
            layer.FromAnyState(DiveLeftState).When("Left").CrossFade(0.1f);
            layer.FromAnyState(DiveRightState).When("Right").CrossFade(0.1f);
            layer.FromAnyState(PunchState).When("Center").CrossFade(0.1f);
        }
        return g;
    }

    private static ControllerGraph BuildAutonomous()
    {
        var g = new ControllerGraph("Keeper (autonomous)")
            .AddTrigger("Idle").AddTrigger("TendGoal").AddTrigger("Dive").AddTrigger("Exit")
            .AddFloat("Forward").AddFloat("Turn").AddFloat("Height").AddBool("HasBall");
        var layer = g.AddLayer("Base");

        var idle = layer.AddState("Idle", KeeperClips.Idle);
        idle.TransitionTo("TendGoal").When("TendGoal").CrossFade(0.25f);

        var tending = new BlendTree2D("Turn", "Forward")
            .Add(0, 0, KeeperClips.Idle)
            .Add(-1, 0, KeeperClips.SideStepLeft)
            .Add(1, 0, KeeperClips.SideStepRight)
            .Add(0, 0.5f, KeeperClips.ShuffleForward)
            .Add(0, -1, KeeperClips.ShuffleBack);
        layer.AddState("TendGoal", tending).TransitionTo("Idle").When("Idle").CrossFade(0.25f);

        var dive = new BlendTree2D("Turn", "Height")
            .Add(-1, 0, KeeperClips.LowDiveLeft).Add(-1, 1, KeeperClips.DiveLeft)
            .Add(0, 0, KeeperClips.SaveLowCentre).Add(0, 1, KeeperClips.Punch)
            .Add(1, 0, KeeperClips.LowDiveRight).Add(1, 1, KeeperClips.DiveRight);
        // The dive plays through its landing before the recovery takes over, however early "Exit" comes.
        layer.AddState("Dive", dive).TransitionTo("Exit").When("Exit").AfterExitTime(0.62f).CrossFade(0.2f);
        layer.FromAnyState("Dive").When("Dive").CrossFade(0.08f);

        var goToIdle = new AnimationEvent(0.85f, "GoToIdleState");
        var recover = new BlendTree1D("Turn")
            .Add(-1, KeeperClips.GetUpLeft.WithEvents("Recover Left", goToIdle with { Time = KeeperClips.GetUpLeft.Length - 0.05f }))
            .Add(0, KeeperClips.RecoverCentre.WithEvents("Recover Centre", goToIdle with { Time = KeeperClips.RecoverCentre.Length - 0.05f }))
            .Add(1, KeeperClips.GetUpRight.WithEvents("Recover Right", goToIdle with { Time = KeeperClips.GetUpRight.Length - 0.05f }));
        layer.AddState("Exit", recover).TransitionTo("Idle").AfterExitTime(0.92f).CrossFade(0.2f);
        // A reset back to rest from anywhere (the demo's reset, an animation event asking for idle).
        layer.FromAnyState("Idle").When("Idle").CrossFade(0.3f);
        layer.DefaultState = "Idle";
        return g;
    }
}
