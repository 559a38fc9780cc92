/*
 * Tests the camera that follows a target along the Z axis only, in steps of at most three units
 * and within limits of 30 either way. Follow sets up a camera and target pair, the tests run
 * frames of 0.1 s and read the camera's position, and the last theory calls the step function
 * NextZ directly.
 */
using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Game.KeeperAi;

namespace ZizuziVedi.Game.Tests.KeeperAi.Demo;

public sealed class CameraControllerTests : IDisposable
{
    private readonly HeadlessGame _engine = new(frameTime: 0.1f);

    public void Dispose() => _engine.Dispose();

    private static (CameraController Camera, SceneObject Target) Follow(Vector3 start, Vector3 target)
    {
        var t = new SceneObject("Target");
        t.Transform.Position = target;
        var o = new SceneObject("Camera");
        // Kept inactive until the start position and the target are set, so the component never
        // wakes without a target or at the wrong place.
        o.SetActive(false);
        o.Transform.Position = start;
        var camera = o.AddComponent<CameraController>();
        camera.target = t;
        o.SetActive(true);
        return (camera, t);
    }

    [Fact]
    public void Straight_ahead_the_camera_moves_three_units_a_frame_and_lands_on_the_target_in_the_fourth()
    {
        var (camera, _) = Follow(new Vector3(1, 2, 0), new Vector3(1, 2, 10));
        var zs = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            _engine.Frames(1);
            zs.Add(camera.Transform.Position.Z);
        }

        // After three full steps only one unit is left, less than a step, so the camera lands on
        // 10 and stays there without overshooting.
        Assert.Equal([3f, 6f, 9f, 10f, 10f], zs);
        Assert.Equal(new Vector3(1, 2, 10), camera.Transform.Position);
    }

    [Fact]
    public void A_target_off_to_the_side_pulls_only_the_z_share_of_the_step()
    {
        var (camera, _) = Follow(Vector3.Zero, new Vector3(10, 0, 1));
        _engine.Frames(1);

        // The target is √(10² + 1²) = √101 away and just 1 of that lies along Z, so the step of 3
        // shrinks to 3 / √101, about 0.3. X does not move.
        Assert.Equal(3f / MathF.Sqrt(101f), camera.Transform.Position.Z, 1e-4f);
        Assert.Equal(0f, camera.Transform.Position.X);
    }

    [Theory]
    [InlineData(100f, 30f)]
    [InlineData(-100f, -30f)]
    public void The_camera_never_leaves_thirty_units_either_side_of_its_start(float targetZ, float limit)
    {
        var (camera, _) = Follow(Vector3.Zero, new Vector3(0, 0, targetZ));
        Assert.Equal((-30f, 30f), (camera.distanceMinZ, camera.distanceMaxZ));

        // 60 frames allow up to 180 units of travel, well past the target at 100, so it is the
        // limit that stops the camera at 30.
        _engine.Frames(60);

        Assert.Equal(limit, camera.Transform.Position.Z);
    }

    /// <summary>
    /// In order: already on the target, where the distance is zero and the result must still be a
    /// number; closer than one step, which lands exactly; apart in height only, which gives no Z
    /// share; and a full step backwards.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 2f, 2f)]
    [InlineData(0f, 4f, 0f, 0f)]
    [InlineData(0f, 0f, -7f, -3f)]
    public void One_step_of_the_follow(float cz, float gy, float gz, float expected)
    {
        Assert.Equal(expected, CameraController.NextZ(new Vector3(0, 0, cz), new Vector3(0, gy, gz), 3f, -30f, 30f), 1e-5f);
    }
}
