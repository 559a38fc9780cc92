/*
 * Tests the demo driver that turns a click into a shot request and later resets ball and keeper.
 * Build assembles a keeper rig, a main camera and a wall, and collects each OnBallLaunch call in a
 * list. The _run flag is the gate: a click is taken only while it is true, a launch clears it, and
 * the Reset sequence sets it again at its end.
 */
using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Physics;
using ZizuziVedi.Engine.Rendering;
using ZizuziVedi.Game.KeeperAi;

namespace ZizuziVedi.Game.Tests.KeeperAi.Demo;

[Collection(KeeperWorldCollection.Name)]
public sealed class GameManagerTests : IDisposable
{
    private readonly HeadlessGame _engine = new(frameTime: 0.1f);

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The wall is centred at Z 10 and is one unit deep, so the face towards the camera lies at
    /// 9.5. The driver stays inactive until goal and keeper are assigned, and one frame runs before
    /// the tests use it.
    /// </summary>
    private (GameManager Driver, KeeperRig Rig, List<(float Power, Vector3 Target)> Launches) Build()
    {
        var rig = KeeperRig.Build(kinematicBall: true);
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0, 1, -5);
        cameraObject.AddComponent<Camera>();
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0, 1, 10);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 1);

        var o = new SceneObject("GameManager");
        o.SetActive(false);
        var driver = o.AddComponent<GameManager>();
        driver._goal = rig.Goal;
        driver._goalKeeper = rig.Keeper;
        o.SetActive(true);
        var launches = new List<(float, Vector3)>();
        driver.OnBallLaunch += (p, t) => launches.Add((p, t));
        _engine.Frames(1);
        return (driver, rig, launches);
    }

    /// <summary>
    /// Press and release each get a frame of their own, so the driver sees a separate down and up.
    /// </summary>
    private void Click(float x, float y)
    {
        _engine.Runtime.Input.PointerDown(new Vector2(x, y));
        _engine.Frames(1);
        _engine.Runtime.Input.PointerUp(new Vector2(x, y));
        _engine.Frames(1);
    }

    [Fact]
    public void A_click_on_something_solid_asks_for_a_shot_at_the_hit_point_and_further_clicks_wait()
    {
        var (driver, _, launches) = Build();
        Assert.NotNull(driver.Cam);

        // The ray runs straight ahead from the camera at height 1 and meets the wall's near face,
        // hence the expected Y of 1 and Z of 9.5.
        Click(640, 360);

        var launch = Assert.Single(launches);
        Assert.Equal(15f, launch.Power);
        Assert.Equal(9.5f, launch.Target.Z, 1e-2f);
        Assert.Equal(1f, launch.Target.Y, 1e-2f);
        Assert.False(driver._run);

        Click(640, 360);
        Assert.Single(launches);
    }

    [Fact]
    public void A_click_that_hits_nothing_changes_nothing()
    {
        var (driver, _, launches) = Build();

        // Close to the window's edge the ray passes clear of the wall. Without a hit there is no
        // launch and the gate stays open for the next click.
        Click(640, 10);

        Assert.Empty(launches);
        Assert.True(driver._run);
    }

    [Fact]
    public void The_reset_rests_the_keeper_and_returns_the_ball_after_five_seconds_and_re_arms_a_second_later()
    {
        var (driver, rig, _) = Build();
        // Sets up by hand the situation after a shot: clicks blocked, trigger off, ball moved away
        // and the keeper in another state.
        driver._run = false;
        rig.Trigger.SceneObject.SetActive(false);
        rig.Ball.Position = new Vector3(1, 1, 17);
        rig.Machine.ChangeState<IgnoreShotMainState>();

        driver.StartSequence(driver.Reset());
        // 49 frames of 0.1 s are 4.9 s, just short of the five-second wait. The next frame returns
        // the ball and changes the keeper's state, but clicks stay blocked for ten more frames,
        // one second.
        _engine.Frames(49);
        Assert.True(rig.Machine.IsCurrentState<IgnoreShotMainState>());

        _engine.Frames(1);
        Assert.True(rig.Machine.IsPreviousState<IgnoreShotMainState>());
        Assert.Equal(new Vector3(0, 0.11f, 5), rig.Ball.Position);
        Assert.False(driver._run);

        _engine.Frames(10);
        Assert.True(driver._run);
        Assert.True(rig.Trigger.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Without_a_main_camera_the_driver_warns()
    {
        // Nothing here carries the main camera tag, and the driver is expected to log its warning
        // without any frame being run.
        var o = new SceneObject("GameManager");
        o.AddComponent<GameManager>();

        Assert.Contains(_engine.Runtime.LogCapture.Snapshot(), e => e.Level == LogLevel.Warning && e.Message ==
            "Warning: no main camera found. Third person character needs a Camera tagged \"MainCamera\", for camera-relative controls.");
    }
}
