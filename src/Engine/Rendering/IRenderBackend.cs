using System.Numerics;

namespace ZizuziVedi.Engine.Rendering;

/// <summary>What a frame's world pass needs: matrices (row-vector convention), the eye and the lights.</summary>
public readonly record struct ViewState(
    Matrix4x4 View,
    Matrix4x4 Projection,
    Vector3 CameraPosition,
    Vector3 LightDirection,
    Color LightColor,
    Color AmbientSky,
    Color AmbientGround,
    Color FogColor,
    float FogStart,
    float FogEnd);

/// <summary>The drawing device. The window host uses the raylib backend; headless runs use the null backend.</summary>
public interface IRenderBackend : IDisposable
{
    /// <summary>True when nothing is drawn (headless); the engine then skips building draw lists.</summary>
    bool IsNull { get; }

    void BeginFrame();
    void Clear(Color color);
    void Begin3D(in ViewState view);
    void DrawMesh(Mesh mesh, int subMesh, Material material, in Matrix4x4 world);
    void End3D();
    void EndFrame();

    /// <summary>Writes the frame drawn so far as a PNG at <paramref name="fullPath"/>; false when it cannot.</summary>
    bool CaptureScreenshot(string fullPath);

    // ---- interface drawing: after the world, in window pixels with y pointing down ----------------------

    void DrawRect2D(in Rect2D rect, Color color) { }

    /// <summary>A rectangle with quarter-circle corners of <paramref name="radius"/> pixels (a circle when it is half the shorter side).</summary>
    void DrawRoundedRect2D(in Rect2D rect, float radius, Color color) { }

    void DrawTexture2D(Texture texture, in Rect2D rect, Color tint) { }

    /// <summary>
    /// Draws one character of <paramref name="face"/> rasterised at <paramref name="pixelSize"/>, its line top at
    /// <paramref name="topLeft"/>, drawn at <paramref name="drawSize"/> pixels (the raster size when 0).
    /// </summary>
    void DrawGlyph(UI.Text.FontFace face, int pixelSize, int codepoint, Vector2 topLeft, Color color, float drawSize = 0) { }

    /// <summary>Limits drawing to <paramref name="rect"/> until <see cref="EndScissor"/>.</summary>
    void BeginScissor(in Rect2D rect) { }

    void EndScissor() { }
}

/// <summary>An axis-aligned rectangle; for interface drawing in window pixels, y down.</summary>
public readonly record struct Rect2D(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

public sealed class NullRenderBackend(ScreenInfo screen) : IRenderBackend
{
    public ScreenInfo Screen { get; } = screen;
    public bool IsNull => true;
    public void BeginFrame() { }
    public void Clear(Color color) { }
    public void Begin3D(in ViewState view) { }
    public void DrawMesh(Mesh mesh, int subMesh, Material material, in Matrix4x4 world) { }
    public void End3D() { }
    public void EndFrame() { }
    public bool CaptureScreenshot(string fullPath) => false;
    public void Dispose() { }
}
