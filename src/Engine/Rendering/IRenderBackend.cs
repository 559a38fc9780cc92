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
