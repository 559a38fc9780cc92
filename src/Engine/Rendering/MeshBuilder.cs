/*
 * Collects vertices and triangle indices in growing lists and copies them into a Mesh. Callers add
 * vertices first, use the returned indices to add triangles, optionally close sub-meshes, and
 * finish with Build, which also computes the bounds. The static shape methods follow that path on
 * a private builder, except Custom, which fills a Mesh directly. Winding carries the facing: for a
 * triangle a, b, c the cross product (b - a) × (c - a) must point outwards, so any change to
 * vertex order in a shape must keep that.
 */
using System.Numerics;

namespace ZizuziVedi.Engine.Rendering;

/// <summary>Builds the basic meshes in code. All are centred on the origin; triangles are counter-clockwise from outside.</summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// Positions, normals, texture coordinates and colours run in parallel: entry i in each list
    /// describes vertex i, so they must grow together, as AddVertex does.
    /// </summary>
    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Vector2> _uvs = [];
    private readonly List<Color> _colors = [];
    private readonly List<int> _indices = [];
    private readonly List<(int, int)> _subMeshes = [];
    /// <summary>
    /// Set once a vertex is added with an explicit colour; until then Build leaves the mesh's
    /// Colors null.
    /// </summary>
    private bool _useColors;
    /// <summary>
    /// Index position at which the open sub-mesh begins.
    /// </summary>
    private int _subMeshStart;

    public int VertexCount => _positions.Count;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _positions.Add(position);
        _normals.Add(normal);
        _uvs.Add(uv);
        // White is stored even when no colour was given, so the lists stay aligned and plain
        // vertices can be mixed with coloured ones.
        _colors.Add(Color.White);
        return _positions.Count - 1;
    }

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color color)
    {
        _useColors = true;
        var i = AddVertex(position, normal, uv);
        _colors[i] = color;
        return i;
    }

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a); _indices.Add(b); _indices.Add(c);
    }

    /// <summary>Adds a quad a-b-c-d (counter-clockwise from the side it faces).</summary>
    public void AddQuad(int a, int b, int c, int d)
    {
        // Both triangles share the diagonal a-c and keep the quad's winding.
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>Closes the current sub-mesh; later triangles go to a new one.</summary>
    public void EndSubMesh()
    {
        // After two triangles the first call records (0, 6), and the next sub-mesh starts at index
        // 6.
        _subMeshes.Add((_subMeshStart, _indices.Count - _subMeshStart));
        _subMeshStart = _indices.Count;
    }

    /// <summary>Appends a transformed copy of another mesh with every vertex tinted <paramref name="color"/>, so differently
    /// coloured parts can share one mesh and one draw.</summary>
    public void Append(Mesh mesh, Matrix4x4 transform, Color color)
    {
        // Must be read before any vertex is added: the source's index 0 will land here, so its
        // indices are shifted by this amount below.
        var offset = _positions.Count;
        for (var i = 0; i < mesh.Positions.Length; i++)
        {
            // Normals ignore the matrix's translation and are normalised again because scaling
            // changes their length. A vertex without a normal gets +Y, untransformed.
            var n = mesh.Normals.Length > i ? Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], transform)) : Vector3.UnitY;
            var uv = mesh.TexCoords.Length > i ? mesh.TexCoords[i] : Vector2.Zero;
            // The tint replaces the source's own vertex colours; it is not multiplied with them.
            AddVertex(Vector3.Transform(mesh.Positions[i], transform), n, uv, color);
        }
        // All source indices join the currently open sub-mesh; the source's own sub-mesh ranges
        // are not carried over.
        foreach (var idx in mesh.Indices) _indices.Add(idx + offset);
    }

    /// <summary>Appends a transformed copy of another mesh.</summary>
    public void Append(Mesh mesh, Matrix4x4 transform)
    {
        var offset = _positions.Count;
        for (var i = 0; i < mesh.Positions.Length; i++)
        {
            var n = mesh.Normals.Length > i ? Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], transform)) : Vector3.UnitY;
            var uv = mesh.TexCoords.Length > i ? mesh.TexCoords[i] : Vector2.Zero;
            // When the source has colours, there must be one for each position. A source without
            // them adds white vertices and does not switch colours on.
            if (mesh.Colors != null) AddVertex(Vector3.Transform(mesh.Positions[i], transform), n, uv, mesh.Colors[i]);
            else AddVertex(Vector3.Transform(mesh.Positions[i], transform), n, uv);
        }
        foreach (var idx in mesh.Indices) _indices.Add(idx + offset);
    }

    public Mesh Build(string name = "mesh")
    {
        var mesh = new Mesh
        {
            Name = name,
            Positions = [.. _positions],
            Normals = [.. _normals],
            TexCoords = [.. _uvs],
            Colors = _useColors ? [.. _colors] : null,
            Indices = [.. _indices],
        };
        // With no EndSubMesh call the list stays empty, which Mesh treats as one range over all
        // indices.
        if (_subMeshes.Count > 0)
        {
            // Triangles added after the last EndSubMesh would belong to no range and so to no
            // sub-mesh; this closes them into a final one.
            if (_subMeshStart < _indices.Count) _subMeshes.Add((_subMeshStart, _indices.Count - _subMeshStart));
            mesh.SubMeshes.AddRange(_subMeshes);
        }
        // Computes the bounds and raises the version, so it has to come after the positions are
        // set.
        mesh.Apply();
        return mesh;
    }

    // ---- primitives -------------------------------------------------------------------------------------

    /// <summary>A flat plane on XZ facing +Y, <paramref name="width"/> along X and <paramref name="depth"/> along Z.</summary>
    public static Mesh Plane(float width, float depth, int segments = 1, float uvScale = 1f)
    {
        var b = new MeshBuilder();
        // Depth runs towards -Z because X × -Z is +Y, which matches the normal without a flip.
        b.AddGrid(Vector3.Zero, new Vector3(width, 0, 0), new Vector3(0, 0, -depth), Vector3.UnitY, segments, segments, uvScale);
        return b.Build("plane");
    }

    /// <summary>A quad on XY facing +Z... seen from +Z.</summary>
    public static Mesh Quad(float width, float height)
    {
        var b = new MeshBuilder();
        // Width runs towards -X, so the texture's U grows left to right for a camera facing the
        // quad from +Z. That makes u × v point to -Z, and AddGrid reverses the winding to suit the
        // normal.
        b.AddGrid(Vector3.Zero, new Vector3(-width, 0, 0), new Vector3(0, height, 0), Vector3.UnitZ, 1, 1, 1f);
        return b.Build("quad");
    }

    /// <summary>
    /// A grid of quads centred at <paramref name="center"/>, spanning the axes <paramref name="u"/> and
    /// <paramref name="v"/>; the face looks along <paramref name="normal"/> (u × v must point the same way).
    /// </summary>
    public void AddGrid(Vector3 center, Vector3 u, Vector3 v, Vector3 normal, int segU, int segV, float uvScale)
    {
        // Lets several grids share one builder, as the faces of Box do.
        var start = VertexCount;
        var origin = center - u * 0.5f - v * 0.5f;
        for (var j = 0; j <= segV; j++)
            for (var i = 0; i <= segU; i++)
            {
                // The segment counts are divisors, so both must be at least 1.
                var fu = (float)i / segU;
                var fv = (float)j / segV;
                // V is reversed: the edge where v starts gets uvScale and the far edge gets 0. A
                // uvScale of 4 makes the coordinates span 0 to 4.
                AddVertex(origin + u * fu + v * fv, normal, new Vector2(fu * uvScale, (1f - fv) * uvScale));
            }
        // A negative dot product means u and v span the face seen from behind, so the quads are
        // wound the other way.
        var flip = Vector3.Dot(Vector3.Cross(u, v), normal) < 0f;
        for (var j = 0; j < segV; j++)
            for (var i = 0; i < segU; i++)
            {
                // Rows hold segU + 1 vertices. With segU = 2 and start = 0, the second row begins
                // at 3, so the first quad is 0, 1, 4, 3.
                var a = start + j * (segU + 1) + i;
                var b = a + 1;
                var c = b + segU + 1;
                var d = a + segU + 1;
                if (flip) AddQuad(a, d, c, b);
                else AddQuad(a, b, c, d);
            }
    }

    public static Mesh Box(Vector3 size)
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        // Each face is its own grid with its own four vertices, 24 in all, so normals stay flat
        // and edges sharp. The u and v axes are picked so that u × v equals the outward normal.
        b.AddGrid(new Vector3(h.X, 0, 0), new Vector3(0, 0, -size.Z), new Vector3(0, size.Y, 0), Vector3.UnitX, 1, 1, 1);
        b.AddGrid(new Vector3(-h.X, 0, 0), new Vector3(0, 0, size.Z), new Vector3(0, size.Y, 0), -Vector3.UnitX, 1, 1, 1);
        b.AddGrid(new Vector3(0, h.Y, 0), new Vector3(size.X, 0, 0), new Vector3(0, 0, -size.Z), Vector3.UnitY, 1, 1, 1);
        b.AddGrid(new Vector3(0, -h.Y, 0), new Vector3(size.X, 0, 0), new Vector3(0, 0, size.Z), -Vector3.UnitY, 1, 1, 1);
        b.AddGrid(new Vector3(0, 0, h.Z), new Vector3(size.X, 0, 0), new Vector3(0, size.Y, 0), Vector3.UnitZ, 1, 1, 1);
        b.AddGrid(new Vector3(0, 0, -h.Z), new Vector3(-size.X, 0, 0), new Vector3(0, size.Y, 0), -Vector3.UnitZ, 1, 1, 1);
        return b.Build("box");
    }

    public static Mesh Box(float x, float y, float z) => Box(new Vector3(x, y, z));

    public static Mesh Sphere(float radius, int rings = 16, int slices = 24)
    {
        var b = new MeshBuilder();
        for (var r = 0; r <= rings; r++)
        {
            // phi runs from 0 at the +Y pole to π at the -Y pole.
            var phi = MathF.PI * r / rings;
            // The extra column repeats the first one's position with U = 1, so the texture does
            // not run backwards across the seam.
            for (var s = 0; s <= slices; s++)
            {
                var theta = 2f * MathF.PI * s / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.AddVertex(n * radius, n, new Vector2((float)s / slices, (float)r / rings));
            }
        }
        for (var r = 0; r < rings; r++)
            for (var s = 0; s < slices; s++)
            {
                var a = r * (slices + 1) + s;
                var c = a + slices + 1;
                // Here a and a + 1 are neighbours on one ring and c lies below a; this order faces
                // outwards. At the poles a whole ring shares one point, so one triangle of each
                // pair there has no area.
                b.AddTriangle(a, a + 1, c);
                b.AddTriangle(a + 1, c + 1, c);
            }
        return b.Build("sphere");
    }

    /// <summary>A cylinder along Y, centred, with caps.</summary>
    public static Mesh Cylinder(float radius, float height, int slices = 24, bool caps = true) =>
        Frustum(radius, radius, height, slices, caps);

    /// <summary>A truncated cone along Y (bottom radius, top radius), centred.</summary>
    public static Mesh Frustum(float bottomRadius, float topRadius, float height, int slices = 24, bool caps = true)
    {
        var b = new MeshBuilder();
        var h = height * 0.5f;
        // Tilts the side normals: bottom 1, top 0 and height 1 give slope 1, a normal 45 degrees
        // upwards. Equal radii give 0, and the floor avoids dividing by a zero height.
        var slope = (bottomRadius - topRadius) / MathF.Max(height, 1e-6f);
        for (var s = 0; s <= slices; s++)
        {
            var theta = 2f * MathF.PI * s / slices;
            var dir = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
            var n = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            // Bottom and top vertices alternate, so column s has its bottom at 2s and its top at
            // 2s + 1.
            b.AddVertex(dir * bottomRadius + new Vector3(0, -h, 0), n, new Vector2((float)s / slices, 1));
            b.AddVertex(dir * topRadius + new Vector3(0, h, 0), n, new Vector2((float)s / slices, 0));
        }
        for (var s = 0; s < slices; s++)
        {
            var a = s * 2;
            // Goes bottom, top, next top, next bottom, which faces outwards.
            b.AddQuad(a, a + 1, a + 3, a + 2);
        }
        if (caps)
        {
            // Caps add their own rim vertices because they need flat normals, not the side's.
            b.AddCap(topRadius, h, Vector3.UnitY, slices);
            b.AddCap(bottomRadius, -h, -Vector3.UnitY, slices);
        }
        return b.Build("cylinder");
    }

    private void AddCap(float radius, float y, Vector3 normal, int slices)
    {
        // A cone's tip has no area to close.
        if (radius <= 0f) return;
        var center = AddVertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        var first = VertexCount;
        for (var s = 0; s <= slices; s++)
        {
            var theta = 2f * MathF.PI * s / slices;
            var c = MathF.Cos(theta);
            var sn = MathF.Sin(theta);
            AddVertex(new Vector3(c * radius, y, sn * radius), normal, new Vector2(0.5f + c * 0.5f, 0.5f + sn * 0.5f));
        }
        for (var s = 0; s < slices; s++)
        {
            // Angles increase from +X towards +Z, so the upper cap takes rim points in descending
            // order to face +Y and the lower cap in ascending order.
            if (normal.Y > 0) AddTriangle(center, first + s + 1, first + s);
            else AddTriangle(center, first + s, first + s + 1);
        }
    }

    /// <summary>A capsule along Y: total <paramref name="height"/> including the two half-spheres.</summary>
    public static Mesh Capsule(float radius, float height, int rings = 8, int slices = 20)
    {
        var b = new MeshBuilder();
        // Half the straight section: radius 0.5 and height 2 give 0.5. A height below twice the
        // radius gives 0, so the result is a sphere of the full radius, taller than asked.
        var half = MathF.Max(0f, height * 0.5f - radius);
        var rows = rings * 2 + 1;
        for (var r = 0; r <= rows; r++)
        {
            float phi;
            float yOffset;
            // The equator is made twice, at row rings raised by half and at row rings + 1 lowered
            // by half. The strip between those two rows forms the straight side.
            if (r <= rings) { phi = MathF.PI * 0.5f * r / rings; yOffset = half; }
            else { phi = MathF.PI * 0.5f + MathF.PI * 0.5f * (r - rings - 1) / rings; yOffset = -half; }
            for (var s = 0; s <= slices; s++)
            {
                var theta = 2f * MathF.PI * s / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.AddVertex(n * radius + new Vector3(0, yOffset, 0), n, new Vector2((float)s / slices, (float)r / rows));
            }
        }
        for (var r = 0; r < rows; r++)
            for (var s = 0; s < slices; s++)
            {
                var a = r * (slices + 1) + s;
                var c = a + slices + 1;
                b.AddTriangle(a, a + 1, c);
                b.AddTriangle(a + 1, c + 1, c);
            }
        return b.Build("capsule");
    }

    /// <summary>A ring in the XY plane facing ±Z: <paramref name="radius"/> to the tube's centre.</summary>
    public static Mesh Torus(float radius, float tubeRadius, int segments = 32, int sides = 12)
    {
        var b = new MeshBuilder();
        for (var i = 0; i <= segments; i++)
        {
            var u = 2f * MathF.PI * i / segments;
            var center = new Vector3(MathF.Cos(u) * radius, MathF.Sin(u) * radius, 0);
            var outward = new Vector3(MathF.Cos(u), MathF.Sin(u), 0);
            for (var j = 0; j <= sides; j++)
            {
                var v = 2f * MathF.PI * j / sides;
                // Turns around the tube: v = 0 points away from the ring's centre, a quarter turn
                // later towards +Z.
                var n = outward * MathF.Cos(v) + Vector3.UnitZ * MathF.Sin(v);
                b.AddVertex(center + n * tubeRadius, n, new Vector2((float)i / segments, (float)j / sides));
            }
        }
        for (var i = 0; i < segments; i++)
            for (var j = 0; j < sides; j++)
            {
                var a = i * (sides + 1) + j;
                var c = a + sides + 1;
                // Here c is the next step along the ring and a + 1 the next around the tube;
                // taking c first makes the face point out of the tube.
                b.AddTriangle(a, c, a + 1);
                b.AddTriangle(a + 1, c, c + 1);
            }
        return b.Build("torus");
    }

    /// <summary>A mesh from raw data; normals are computed when none are given.</summary>
    public static Mesh Custom(Vector3[] positions, int[] indices, Vector3[]? normals = null, Vector2[]? uvs = null, Color[]? colors = null)
    {
        // The arrays are kept, not copied, so later changes by the caller reach the mesh and need
        // another Apply.
        var mesh = new Mesh
        {
            Name = "custom",
            Positions = positions,
            Indices = indices,
            TexCoords = uvs ?? new Vector2[positions.Length],
            Colors = colors,
        };
        if (normals != null) mesh.Normals = normals;
        else mesh.RecalculateNormals();
        mesh.Apply();
        return mesh;
    }
}
