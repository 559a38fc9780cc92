using System.Numerics;

namespace ZizuziVedi.Engine.Rendering;

/// <summary>
/// Triangle mesh data made in code: positions, normals, texture coordinates, optional vertex colours and
/// triangle indices (counter-clockwise seen from outside), in one or more sub-meshes (index ranges).
/// </summary>
public sealed class Mesh
{
    public string Name { get; set; } = "mesh";
    public Vector3[] Positions { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];
    public Vector2[] TexCoords { get; set; } = [];
    public Color[]? Colors { get; set; }
    public int[] Indices { get; set; } = [];

    /// <summary>Index ranges (start, count) of each sub-mesh; empty means one sub-mesh of all indices.</summary>
    public List<(int Start, int Count)> SubMeshes { get; } = [];

    public int SubMeshCount => Math.Max(1, SubMeshes.Count);

    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }
    public Vector3 BoundsCenter => (BoundsMin + BoundsMax) * 0.5f;

    public int Version { get; private set; }

    /// <summary>
    /// Rewritten every frame (particles, trails): when the vertex and index counts stay the same, only the
    /// positions, texture coordinates and colours are sent again, into the buffers already on the device.
    /// </summary>
    public bool IsDynamic { get; set; }

    internal object?[] BackendHandles = [];
    internal int UploadedVersion = -1;
    internal int UploadedVertexCount = -1;
    internal int UploadedIndexCount = -1;

    public (int Start, int Count) GetSubMesh(int index) =>
        SubMeshes.Count == 0 ? (0, Indices.Length) : SubMeshes[Math.Clamp(index, 0, SubMeshes.Count - 1)];

    /// <summary>Marks the data changed (re-upload) and recomputes the bounds.</summary>
    public void Apply()
    {
        RecalculateBounds();
        Version++;
    }

    /// <summary>Marks the data changed with bounds given by the caller (cheaper for dynamic meshes).</summary>
    public void Apply(Vector3 boundsMin, Vector3 boundsMax)
    {
        BoundsMin = boundsMin;
        BoundsMax = boundsMax;
        Version++;
    }

    public void RecalculateBounds()
    {
        if (Positions.Length == 0) { BoundsMin = BoundsMax = Vector3.Zero; return; }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        BoundsMin = min;
        BoundsMax = max;
    }

    /// <summary>Smooth normals from the triangles (area weighted).</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[Positions.Length];
        for (var i = 0; i + 2 < Indices.Length; i += 3)
        {
            int a = Indices[i], b = Indices[i + 1], c = Indices[i + 2];
            var n = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
            normals[a] += n; normals[b] += n; normals[c] += n;
        }
        for (var i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 1e-20f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        Normals = normals;
    }

    public int TriangleCount => Indices.Length / 3;
}
