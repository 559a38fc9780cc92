using System.Numerics;

namespace ZizuziVedi.Engine.Rendering;

/// <summary>A ray in world space.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A perspective camera looking along its object's +Z, with +X to the right of the picture and +Y up. Screen
/// coordinates are pixels from the top-left of the drawable area; depth is the distance along the view axis.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 500f;
    public Color ClearColor { get; set; } = new(0.45f, 0.62f, 0.85f);

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? Main => GameRuntime.Current?.GetSystem<RenderSystem>()?.MainCamera;

    private static ScreenInfo ScreenSize => GameRuntime.Require().Screen;

    private (float Fx, float Fy) Focal()
    {
        var fy = 1f / MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
        return (fy / ScreenSize.Aspect, fy);
    }

    /// <summary>World to view space (row-vector convention): x right, y up, z = depth forward.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var p = Transform.Position;
            var q = Transform.Rotation;
            var r = Vector3.Transform(Vector3.UnitX, q);
            var u = Vector3.Transform(Vector3.UnitY, q);
            var f = Vector3.Transform(Vector3.UnitZ, q);
            return new Matrix4x4(
                r.X, u.X, f.X, 0f,
                r.Y, u.Y, f.Y, 0f,
                r.Z, u.Z, f.Z, 0f,
                -Vector3.Dot(p, r), -Vector3.Dot(p, u), -Vector3.Dot(p, f), 1f);
        }
    }

    /// <summary>View to clip space; depth maps to −1 at the near plane and +1 at the far plane.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var (fx, fy) = Focal();
            float n = NearClip, f = FarClip;
            return new Matrix4x4(
                fx, 0f, 0f, 0f,
                0f, fy, 0f, 0f,
                0f, 0f, (f + n) / (f - n), 1f,
                0f, 0f, -2f * f * n / (f - n), 0f);
        }
    }

    /// <summary>Screen pixel (x, y) and depth (distance along the view axis) of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, ViewMatrix);
        var (fx, fy) = Focal();
        var depth = v.Z;
        var w = MathF.Abs(depth) < 1e-6f ? 1e-6f : depth;
        var ndcX = v.X * fx / w;
        var ndcY = v.Y * fy / w;
        var s = ScreenSize;
        return new Vector3((ndcX + 1f) * 0.5f * s.Width, (1f - ndcY) * 0.5f * s.Height, depth);
    }

    /// <summary>The world point under screen pixel (x, y) at the given depth (z) in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var (right, up, forward, origin) = Axes();
        var (vx, vy) = ViewSlope(screen.X, screen.Y);
        return origin + right * (vx * screen.Z) + up * (vy * screen.Z) + forward * screen.Z;
    }

    /// <summary>A ray from the camera through screen pixel (x, y).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var (right, up, forward, origin) = Axes();
        var (vx, vy) = ViewSlope(screen.X, screen.Y);
        var direction = Vector3.Normalize(right * vx + up * vy + forward);
        return new Ray(origin + direction * NearClip, direction);
    }

    private (float, float) ViewSlope(float x, float y)
    {
        var s = ScreenSize;
        var ndcX = 2f * x / Math.Max(1, s.Width) - 1f;
        var ndcY = 1f - 2f * y / Math.Max(1, s.Height);
        var (fx, fy) = Focal();
        return (ndcX / fx, ndcY / fy);
    }

    private (Vector3 Right, Vector3 Up, Vector3 Forward, Vector3 Origin) Axes()
    {
        var q = Transform.Rotation;
        return (Vector3.Transform(Vector3.UnitX, q), Vector3.Transform(Vector3.UnitY, q), Vector3.Transform(Vector3.UnitZ, q), Transform.Position);
    }

    private protected override void OnEngineActivated() => GameRuntime.Current?.GetSystem<RenderSystem>()?.AddCamera(this);

    private protected override void OnEngineDeactivated() => GameRuntime.Current?.GetSystem<RenderSystem>()?.RemoveCamera(this);
}
