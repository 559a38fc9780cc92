/*
 * Draws the ball texture in code, once, and hands the same texture to later callers. Ball computes
 * each pixel from its distance to the centre and to six pentagons, and Pentagon supplies the
 * distance measure for those patches.
 */
using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Rendering;

namespace ZizuziVedi.Game.Frontend;

/// <summary>Procedural art of the menus: the ball emblem beside the title.</summary>
public static class MenuArt
{
    private static Texture? _ball;

    /// <summary>A panelled ball: a white disc with a dark centre patch and five around it, with a soft rim.</summary>
    public static Texture Ball()
    {
        if (_ball != null) return _ball;
        const int size = 128;
        var patches = new Vector2[6];
        patches[0] = Vector2.Zero;
        for (var i = 0; i < 5; i++)
        {
            var a = -MathF.PI / 2 + i * 2 * MathF.PI / 5;
            patches[i + 1] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.36f;
        }
        var ink = MenuTheme.Ink;
        _ball = Texture.Generate(size, size, (u, v) =>
        {
            // Maps u and v from 0..1 to -1..1, which makes one pixel 2 / size wide. Multiplying a
            // distance by size * 0.5 therefore gives pixels, and the clamps blend edges over one
            // pixel.
            var p = new Vector2(u - 0.5f, v - 0.5f) * 2f;
            var r = p.Length();
            var cover = Math.Clamp((0.98f - r) * size * 0.5f, 0, 1);
            if (cover <= 0) return Color.Clear;
            var patch = 0f;
            foreach (var c in patches)
                patch = MathF.Max(patch, Math.Clamp((0.17f - Pentagon(p - c)) * size * 0.5f, 0, 1));
            var shade = 1f - 0.25f * MathF.Pow(r, 3);
            var rim = Math.Clamp((r - 0.9f) * 12f, 0, 1);
            var white = new Color(shade, shade, shade);
            var c2 = Lerp(white, ink, MathF.Max(patch, rim * 0.9f));
            return c2 with { A = cover };
        }, "menu-ball");
        _ball.Filter = TextureFilter.Bilinear;
        _ball.Repeat = false;
        return _ball;
    }

    private static float Pentagon(Vector2 p)
    {
        // Folds the direction into one 72-degree sector, measured from its middle, so a constant
        // result traces a pentagon's straight sides. The second modulo is needed because % keeps a
        // negative sign: -90 degrees gives -18, then 54, then 18 from the middle.
        var angle = MathF.Atan2(p.Y, p.X) + MathF.PI / 2;
        var sector = 2 * MathF.PI / 5;
        var a = ((angle % sector) + sector) % sector - sector / 2;
        return p.Length() * MathF.Cos(a);
    }

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
