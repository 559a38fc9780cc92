/*
 * Subscribes the demo's handlers on first activation and takes the same ones off on removal. A
 * click travels through the driver's launch event to the ball, whose own launch event then fans
 * out to the log, the keeper and the sounds. Every field except Sounds must be set before
 * activation.
 */
using System.Numerics;
using ZizuziVedi.Engine;

namespace ZizuziVedi.Game.KeeperAi;

/// <summary>
/// Connects the keeper demo's pieces when the scene starts: a click's launch request kicks the ball and starts
/// the reset sequence; the ball's launch reaches the keeper and the kick sound; a goal plays the goal sound.
/// </summary>
public sealed class KeeperDemoConnections : Component
{
    public GameManager Driver = null!;
    public Ball Ball = null!;
    public GoalKeeper Keeper = null!;
    public Goal Goal = null!;
    public SoundManager? Sounds;

    protected override void OnFirstActive()
    {
        // Handlers run in the order added, so the kick and everything it notifies finish before
        // the reset sequence starts.
        Driver.OnBallLaunch += Ball.Instance_OnBallLaunch;
        Driver.OnBallLaunch += StartReset;
        Ball.OnBallLaunched += LogShot;
        Ball.OnBallLaunched += Keeper.Instance_OnBallLaunched;
        if (Sounds != null)
        {
            Ball.OnBallLaunched += Sounds.PlayBallKickedSound;
            Goal.GoalTrigger.OnCollidedWithBall.Add(Sounds.PlayGoalScoredSound);
        }
        Goal.GoalTrigger.OnCollidedWithBall.Add(LogGoal);
        Keeper.OnPunchBall.Add(LogPunch);
    }

    protected override void OnRemoved()
    {
        Driver.OnBallLaunch -= Ball.Instance_OnBallLaunch;
        Driver.OnBallLaunch -= StartReset;
        Ball.OnBallLaunched -= Keeper.Instance_OnBallLaunched;
        Ball.OnBallLaunched -= LogShot;
        // Sounds must still be the instance that was subscribed, since a handler is matched by its
        // target object.
        if (Sounds != null)
        {
            Ball.OnBallLaunched -= Sounds.PlayBallKickedSound;
            Goal.GoalTrigger.OnCollidedWithBall.Remove(Sounds.PlayGoalScoredSound);
        }
        Goal.GoalTrigger.OnCollidedWithBall.Remove(LogGoal);
        Keeper.OnPunchBall.Remove(LogPunch);
    }

    private void StartReset(float power, Vector3 target) => Driver.StartSequence(Driver.Reset());

    /// <summary>
    /// With power 15, a target 3 units away along the ground gives 3 / 15 = 0.2 s, raised to 0.35
    /// s, and logs 8.6 m/s.
    /// </summary>
    private void LogShot(float flightTime, float velocity, Vector3 initial, Vector3 target) =>
        Log.Info($"Keeper demo: shot at ({target.X:0.00}, {target.Y:0.00}, {target.Z:0.00}), flight {flightTime:0.00} s at {velocity:0.0} m/s, "
                 + (Goal.IsPositionWithinGoalMouthFrustrum(target) ? "on target" : "off target"));

    private void LogGoal() => Log.Info("Keeper demo: goal");

    /// <summary>
    /// The lookup is by type, so it works whichever state is current; the flag is read as the punch
    /// event fires.
    /// </summary>
    private void LogPunch() => Log.Info(Keeper.FSM.GetState<InterceptShotMainState>().BallTrapable
        ? "Keeper demo: the keeper punches the ball away"
        : "Keeper demo: the keeper misses the ball");
}
