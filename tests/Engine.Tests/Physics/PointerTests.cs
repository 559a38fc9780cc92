/*
 * Tests how a press, a drag off and a release reach a collider under the main camera.
 * BallInFrontOfTheCamera builds the shared scene and returns the ball's recorder; each test then
 * feeds pointer input to the runtime and steps frames, since the hooks are raised while a frame
 * runs. The collider that took the press stays tied to it until the release, so the tests vary
 * where the pointer goes in between.
 */
using System.Numerics;
using ZizuziVedi.Engine.Physics;
using ZizuziVedi.Engine.Rendering;

namespace ZizuziVedi.Engine.Tests.Physics;

public sealed class PointerTests
{
    /// <summary>
    /// At this screen point the ray meets the ball; Corner lies well outside it.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);
    private static readonly Vector2 Corner = new(40, 40);

    /// <summary>A kinematic ball in the middle of the main camera's view, with a recorder of its hooks.</summary>
    internal static EventRecorder BallInFrontOfTheCamera(PhysicsWorldFixture w)
    {
        // The tag is what lets Camera.Main find this camera.
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        var ball = PhysicsWorldFixture.Ball(new Vector3(0, 0, 5), radius: 0.5f).Object;
        // A kinematic body does not fall, so the ball stays under Centre however many frames a
        // test runs.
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
        // Holding still over the ball for two more frames must add no line.
        w.Steps(2);
        w.Runtime.Input.PointerMove(Corner);
        w.Steps(2);
        Assert.Equal(["pressed", "left"], log.Lines);
        // Coming back writes nothing by itself, but it makes the next departure count as a second
        // left.
        w.Runtime.Input.PointerMove(Centre);
        w.Steps(1);
        w.Runtime.Input.PointerMove(Corner);
        w.Steps(1);
        // The release happens off the ball and is still delivered to it, because the press began
        // there.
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
        // Moving onto the ball with the press already begun elsewhere must not hand it the press
        // or the release.
        w.Runtime.Input.PointerMove(Centre);
        w.Runtime.Input.PointerUp(Centre);
        w.Steps(1);
        Assert.Empty(log.Lines);

        w.Runtime.Input.PointerDown(Centre);
        // The flag is set before the frame that handles the press, so the ball never receives it,
        // and the later release stays silent too.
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
        // Both inputs are given before a single step, so neither may overwrite the other.
        w.Runtime.Input.PointerDown(Centre);
        w.Runtime.Input.PointerUp(Centre);
        w.Steps(1);
        Assert.Equal(["pressed", "released"], log.Lines);
    }

    [Fact]
    public void Each_pointer_hook_carries_the_pointer_position_of_its_frame_and_the_main_camera_ray_through_it()
    {
        using var w = new PhysicsWorldFixture();
        var log = BallInFrontOfTheCamera(w);
        var camera = Camera.Main!;
        var ball = log.SceneObject.Transform;

        w.Runtime.Input.PointerDown(Centre);
        w.Steps(1);
        w.Runtime.Input.PointerMove(Corner);
        w.Steps(1);
        var end = new Vector2(100, 600);
        w.Runtime.Input.PointerMove(end);
        w.Runtime.Input.PointerUp(end);
        w.Steps(1);

        Assert.Equal(["pressed", "left", "released"], log.Lines);
        // Each event keeps the position of its own frame; the release reports where the pointer
        // went up, not where the press began.
        Assert.Equal([Centre, Corner, end], log.Pointers.Select(p => p.ScreenPosition));
        foreach (var p in log.Pointers)
        {
            Assert.Same(camera, p.Camera);
            // The camera has not moved since, so a ray computed now must equal the recorded one.
            Assert.Equal(camera.ScreenPointToRay(p.ScreenPosition), p.Ray);
        }
        // The press's ray goes through the ball; its point at the ball's depth is the ball's centre.
        var atBall = log.Pointers[0].WorldPointAtDepth(ball.Position.Z - camera.Transform.Position.Z)!.Value;
        Assert.True(Vector3.Distance(ball.Position, atBall) < 1e-4f, $"{atBall}");
    }

    [Fact]
    public void A_release_after_the_camera_went_carries_no_camera()
    {
        using var w = new PhysicsWorldFixture();
        var log = BallInFrontOfTheCamera(w);
        w.Runtime.Input.PointerDown(Centre);
        w.Steps(1);
        // RemoveNow takes the camera away before the release is processed. The ball still gets its
        // release with the screen position, but with no camera there is no world point to give,
        // hence the null results.
        Camera.Main!.SceneObject.RemoveNow();
        w.Runtime.Input.PointerUp(Centre);
        w.Steps(1);

        Assert.Equal(["pressed", "released"], log.Lines);
        Assert.Null(log.Pointers[1].Camera);
        Assert.Equal(Centre, log.Pointers[1].ScreenPosition);
        Assert.Null(log.Pointers[1].WorldPointAtDepth(5f));
    }
}
