/*
 * Computes two tileable textures pixel by pixel; each call makes a new one, and Apply comes after
 * the last pixel is set.
 */
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Rendering;

namespace ZizuziVedi.Game.Content;

/// <summary>Textures of the basketball court, painted in code.</summary>
public static class BasketballCourtTextures
{
    /// <summary>Maple boards 1/4 of the tile wide, staggered, with a little grain; covers 2 × 2 m per repeat.</summary>
    public static Texture Parquet()
    {
        // The fixed seed gives the same floor on every run.
        var noise = new Random(5);
        var t = new Texture(128, 128) { Name = "parquet", Filter = TextureFilter.Bilinear };
        var tones = new Color[8];
        for (var i = 0; i < tones.Length; i++) tones[i] = new Color(0.80f, 0.58f, 0.34f) * (0.88f + 0.16f * (float)noise.NextDouble());
        for (var y = 0; y < t.Height; y++)
            for (var x = 0; x < t.Width; x++)
            {
                // A board is 16 pixels wide and holds two planks of 64; odd boards take their two
                // in reverse order. For x = 20, y = 70: board 1, offset 64, plank 0, tone 2.
                var board = x / 16;
                var offset = board % 2 == 0 ? 0 : 64;
                var plank = ((y + offset) % 128) / 64;
                var tone = tones[(board * 2 + plank) % tones.Length];
                var gap = x % 16 == 0 || (y + offset) % 64 == 0;
                var grain = 0.96f + 0.06f * (float)noise.NextDouble();
                t.SetPixel(x, y, gap ? tone * 0.7f : tone * grain);
            }
        t.Apply();
        return t;
    }

    /// <summary>Pale painted blocks with darker mortar lines.</summary>
    public static Texture WallPanels()
    {
        var t = new Texture(64, 64) { Name = "wall", Filter = TextureFilter.Bilinear };
        var block = new Color(0.86f, 0.85f, 0.8f);
        for (var y = 0; y < t.Height; y++)
            for (var x = 0; x < t.Width; x++)
            {
                var row = y / 16;
                // Odd rows move by half of the 32-pixel block, so seams fall at x = 0 and 32, then
                // at 16 and 48. Four rows fill the height, so the pattern continues across the
                // tile's edge.
                var shifted = (x + (row % 2 == 0 ? 0 : 16)) % 32;
                var mortar = y % 16 == 0 || shifted == 0;
                t.SetPixel(x, y, mortar ? block * 0.78f : block);
            }
        t.Apply();
        return t;
    }
}
