/*
 * Implements the render backend on raylib: a frame goes BeginFrame, Clear, Begin3D, DrawMesh
 * calls, End3D, interface drawing, EndFrame. Begin3D sets the camera and light values for the
 * whole pass, and DrawMesh adds the per-material state. Meshes and textures are uploaded lazily:
 * each carries its backend handle and uploaded version, and DrawMesh and TextureFor send the data
 * again when that version differs from the current one. One shader and one raylib material serve
 * all meshes, so DrawMesh has to set whatever may differ between two draws.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace ZizuziVedi.Engine.Rendering;

/// <summary>
/// Draws through raylib's GL layer with the lit shader. Engine matrices use the row-vector convention;
/// raylib's are their transposes. The view keeps +X on the right of the picture, which mirrors the usual GL
/// handedness, so the faces culled in the world pass are the GL "front" ones.
/// </summary>
public sealed unsafe partial class RaylibRenderBackend : IRenderBackend
{
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly Shader _shader;
    /// <summary>
    /// Reused by every draw: DrawMesh overwrites its albedo texture and colour just before drawing.
    /// </summary>
    private RlMaterial _material;
    /// <summary>
    /// Bound for materials without a texture, so the shader samples plain white.
    /// </summary>
    private readonly Texture2D _white;
    private readonly List<Texture2D> _uploadedTextures = [];
    private readonly int _locLightDir, _locLightColor, _locAmbientSky, _locAmbientGround, _locViewPos, _locFogColor, _locFogRange, _locUnlit, _locGloss;
    private bool _in3D;
    /// <summary>
    /// The last values sent to the shader, kept to skip repeated uploads. Unlit is sent as 0 or 1,
    /// so -1 forces the next mesh to send it.
    /// </summary>
    private float _unlit = -1f;
    private float _gloss = -1f;

    public RaylibRenderBackend()
    {
        // Loading shaders and textures needs a live GL context, so the window must be open before
        // this constructor runs.
        _shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _locLightDir = Raylib.GetShaderLocation(_shader, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _locAmbientSky = Raylib.GetShaderLocation(_shader, "ambientSky");
        _locAmbientGround = Raylib.GetShaderLocation(_shader, "ambientGround");
        _locViewPos = Raylib.GetShaderLocation(_shader, "viewPos");
        _locFogColor = Raylib.GetShaderLocation(_shader, "fogColor");
        _locFogRange = Raylib.GetShaderLocation(_shader, "fogRange");
        _locUnlit = Raylib.GetShaderLocation(_shader, "unlit");
        _locGloss = Raylib.GetShaderLocation(_shader, "gloss");

        // The pixel comes from raylib's allocator because UnloadImage frees it with the matching
        // call.
        var pixel = (byte*)Raylib.MemAlloc(4);
        pixel[0] = pixel[1] = pixel[2] = pixel[3] = 255;
        var image = new Image { Data = pixel, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _white = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
    }

    public bool IsNull => false;

    public void BeginFrame() => Raylib.BeginDrawing();

    public void Clear(Color color) => Raylib.ClearBackground(ToRl(color));

    public void Begin3D(in ViewState view)
    {
        // This camera does not shape the picture, as the matrices it sets are replaced just below.
        // The call is still needed to flush pending 2D drawing and turn on depth testing.
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        // Fold the view into the projection: the model-view stays identity, so raylib's mvp = model * viewProjection.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.View * view.Projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);

        // The direction may have any length except zero, which would normalise to NaN.
        Raylib.SetShaderValue(_shader, _locLightDir, Vector3.Normalize(view.LightDirection), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locLightColor, view.LightColor.ToVector3(), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locAmbientSky, view.AmbientSky.ToVector3(), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locAmbientGround, view.AmbientGround.ToVector3(), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locViewPos, view.CameraPosition, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locFogColor, view.FogColor.ToVector3(), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locFogRange, new Vector2(view.FogStart, view.FogEnd), ShaderUniformDataType.Vec2);
        _unlit = -1f;
        _gloss = -1f;
        _in3D = true;
    }

    public void DrawMesh(Mesh mesh, int subMesh, Material material, in Matrix4x4 world)
    {
        // Outside a Begin3D and End3D pair the view matrices are not in place, so the call is
        // ignored.
        if (!_in3D) return;
        if (mesh.UploadedVersion != mesh.Version)
        {
            // Updating in place needs buffers of the same size, one sub-mesh and a colour array. A
            // 40-particle burst keeps 160 vertices and 240 indices, so after its first upload it
            // takes this path every frame.
            if (mesh.IsDynamic && mesh.UploadedVertexCount == mesh.Positions.Length && mesh.UploadedIndexCount == mesh.Indices.Length
                && mesh.SubMeshCount == 1 && mesh.Colors != null)
                UpdateInPlace(mesh);
            else Upload(mesh);
        }
        // A handle is null when its sub-mesh has fewer than three indices or the mesh was too
        // large to upload; nothing is drawn then, and no GL state has been touched yet.
        if (subMesh >= mesh.BackendHandles.Length || mesh.BackendHandles[subMesh] is not RlMesh rl) return;

        var transparent = material.IsTransparent;
        Rlgl.SetBlendMode(material.Blend == BlendMode.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
        // Transparent surfaces are still depth-tested but do not write depth, so they cannot hide
        // what is drawn after them.
        if (transparent || !material.DepthWrite) Rlgl.DisableDepthMask();
        else Rlgl.EnableDepthMask();
        if (material.DoubleSided) Rlgl.DisableBackfaceCulling();
        else Rlgl.EnableBackfaceCulling();

        var texture = material.Texture == null ? _white : TextureFor(material.Texture);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(material.Color);
        var unlit = material.Unlit ? 1f : 0f;
        if (unlit != _unlit)
        {
            _unlit = unlit;
            Raylib.SetShaderValue(_shader, _locUnlit, unlit, ShaderUniformDataType.Float);
        }
        var gloss = material.GetFloat("_Glossiness", 0.15f);
        if (gloss != _gloss)
        {
            _gloss = gloss;
            Raylib.SetShaderValue(_shader, _locGloss, gloss, ShaderUniformDataType.Float);
        }
        Raylib.DrawMesh(rl, _material, Matrix4x4.Transpose(world));
    }

    public void End3D()
    {
        if (!_in3D) return;
        // Puts back the state that 2D drawing expects. The depth mask matters beyond this pass
        // too: GL does not clear the depth buffer while depth writes are off, so a transparent
        // mesh drawn last would spoil the next frame's clear.
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CullBack);
        Raylib.EndMode3D();
        _in3D = false;
    }

    public void EndFrame()
    {
        Raylib.EndDrawing();
        // Runs after EndDrawing has flushed the batch, and once per frame, which is what makes the
        // idle limit a count of frames.
        EvictIdleAtlases();
    }

    public bool CaptureScreenshot(string fullPath)
    {
        // Raylib batches shapes and text, so whatever is pending must be drawn before the screen
        // is read, or it would be missing from the picture.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try { return Raylib.ExportImage(image, fullPath); }
        finally { Raylib.UnloadImage(image); }
    }

    private Texture2D TextureFor(Texture texture)
    {
        // An unchanged version returns the cached texture; otherwise the old one is released and
        // the pixels are sent again. Pixels must hold four bytes per pixel, as the format below
        // declares.
        if (texture.BackendHandle is Texture2D existing && texture.UploadedVersion == texture.Version) return existing;
        if (texture.BackendHandle is Texture2D old) Raylib.UnloadTexture(old);

        var bytes = texture.Pixels.Length;
        var data = (byte*)Raylib.MemAlloc((uint)bytes);
        Marshal.Copy(texture.Pixels, 0, (IntPtr)data, bytes);
        var image = new Image { Data = data, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var uploaded = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (texture.Filter == TextureFilter.Trilinear)
        {
            // Trilinear filtering blends between mipmap levels, so they have to exist first. The
            // call updates the mipmap count in uploaded, which is why the handle is stored only
            // afterwards.
            Raylib.GenTextureMipmaps(ref uploaded);
            Raylib.SetTextureFilter(uploaded, Raylib_cs.TextureFilter.Trilinear);
        }
        else Raylib.SetTextureFilter(uploaded, texture.Filter == TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        Raylib.SetTextureWrap(uploaded, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        texture.BackendHandle = uploaded;
        texture.UploadedVersion = texture.Version;
        _uploadedTextures.Add(uploaded);
        return uploaded;
    }

    /// <summary>
    /// Rewrites the vertex data of an already uploaded dynamic mesh without allocating new buffers.
    /// Indices are not sent again, so a mesh that keeps its counts must also keep its index values.
    /// </summary>
    private static void UpdateInPlace(Mesh mesh)
    {
        mesh.UploadedVersion = mesh.Version;
        // rl is a copy of the stored struct, but its pointers lead to the same native arrays, so
        // writing through them needs no storing back.
        if (mesh.BackendHandles.Length == 0 || mesh.BackendHandles[0] is not RlMesh rl) return;
        var n = mesh.Positions.Length;
        for (var i = 0; i < n; i++)
        {
            var p = mesh.Positions[i];
            rl.Vertices[i * 3] = p.X; rl.Vertices[i * 3 + 1] = p.Y; rl.Vertices[i * 3 + 2] = p.Z;
            var uv = i < mesh.TexCoords.Length ? mesh.TexCoords[i] : Vector2.Zero;
            rl.TexCoords[i * 2] = uv.X; rl.TexCoords[i * 2 + 1] = uv.Y;
            var nn = i < mesh.Normals.Length ? mesh.Normals[i] : Vector3.UnitY;
            rl.Normals[i * 3] = nn.X; rl.Normals[i * 3 + 1] = nn.Y; rl.Normals[i * 3 + 2] = nn.Z;
            var (r, g, b, a) = mesh.Colors![i].ToBytes();
            rl.Colors[i * 4] = r; rl.Colors[i * 4 + 1] = g; rl.Colors[i * 4 + 2] = b; rl.Colors[i * 4 + 3] = a;
        }
        // Buffer numbers follow raylib's layout: 0 positions, 1 texture coordinates, 2 normals, 3
        // colours. Sizes are in bytes, so 160 vertices send 1920 bytes of positions and 640 of
        // colours.
        Raylib.UpdateMeshBuffer(rl, 0, rl.Vertices, n * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(rl, 1, rl.TexCoords, n * 2 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(rl, 2, rl.Normals, n * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(rl, 3, rl.Colors, n * 4, 0);
    }

    private void Upload(Mesh mesh)
    {
        // UnloadMesh frees the GPU buffers and the native arrays together, so old handles must not
        // be used after this.
        foreach (var h in mesh.BackendHandles)
            if (h is RlMesh old) Raylib.UnloadMesh(old);
        mesh.BackendHandles = new object?[mesh.SubMeshCount];
        // Recorded before the size check, so an oversized mesh logs its error once per version
        // instead of on every draw.
        mesh.UploadedVersion = mesh.Version;
        mesh.UploadedVertexCount = mesh.Positions.Length;
        mesh.UploadedIndexCount = mesh.Indices.Length;
        // Raylib's mesh indices are 16-bit, so a larger vertex number would wrap around in the
        // cast below.
        if (mesh.Positions.Length > ushort.MaxValue)
        {
            Log.Error($"Mesh '{mesh.Name}' has {mesh.Positions.Length} vertices; at most {ushort.MaxValue} can be drawn");
            return;
        }
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var (start, count) = mesh.GetSubMesh(s);
            if (count < 3) continue;
            // Each sub-mesh gets its own copy of all the vertices, so its indices can be copied
            // without rebasing. The triangle count rounds down: 7 indices give 2 triangles.
            var rl = new RlMesh { VertexCount = mesh.Positions.Length, TriangleCount = count / 3 };
            var n = mesh.Positions.Length;
            rl.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
            rl.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
            rl.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
            for (var i = 0; i < n; i++)
            {
                var p = mesh.Positions[i];
                rl.Vertices[i * 3] = p.X; rl.Vertices[i * 3 + 1] = p.Y; rl.Vertices[i * 3 + 2] = p.Z;
                var nn = i < mesh.Normals.Length ? mesh.Normals[i] : Vector3.UnitY;
                rl.Normals[i * 3] = nn.X; rl.Normals[i * 3 + 1] = nn.Y; rl.Normals[i * 3 + 2] = nn.Z;
                var uv = i < mesh.TexCoords.Length ? mesh.TexCoords[i] : Vector2.Zero;
                rl.TexCoords[i * 2] = uv.X; rl.TexCoords[i * 2 + 1] = uv.Y;
            }
            // Without colours the pointer stays null, and raylib feeds the shader opaque white
            // instead.
            if (mesh.Colors != null)
            {
                rl.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
                for (var i = 0; i < n; i++)
                {
                    var (r, g, b, a) = mesh.Colors[i].ToBytes();
                    rl.Colors[i * 4] = r; rl.Colors[i * 4 + 1] = g; rl.Colors[i * 4 + 2] = b; rl.Colors[i * 4 + 3] = a;
                }
            }
            rl.Indices = (ushort*)Raylib.MemAlloc((uint)(count * sizeof(ushort)));
            for (var i = 0; i < count; i++) rl.Indices[i] = (ushort)mesh.Indices[start + i];
            // UploadMesh writes the GPU buffer ids into rl, so the struct must be boxed into the
            // handle array after this call, not before.
            Raylib.UploadMesh(ref rl, mesh.IsDynamic);
            mesh.BackendHandles[s] = rl;
        }
    }

    private static RlColor ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    public void Dispose()
    {
        // Releasing these resources needs the GL context, so Dispose must run before the window
        // closes.
        UnloadAtlases();
        foreach (var t in _uploadedTextures) Raylib.UnloadTexture(t);
        _uploadedTextures.Clear();
        Raylib.UnloadTexture(_white);
        Raylib.UnloadShader(_shader);
    }
}
