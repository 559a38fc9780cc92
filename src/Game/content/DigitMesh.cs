using System.Numerics;
using ZizuziVedi.Engine.Rendering;

namespace ZizuziVedi.Game.Content;

/// <summary>Numbers as solid seven-segment figures, for the values painted on the targets.</summary>
public static class DigitMesh
{
    // Segments a..g: top, top right, bottom right, bottom, bottom left, top left, middle.
    private static readonly string[] Segments =
    [
        "abcdef", "bc", "abdeg", "abcdg", "bcfg", "acdfg", "acdefg", "abc", "abcdefg", "abcdfg",
    ];

    /// <summary>A flat number facing −Z (towards the field), <paramref name="height"/> tall, centred on the origin.</summary>
    public static Mesh Number(string digits, float height, float depth = 0.03f)
    {
        var b = new MeshBuilder();
        var w = height * 0.5f;
        var t = height * 0.16f;
        var gap = height * 0.18f;
        var total = digits.Length * w + (digits.Length - 1) * gap;
        for (var i = 0; i < digits.Length; i++)
        {
            if (!char.IsAsciiDigit(digits[i])) continue;
            var cx = -total / 2f + w / 2f + i * (w + gap);
            foreach (var s in Segments[digits[i] - '0'])
            {
                var (center, size) = s switch
                {
                    'a' => (new Vector2(0, height / 2 - t / 2), new Vector2(w, t)),
                    'b' => (new Vector2(w / 2 - t / 2, height / 4), new Vector2(t, height / 2)),
                    'c' => (new Vector2(w / 2 - t / 2, -height / 4), new Vector2(t, height / 2)),
                    'd' => (new Vector2(0, -height / 2 + t / 2), new Vector2(w, t)),
                    'e' => (new Vector2(-(w / 2 - t / 2), -height / 4), new Vector2(t, height / 2)),
                    'f' => (new Vector2(-(w / 2 - t / 2), height / 4), new Vector2(t, height / 2)),
                    _ => (new Vector2(0, 0), new Vector2(w, t)),
                };
                b.Append(MeshBuilder.Box(size.X, size.Y, depth), Matrix4x4.CreateTranslation(cx + center.X, center.Y, 0));
            }
        }
        return b.Build($"number {digits}");
    }
}
