/*
 * Turns the registered renderers into one ordered series of backend draw calls each time OnRender
 * runs. The internal add and remove methods maintain the lists of renderers, cameras and lights,
 * and OnRender only reads them. It clears the target, builds the view state, culls each renderer
 * by a bounding sphere through Visible, and lets Push file a DrawItem per draw into one of two
 * arrays kept between calls. Both arrays are sorted, replayed between Begin3D and End3D, and then
 * emptied of references. List order matters, since the first light and, without a tagged camera,
 * the first camera are the ones used.
 */
using System.Numerics;

namespace ZizuziVedi.Engine.Rendering;

/// <summary>
/// Draws the world through the main camera: opaque surfaces by render queue, then transparent ones by queue
/// and back to front. Objects outside the view are skipped. Draw lists are reused, so a steady frame
/// allocates nothing.
/// </summary>
public sealed class RenderSystem : EngineSystem
{
    private struct DrawItem
    {
        public MeshRenderer Renderer;
        public Material Material;
        public Matrix4x4 World;
        public int SubMesh;
        public int Queue;
        public float Depth;
    }

    /// <summary>
    /// Within a queue the nearest goes first, so depth 5 is drawn before depth 20 and nearer
    /// surfaces can hide later ones.
    /// </summary>
    private sealed class OpaqueOrder : IComparer<DrawItem>
    {
        public int Compare(DrawItem a, DrawItem b) =>
            a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue) : a.Depth.CompareTo(b.Depth);
    }

    /// <summary>
    /// The depth comparison is swapped, so depth 20 is drawn before depth 5 and blending lays near
    /// surfaces over far ones. The queue still outranks depth.
    /// </summary>
    private sealed class TransparentOrder : IComparer<DrawItem>
    {
        public int Compare(DrawItem a, DrawItem b) =>
            a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue) : b.Depth.CompareTo(a.Depth);
    }

    private static readonly OpaqueOrder OpaqueComparer = new();
    private static readonly TransparentOrder TransparentComparer = new();

    private readonly List<MeshRenderer> _renderers = [];
    private readonly List<Camera> _cameras = [];
    private readonly List<DirectionalLight> _lights = [];
    /// <summary>
    /// Scratch storage whose length is capacity, not content: the counts local to OnRender say how
    /// many leading entries are live.
    /// </summary>
    private DrawItem[] _opaque = new DrawItem[256];
    private DrawItem[] _transparent = new DrawItem[64];

    public override int Order => 100;

    public Color AmbientSky { get; set; } = new(0.55f, 0.6f, 0.7f);
    public Color AmbientGround { get; set; } = new(0.3f, 0.28f, 0.25f);
    public Color FogColor { get; set; } = new(0.7f, 0.78f, 0.88f);
    public float FogStart { get; set; } = 60f;
    public float FogEnd { get; set; } = 250f;

    /// <summary>Draw calls issued in the last frame (for benchmarks and diagnostics).</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>Triangles sent in the last frame's draws.</summary>
    public int LastTriangleCount { get; private set; }

    public int RendererCount => _renderers.Count;

    /// <summary>
    /// The first camera carrying the main tag wins; without one, the earliest camera still
    /// registered serves, and null means there is none.
    /// </summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras)
                if (c.SceneObject.Tag == Camera.MainCameraTag) return c;
            return _cameras.Count > 0 ? _cameras[0] : null;
        }
    }

    internal void Add(MeshRenderer r) => _renderers.Add(r);
    internal void Remove(MeshRenderer r) => _renderers.Remove(r);
    internal void AddCamera(Camera c) => _cameras.Add(c);
    internal void RemoveCamera(Camera c) => _cameras.Remove(c);

    internal void SetLight(DirectionalLight light, bool on)
    {
        if (on) _lights.Add(light);
        else _lights.Remove(light);
    }

    protected override void OnRender(IRenderBackend backend)
    {
        var camera = MainCamera;
        if (camera == null)
        {
            backend.Clear(new Color(0.08f, 0.09f, 0.12f));
            return;
        }
        backend.Clear(camera.ClearColor);

        var view = camera.ViewMatrix;
        var projection = camera.ProjectionMatrix;
        // Only the first registered light shades the scene. With none, a fixed slanting downward
        // direction and a light grey stand in, so surfaces still show.
        var light = _lights.Count > 0 ? _lights[0] : null;
        var state = new ViewState(
            view, projection, camera.Transform.Position,
            light?.Direction ?? Vector3.Normalize(new Vector3(-0.3f, -1f, 0.4f)),
            light == null ? new Color(0.9f, 0.9f, 0.9f) : light.Color * light.Intensity,
            AmbientSky, AmbientGround, FogColor, FogStart, FogEnd);

        // Tangents of the half angles give the view's half extent per unit of depth: a 60 degree
        // field gives tanY = tan 30 = 0.577, and an aspect of 1.778 makes tanX about 1.026.
        var tanY = MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad * 0.5f);
        var tanX = tanY * Runtime.Screen.Aspect;
        int opaqueCount = 0, transparentCount = 0;
        foreach (var r in _renderers)
        {
            if (!r.Visible || r.Mesh == null) continue;
            var materials = r.SharedMaterials;
            if (materials.Length == 0) continue;
            // A world-space mesh already holds world positions, so its object's transform must not
            // be applied again; the scale below follows the same rule.
            var world = r.WorldSpace ? Matrix4x4.Identity : r.Transform.WorldMatrix;
            var mesh = r.Mesh;
            var center = Vector3.Transform(Vector3.Transform(mesh.BoundsCenter, world), view);
            var scale = r.WorldSpace ? Vector3.One : r.Transform.LossyScale;
            // Half the box diagonal times the largest absolute axis scale encloses the mesh under
            // any rotation. A 2 x 2 x 1 box has diagonal 3 and radius 1.5; scale (1, -2, 1) makes
            // it 3.
            var radius = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
            if (!Visible(center, radius, tanX, tanY, camera.NearClip, camera.FarClip)) continue;

            // The longer list sets the count and the shorter one repeats its last entry: one
            // material covers three submeshes, while three materials on one submesh draw it three
            // times.
            var drawCount = Math.Max(materials.Length, mesh.SubMeshCount);
            for (var i = 0; i < drawCount; i++)
            {
                var material = materials[Math.Min(i, materials.Length - 1)];
                var item = new DrawItem
                {
                    Renderer = r, Material = material, World = world, SubMesh = Math.Min(i, mesh.SubMeshCount - 1),
                    Queue = material.RenderQueue, Depth = center.Z,
                };
                if (material.IsTransparent) Push(ref _transparent, ref transparentCount, item);
                else Push(ref _opaque, ref opaqueCount, item);
            }
        }
        // Only the filled prefix is sorted, as the entries beyond it are blank. The sort is not
        // stable, so items equal in queue and depth have no guaranteed order.
        Array.Sort(_opaque, 0, opaqueCount, OpaqueComparer);
        Array.Sort(_transparent, 0, transparentCount, TransparentComparer);

        backend.Begin3D(state);
        var triangles = 0;
        for (var i = 0; i < opaqueCount; i++)
        {
            ref var d = ref _opaque[i];
            backend.DrawMesh(d.Renderer.Mesh!, d.SubMesh, d.Material, d.World);
            triangles += d.Renderer.Mesh!.GetSubMesh(d.SubMesh).Count / 3;
        }
        for (var i = 0; i < transparentCount; i++)
        {
            ref var d = ref _transparent[i];
            backend.DrawMesh(d.Renderer.Mesh!, d.SubMesh, d.Material, d.World);
            triangles += d.Renderer.Mesh!.GetSubMesh(d.SubMesh).Count / 3;
        }
        backend.End3D();
        LastDrawCount = opaqueCount + transparentCount;
        LastTriangleCount = triangles;
        // Blanking the used entries drops their renderer and material references, so the reused
        // arrays do not keep removed objects alive.
        Array.Clear(_opaque, 0, opaqueCount);
        Array.Clear(_transparent, 0, transparentCount);
    }

    private static bool Visible(Vector3 c, float radius, float tanX, float tanY, float near, float far)
    {
        if (c.Z + radius < near || c.Z - radius > far) return false;
        // A sphere centred behind the eye can still reach into view. Clamping its depth to 0 keeps
        // the allowed half width from going negative and rejecting it.
        var z = MathF.Max(c.Z, 0f);
        // Distance tests against the side planes, widened by the radius along the plane normals.
        if (MathF.Abs(c.X) - z * tanX > radius * MathF.Sqrt(1f + tanX * tanX)) return false;
        // With tangent 1, a centre at offset 12 and depth 10 lies 2 past the edge: radius 1 allows
        // 1.41 and is culled, radius 2 allows 2.83 and stays.
        if (MathF.Abs(c.Y) - z * tanY > radius * MathF.Sqrt(1f + tanY * tanY)) return false;
        return true;
    }

    /// <summary>
    /// The array is passed by ref because growing replaces it with a copy of twice the length; the
    /// caller's field must then point to the new one.
    /// </summary>
    private static void Push(ref DrawItem[] items, ref int count, in DrawItem item)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count++] = item;
    }
}
