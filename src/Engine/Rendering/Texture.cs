namespace ZizuziVedi.Engine.Rendering;

public enum TextureFilter { Point, Bilinear, Trilinear }

/// <summary>An RGBA8 image made in code; the backend uploads it on first use and again after <see cref="Apply"/>.</summary>
public sealed class Texture
{
    public Texture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public string Name { get; set; } = "texture";
    public int Width { get; }
    public int Height { get; }

    /// <summary>Row-major RGBA bytes, top row first.</summary>
    public byte[] Pixels { get; }

    public TextureFilter Filter { get; set; } = TextureFilter.Trilinear;
    public bool Repeat { get; set; } = true;

    /// <summary>Bumped by <see cref="Apply"/>; the backend re-uploads when it changes.</summary>
    public int Version { get; private set; }

    internal object? BackendHandle;
    internal int UploadedVersion = -1;

    public void SetPixel(int x, int y, Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        var i = (y * Width + x) * 4;
        Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
    }

    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void Fill(Color c)
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++) SetPixel(x, y, c);
    }

    public void Apply() => Version++;

    /// <summary>Makes a texture by evaluating <paramref name="shade"/> at each pixel's centre in UV space (0..1).</summary>
    public static Texture Generate(int width, int height, Func<float, float, Color> shade, string name = "generated")
    {
        var t = new Texture(width, height) { Name = name };
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                t.SetPixel(x, y, shade((x + 0.5f) / width, (y + 0.5f) / height));
        return t;
    }
}
