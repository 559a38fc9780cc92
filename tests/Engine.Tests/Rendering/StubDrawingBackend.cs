using System.Numerics;
using ZizuziVedi.Engine.Rendering;
using ZizuziVedi.Engine.UI.Text;

namespace ZizuziVedi.Engine.Tests.Rendering;

/// <summary>A backend that draws nothing yet counts as a window's, so frames are drawn; tests note what they need.</summary>
internal class StubDrawingBackend : IRenderBackend
{
    public bool IsNull => false;
    public virtual void BeginFrame() { }
    public void Clear(Color color) { }
    public void Begin3D(in ViewState view) { }
    public virtual void DrawMesh(Mesh mesh, int subMesh, Material material, in Matrix4x4 world) { }
    public void End3D() { }
    public void EndFrame() { }
    public bool CaptureScreenshot(string fullPath) => false;
    public virtual void DrawGlyph(FontFace face, int pixelSize, int codepoint, Vector2 topLeft, Color color, float drawSize = 0) { }
    public virtual void Dispose() { }
}
