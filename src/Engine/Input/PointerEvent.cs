using System.Numerics;
using ZizuziVedi.Engine.Rendering;

namespace ZizuziVedi.Engine;

/// <summary>
/// Where the pointer was when a pointer hook fired: its screen position (pixels from the top-left of the
/// drawable area), and the ray through it from the camera the press was seen through (null when the scene has no
/// main camera, and the ray then is empty).
/// </summary>
public readonly struct PointerEvent(Vector2 screenPosition, Ray ray, Camera? camera)
{
    public Vector2 ScreenPosition { get; } = screenPosition;

    public Ray Ray { get; } = ray;

    public Camera? Camera { get; } = camera;

    /// <summary>The world point under the pointer at <paramref name="depth"/> along the camera's view axis, or null without a camera.</summary>
    public Vector3? WorldPointAtDepth(float depth) =>
        Camera?.ScreenToWorldPoint(new Vector3(ScreenPosition.X, ScreenPosition.Y, depth));
}
