namespace ZizuziVedi.Engine.Rendering;

/// <summary>A round, soft-edged white dot: the default sprite of particles and trails.</summary>
public static class SoftDot
{
    private static Texture? _texture;

    public static Texture Texture => _texture ??= Texture.Generate(32, 32, static (u, v) =>
    {
        var dx = u - 0.5f;
        var dy = v - 0.5f;
        var d = MathF.Sqrt(dx * dx + dy * dy) * 2f;
        var a = MathUtil.Clamp01(1f - d);
        return new Color(1f, 1f, 1f, a * a * (3f - 2f * a));
    }, "soft dot");
}
