using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Rendering;

namespace ZizuziVedi.Game.Content;

/// <summary>Textures painted in code: grass stripes, the goal net, the ball's panels, the crowd.</summary>
public static class ProceduralTextures
{
    /// <summary>Two mown stripes (one light, one dark) with a little grain; repeat it along the pitch.</summary>
    public static Texture Grass()
    {
        var light = new Color(0.29f, 0.55f, 0.23f);
        var dark = new Color(0.24f, 0.47f, 0.19f);
        var noise = new Random(7);
        var t = new Texture(128, 128) { Name = "grass" };
        for (var y = 0; y < t.Height; y++)
            for (var x = 0; x < t.Width; x++)
            {
                var c = y < t.Height / 2 ? light : dark;
                var grain = 0.94f + (float)noise.NextDouble() * 0.1f;
                t.SetPixel(x, y, c * grain);
            }
        t.Apply();
        return t;
    }

    /// <summary>A square mesh of white cords on transparent; tile it over the net's faces.</summary>
    public static Texture Net()
    {
        const int size = 32;
        var t = new Texture(size, size) { Name = "net", Filter = TextureFilter.Bilinear };
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var onCord = x < 3 || y < 3;
                t.SetPixel(x, y, onCord ? new Color(0.97f, 0.97f, 0.97f, 0.95f) : Color.Clear);
            }
        t.Apply();
        return t;
    }

    /// <summary>
    /// A ball's panels for a sphere's UV layout: dark pentagon-like patches around the twelve vertex
    /// directions of an icosahedron, thin seams between the white panels.
    /// </summary>
    public static Texture BallPanels(Color panel, Color patch)
    {
        var directions = IcosahedronDirections();
        var t = new Texture(256, 128) { Name = "ball" };
        for (var y = 0; y < t.Height; y++)
        {
            var phi = MathF.PI * (y + 0.5f) / t.Height;
            for (var x = 0; x < t.Width; x++)
            {
                var theta = 2f * MathF.PI * (x + 0.5f) / t.Width;
                var d = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                float best = -1f, second = -1f;
                foreach (var v in directions)
                {
                    var dot = Vector3.Dot(d, v);
                    if (dot > best) { second = best; best = dot; }
                    else if (dot > second) second = dot;
                }
                Color c;
                if (best > 0.93f) c = patch;
                else if (best - second < 0.012f) c = panel * 0.55f;
                else c = panel;
                t.SetPixel(x, y, c);
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>Rows of spectators: blocks of shirt colours in seat rows over a dark stand, mip-mapped so it reads as a crowd from afar.</summary>
    public static Texture Crowd()
    {
        var palette = new[]
        {
            new Color(0.78f, 0.2f, 0.2f), new Color(0.88f, 0.88f, 0.9f), new Color(0.2f, 0.32f, 0.72f),
            new Color(0.9f, 0.76f, 0.25f), new Color(0.25f, 0.25f, 0.3f), new Color(0.8f, 0.48f, 0.25f),
        };
        var noise = new Random(11);
        var t = new Texture(256, 64) { Name = "crowd", Filter = TextureFilter.Trilinear };
        var seat = new Color(0.2f, 0.22f, 0.27f);
        for (var row = 0; row < t.Height / 4; row++)
            for (var col = 0; col < t.Width / 4; col++)
            {
                var present = noise.NextDouble() < 0.85;
                var shirt = palette[noise.Next(palette.Length)] * (0.75f + 0.25f * (float)noise.NextDouble());
                var skin = new Color(0.85f, 0.68f, 0.55f) * (0.8f + 0.2f * (float)noise.NextDouble());
                for (var y = 0; y < 4; y++)
                    for (var x = 0; x < 4; x++)
                    {
                        Color c;
                        if (y == 3) c = seat * 0.8f;
                        else if (!present || x == 3) c = seat;
                        else c = y == 0 && x is 1 or 2 ? skin : shirt;
                        t.SetPixel(col * 4 + x, row * 4 + y, c);
                    }
            }
        t.Apply();
        return t;
    }

    private static Vector3[] IcosahedronDirections()
    {
        var g = (1f + MathF.Sqrt(5f)) / 2f;
        Vector3[] raw =
        [
            new(-1, g, 0), new(1, g, 0), new(-1, -g, 0), new(1, -g, 0),
            new(0, -1, g), new(0, 1, g), new(0, -1, -g), new(0, 1, -g),
            new(g, 0, -1), new(g, 0, 1), new(-g, 0, -1), new(-g, 0, 1),
        ];
        return Array.ConvertAll(raw, Vector3.Normalize);
    }
}
