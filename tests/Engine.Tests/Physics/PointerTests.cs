using System.Numerics;
using ZizuziVedi.Engine.Physics;
using ZizuziVedi.Engine.Rendering;

namespace ZizuziVedi.Engine.Tests.Physics;

public sealed class PointerTests
{
    private static readonly Vector2 Centre = new(640, 360);
    private static readonly Vector2 Corner = new(40, 40);

    /// <summary>A kinematic ball in the middle of the main camera's view, with a recorder of its hooks.</summary>
    internal static EventRecorder BallInFrontOfTheCamera(PhysicsWorldFixture w)
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        var ball = PhysicsWorldFixture.Ball(new Vector3(0, 0, 5), radius: 0.5f).Object;
        ball.GetComponent<RigidBody>()!.IsKinematic = true;
        var log = ball.AddComponent<EventRecorder>();
        w.Steps(1);
        return log;
    }

    [Fact]
    public void A_press_on_a_collider_is_followed_by_left_and_a_release_wherever_the_pointer_is()
    {
        using var w = new PhysicsWorldFixture();
        var log = BallInFrontOfTheCamera(w);

        w.Runtime.Input.PointerDown(Centre);
        w.Steps(1);
        Assert.Equal(["pressed"], log.Lines);
        w.Steps(2);
        w.Runtime.Input.PointerMove(Corner);
        w.Steps(2);
        Assert.Equal(["pressed", "left"], log.Lines);
        w.Runtime.Input.PointerMove(Centre);
        w.Steps(1);
        w.Runtime.Input.PointerMove(Corner);
        w.Steps(1);
        w.Runtime.Input.PointerUp(Corner);
        w.Steps(2);
        Assert.Equal(["pressed", "left", "left", "released"], log.Lines);
    }

    [Fact]
    public void A_press_that_misses_or_that_the_interface_took_reaches_no_collider()
    {
        using var w = new PhysicsWorldFixture();
        var log = BallInFrontOfTheCamera(w);

        w.Runtime.Input.PointerDown(Corner);
        w.Steps(1);
        w.Runtime.Input.PointerMove(Centre);
        w.Runtime.Input.PointerUp(Centre);
        w.Steps(1);
        Assert.Empty(log.Lines);

        w.Runtime.Input.PointerDown(Centre);
        w.Runtime.Input.PointerOverInterface = true;
        w.Steps(1);
        w.Runtime.Input.PointerUp(Centre);
        w.Steps(1);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_press_and_release_in_one_frame_both_arrive_in_order()
    {
        using var w = new PhysicsWorldFixture();
        var log = BallInFrontOfTheCamera(w);
        w.Runtime.Input.PointerDown(Centre);
        w.Runtime.Input.PointerUp(Centre);
        w.Steps(1);
        Assert.Equal(["pressed", "released"], log.Lines);
    }
}
