using System.Collections;
using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Physics;
using ZizuziVedi.Engine.Rendering;

namespace ZizuziVedi.Game.KeeperAi;

/// <summary>
/// The keeper demo's driver: a click on anything solid asks for a shot at that point, and a reset sequence puts
/// the keeper back to rest and re-arms the click and the goal trigger.
/// </summary>
public sealed class GameManager : Singleton<GameManager>
{
    public float _ballKickForce = 15f;

    public Goal _goal = null!;

    public GoalKeeper _goalKeeper = null!;

    /// <summary>A click is accepted; cleared by a launch, set again by the reset.</summary>
    public bool _run = true;

    public SceneObject? Cam;

    /// <summary>A shot is requested: the kick's power and the point aimed at.</summary>
    public event Action<float, Vector3>? OnBallLaunch;

    /// <summary>Unlike other single instances, a second driver is not removed.</summary>
    protected override void OnCreated()
    {
        var main = Camera.Main;
        if (main == null)
            Log.Warning("Warning: no main camera found. Third person character needs a Camera tagged \"" + Camera.MainCameraTag + "\", for camera-relative controls.");
        else Cam = main.SceneObject;
    }

    protected override void OnFrame()
    {
        if (!_run) return;
        var input = GameRuntime.Require().Input;
        if (!input.PointerPressed || input.PointerOverInterface) return;
        var camera = Camera.Main;
        if (camera == null) return;
        if (!PhysicsScene.Raycast(camera.ScreenPointToRay(input.PointerPosition), out var hit)) return;
        _run = false;
        OnBallLaunch?.Invoke(_ballKickForce, hit.Point);
    }

    /// <summary>The reset sequence: after 5 seconds the keeper rests and the ball is back on its spot; a second later a click is accepted again.</summary>
    public IEnumerator Reset()
    {
        yield return Wait.Seconds(5f);
        _goalKeeper.FSM.ChangeState<IdleMainState>();
        _goalKeeper.Ball.ReturnToSpot();
        yield return Wait.Seconds(1f);
        _run = true;
        _goal.GoalTrigger.SceneObject.SetActive(true);
    }
}
