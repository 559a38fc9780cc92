/*
 * Checks how a camera maps between screen and world, and the order in which visible meshes reach
 * the backend. Both tests run on a HeadlessGame and make their camera through MakeCamera. The draw
 * test attaches a recording backend before running a frame, then compares the material names it
 * collected.
 */
using System.Numerics;
using ZizuziVedi.Engine.Rendering;

namespace ZizuziVedi.Engine.Tests.Rendering;

public class CameraAndDrawOrderTests
{
    /// <summary>
    /// The tag is what lets Camera.Main find this camera, which the conversion test checks.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 lookAt)
    {
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        o.Transform.Position = position;
        o.Transform.LookAt(lookAt);
        return o.AddComponent<Camera>();
    }

    [Fact]
    public void Screen_and_world_conversions_agree_and_keep_plus_x_on_the_right()
    {
        using var engine = new HeadlessGame();
        var camera = MakeCamera(new Vector3(0, 1.6f, -6f), new Vector3(0, 1f, 16f));
        Assert.Same(camera, Camera.Main);

        var world = new Vector3(2f, 0.11f, 0f);
        var screen = camera.WorldToScreenPoint(world);
        Assert.True(screen.X > 640, "a point at +x appears right of the centre");
        // Screen y grows downwards from the top, with the centre at (640, 360), so a lower point
        // has a larger y.
        Assert.True(screen.Y > 360, "a point below the eye appears below the centre");
        var back = camera.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"round trip gave {back}");

        var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var toPoint = Vector3.Normalize(world - camera.Transform.Position);
        // A dot product of unit vectors above 0.99999 means the two directions differ by less than
        // about 0.26 degrees.
        Assert.True(Vector3.Dot(ray.Direction, toPoint) > 0.99999f);
        var centre = camera.ScreenPointToRay(new Vector2(640, 360));
        Assert.True(Vector3.Dot(centre.Direction, camera.Transform.Forward) > 0.99999f);
    }

    private sealed class RecordingBackend : StubDrawingBackend
    {
        public readonly List<string> Draws = [];
        /// <summary>
        /// Records the material's name. Put gives each material the name of its object, so the list
        /// shows which objects were drawn and when.
        /// </summary>
        public override void DrawMesh(Mesh mesh, int subMesh, Material material, in Matrix4x4 world) => Draws.Add(material.Name);
    }

    [Fact]
    public void Opaque_surfaces_draw_first_then_transparent_ones_back_to_front_and_hidden_or_offscreen_ones_not_at_all()
    {
        using var engine = new HeadlessGame();
        var backend = new RecordingBackend();
        engine.Runtime.AttachRenderer(backend);
        MakeCamera(Vector3.Zero, new Vector3(0, 0, 10));
        var cube = MeshBuilder.Box(1, 1, 1);
        void Put(string name, float z, BlendMode blend, float x = 0f, bool visible = true)
        {
            var r = MeshRenderer.Create(name, cube, new Material(name) { Blend = blend });
            r.Transform.Position = new Vector3(x, 0, z);
            r.Visible = visible;
        }
        // The objects are added out of order on purpose, so the expected list cannot come from
        // creation order.
        Put("glass near", 3, BlendMode.AlphaBlend);
        Put("wall far", 20, BlendMode.Opaque);
        Put("glass far", 12, BlendMode.AlphaBlend);
        Put("wall near", 5, BlendMode.Opaque);
        Put("behind the camera", -5, BlendMode.Opaque);
        // At x = 50 and z = 5 this lies about 84 degrees off the view axis, outside the picture
        // though in front of the camera.
        Put("far to the side", 5, BlendMode.Opaque, x: 50f);
        Put("hidden", 6, BlendMode.Opaque, visible: false);

        engine.Frames(1);
        // Opaque walls come nearest first, at z 5 then 20. Glass comes after them and farthest
        // first, at z 12 then 3, so that nearer glass blends over what is behind it.
        Assert.Equal(["wall near", "wall far", "glass far", "glass near"], backend.Draws);
    }
}
