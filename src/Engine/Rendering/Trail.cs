/*
 * Records where its object has been and rebuilds a ribbon mesh from that history after each frame.
 * OnCreated allocates the mesh at full capacity once; OnAfterFrame then expires old points, lays a
 * new one if the object has moved far enough, and rewrites the vertex pairs in place. The history
 * is two parallel arrays, oldest first, of which the first _count entries are valid, so resetting
 * _count is enough to forget it. The index list stays fixed, and pairs without a point are
 * collapsed to nothing.
 */
using System.Numerics;

namespace ZizuziVedi.Engine.Rendering;

/// <summary>
/// A camera-facing ribbon behind a moving object: points are dropped as it moves and fade out after
/// <see cref="Lifetime"/> seconds, the ribbon narrowing from <see cref="StartWidth"/> to <see cref="EndWidth"/>.
/// Buffers are fixed-size, so a running trail allocates nothing per frame.
/// </summary>
public sealed class Trail : Component
{
    public const int MaxPoints = 48;

    public float Lifetime = 0.35f;
    public float StartWidth = 0.16f;
    public float EndWidth = 0f;
    /// <summary>
    /// Spacing between laid points in world units; a full history of 48 points therefore spans at
    /// least 47 steps of 0.08, or 3.76 units of travel.
    /// </summary>
    public float MinDistance = 0.08f;
    public Color StartColor = new(1f, 1f, 1f, 0.8f);
    public Color EndColor = new(1f, 1f, 1f, 0f);
    /// <summary>
    /// Turning this off stops new points and the live head, while the points already laid go on
    /// fading.
    /// </summary>
    public bool Emitting = true;

    [NonSerialized] private readonly Vector3[] _points = new Vector3[MaxPoints];
    [NonSerialized] private readonly float[] _times = new float[MaxPoints];
    [NonSerialized] private int _count;
    [NonSerialized] private Mesh? _mesh;
    [NonSerialized] private MeshRenderer? _renderer;

    protected override void OnCreated()
    {
        // An existing renderer on the object is taken over: its mesh and material are replaced
        // below.
        _renderer = GetComponent<MeshRenderer>() ?? AddComponent<MeshRenderer>();
        var indices = new int[(MaxPoints - 1) * 6];
        for (var i = 0; i < MaxPoints - 1; i++)
        {
            // Each point owns two vertices, and quad i joins pair i to pair i + 1. For i = 1 the
            // triangles are 2, 4, 3 and 3, 4, 5.
            var v = i * 2;
            indices[i * 6] = v; indices[i * 6 + 1] = v + 2; indices[i * 6 + 2] = v + 1;
            indices[i * 6 + 3] = v + 1; indices[i * 6 + 4] = v + 2; indices[i * 6 + 5] = v + 3;
        }
        _mesh = new Mesh
        {
            Name = "trail",
            Positions = new Vector3[MaxPoints * 2],
            Normals = Enumerable.Repeat(Vector3.UnitY, MaxPoints * 2).ToArray(),
            TexCoords = new Vector2[MaxPoints * 2],
            Colors = new Color[MaxPoints * 2],
            Indices = indices,
            IsDynamic = true,
        };
        _mesh.Apply();
        _renderer.Mesh = _mesh;
        _renderer.SharedMaterial = new Material("trail") { Blend = BlendMode.AlphaBlend, DoubleSided = true, Unlit = true, Texture = SoftDot.Texture };
        // The points are stored in world space, so the object's own transform must not move them a
        // second time.
        _renderer.WorldSpace = true;
        _renderer.Visible = false;
    }

    /// <summary>Forgets the points laid so far (after a teleport).</summary>
    public void Clear() => _count = 0;

    protected override void OnDisabled() => _count = 0;

    protected override void OnAfterFrame()
    {
        if (_mesh == null || _renderer == null) return;
        var now = (float)Time.Elapsed;
        var head = Transform.Position;

        // Drop points that have lived their time.
        var first = 0;
        while (first < _count && now - _times[first] > Lifetime) first++;
        if (first > 0)
        {
            // Times ascend, so the expired points are all at the front. Array.Copy copes with the
            // overlapping ranges, and both arrays must shift alike to stay paired.
            Array.Copy(_points, first, _points, 0, _count - first);
            Array.Copy(_times, first, _times, 0, _count - first);
            _count -= first;
        }
        if (Emitting && (_count == 0 || Vector3.DistanceSquared(_points[_count - 1], head) >= MinDistance * MinDistance))
        {
            // When full, the oldest point gives way so that the newest position is kept.
            if (_count == MaxPoints)
            {
                Array.Copy(_points, 1, _points, 0, MaxPoints - 1);
                Array.Copy(_times, 1, _times, 0, MaxPoints - 1);
                _count--;
            }
            _points[_count] = head;
            _times[_count] = now;
            _count++;
        }

        // The live head counts as a point only once it has left the last point laid.
        var headMoved = _count > 0 && Vector3.DistanceSquared(_points[_count - 1], head) > 1e-8f;
        // With 5 points laid and the object 0.03 further on, n is 6: the ribbon reaches the object
        // between two laid points.
        var n = _count + (Emitting && headMoved ? 1 : 0);
        if (n < 2)
        {
            _renderer.Visible = false;
            return;
        }
        _renderer.Visible = true;
        var eye = Camera.Main?.Transform.Position ?? head + new Vector3(0, 0, -10);
        var positions = _mesh.Positions;
        var colors = _mesh.Colors!;
        var uvs = _mesh.TexCoords;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < MaxPoints; i++)
        {
            var v = i * 2;
            if (i >= n)
            {
                // Here i is at least 2, so v - 1 is valid. Repeating the last vertex gives the
                // leftover quads zero area, which hides them without touching the indices.
                positions[v] = positions[v + 1] = positions[v - 1];
                colors[v] = colors[v + 1] = Color.Clear;
                continue;
            }
            var p = i < _count ? _points[i] : head;
            var age = i < _count ? now - _times[i] : 0f;
            var next = i + 1 < n ? (i + 1 < _count ? _points[i + 1] : head) : p;
            var prev = i > 0 ? _points[i - 1] : p;
            // The direction runs from the previous point to the next, which smooths bends; at
            // either end the point itself replaces the missing neighbour.
            var along = next - prev;
            if (along.LengthSquared() < 1e-10f) along = Vector3.UnitZ;
            var side = Vector3.Cross(along, eye - p);
            // A point seen straight along the ribbon gives no usable cross product, and
            // normalizing it would yield NaN, so a fixed axis is used.
            side = side.LengthSquared() < 1e-10f ? Vector3.UnitX : Vector3.Normalize(side);
            // t is the share of life left: age 0.07 of 0.35 gives 0.8, hence a width of 0.128 with
            // the defaults. The floor avoids division by zero.
            var t = MathUtil.Clamp01(1f - age / MathF.Max(Lifetime, 1e-4f));
            var width = EndWidth + (StartWidth - EndWidth) * t;
            positions[v] = p - side * (width * 0.5f);
            positions[v + 1] = p + side * (width * 0.5f);
            var c = Color.Lerp(EndColor, StartColor, t);
            colors[v] = colors[v + 1] = c;
            // Crossing the soft dot through its middle makes the ribbon fade out towards both
            // edges.
            uvs[v] = new Vector2(0.5f, 0f);
            uvs[v + 1] = new Vector2(0.5f, 1f);
            min = Vector3.Min(min, p - new Vector3(width));
            max = Vector3.Max(max, p + new Vector3(width));
        }
        // The bounds span the live points only, which suffices because the collapsed pairs sit on
        // a live vertex.
        _mesh.Apply(min, max);
    }
}
