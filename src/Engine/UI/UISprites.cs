using System.Numerics;
using ZizuziVedi.Engine.Rendering;

namespace ZizuziVedi.Engine.UI;

/// <summary>
/// Small procedural sprites for images: a disc, a ring, a play triangle, pause bars, a star and a check mark.
/// White with soft edges, to be tinted by the image colour; made once per size and kept.
/// </summary>
public static class UISprites
{
    private static readonly Dictionary<(string, int), Texture> Made = [];
    private static readonly object Gate = new();

    public static Texture Disc(int size = 64) => Get("disc", size, (x, y) => -Circle(x, y, 0.48f));
    public static Texture Ring(int size = 64) => Get("ring", size, (x, y) => 0.06f - MathF.Abs(Circle(x, y, 0.4f)));
    public static Texture Play(int size = 64) => Get("play", size, (x, y) => -Triangle(x, y));
    public static Texture Pause(int size = 64) => Get("pause", size, (x, y) =>
        MathF.Max(-Box(x, y, new Vector2(0.34f, 0.5f), new Vector2(0.09f, 0.32f)), -Box(x, y, new Vector2(0.66f, 0.5f), new Vector2(0.09f, 0.32f))));
    public static Texture Star(int size = 64) => Get("star", size, (x, y) => -StarDistance(x, y));
    public static Texture Check(int size = 64) => Get("check", size, (x, y) =>
        0.07f - MathF.Min(Segment(x, y, new Vector2(0.2f, 0.52f), new Vector2(0.42f, 0.74f)), Segment(x, y, new Vector2(0.42f, 0.74f), new Vector2(0.8f, 0.28f))));

    /// <summary>A sprite from a signed coverage function (positive inside, in units of the sprite's size).</summary>
    private static Texture Get(string name, int size, Func<float, float, float> inside)
    {
        lock (Gate)
        {
            if (Made.TryGetValue((name, size), out var t)) return t;
            var edge = 1.2f / size;
            t = Texture.Generate(size, size, (u, v) =>
            {
                var a = Math.Clamp(inside(u, v) / edge + 0.5f, 0f, 1f);
                return new Color(1, 1, 1, a);
            }, $"ui-{name}-{size}");
            t.Filter = TextureFilter.Bilinear;
            t.Repeat = false;
            Made[(name, size)] = t;
            return t;
        }
    }

    private static float Circle(float x, float y, float r) => new Vector2(x - 0.5f, y - 0.5f).Length() - r;

    private static float Box(float x, float y, Vector2 center, Vector2 half)
    {
        var d = Vector2.Abs(new Vector2(x, y) - center) - half;
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0);
    }

    private static float Segment(float x, float y, Vector2 a, Vector2 b)
    {
        var p = new Vector2(x, y);
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return (p - (a + ab * t)).Length();
    }

    private static float Triangle(float x, float y)
    {
        // Pointing right: corners (0.28, 0.18), (0.28, 0.82), (0.82, 0.5).
        Vector2 a = new(0.28f, 0.18f), b = new(0.82f, 0.5f), c = new(0.28f, 0.82f);
        var p = new Vector2(x, y);
        float Edge(Vector2 from, Vector2 to)
        {
            var n = Vector2.Normalize(new Vector2(to.Y - from.Y, from.X - to.X));
            return Vector2.Dot(p - from, n);
        }
        return MathF.Max(Edge(a, b), MathF.Max(Edge(b, c), Edge(c, a)));
    }

    private static float StarDistance(float x, float y)
    {
        // Five-pointed star distance: fold the plane into one tenth, then measure to the point's edge.
        var k1 = new Vector2(0.809017f, -0.587785f);
        var k2 = new Vector2(-k1.X, k1.Y);
        var p = new Vector2(MathF.Abs(x - 0.5f), 0.5f - y);
        p -= 2 * MathF.Max(Vector2.Dot(k1, p), 0) * k1;
        p -= 2 * MathF.Max(Vector2.Dot(k2, p), 0) * k2;
        p.X = MathF.Abs(p.X);
        const float r = 0.47f, inner = 0.45f;
        p.Y -= r;
        var ba = inner * new Vector2(-k1.Y, k1.X) - new Vector2(0, 1);
        var h = Math.Clamp(Vector2.Dot(p, ba) / Vector2.Dot(ba, ba), 0, r);
        return (p - ba * h).Length() * MathF.Sign(p.Y * ba.X - p.X * ba.Y);
    }
}
