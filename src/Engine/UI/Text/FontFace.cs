namespace ZizuziVedi.Engine.UI.Text;

/// <summary>
/// One face of a font stack: its metrics for layout, and the characters asked of it so far. The renderer
/// rasterises only those characters and rebuilds its atlas when <see cref="Version"/> moves on.
/// A face without a file stands for the renderer's built-in font.
/// </summary>
public sealed class FontFace
{
    private readonly object _gate = new();
    private readonly HashSet<int> _requested = [];
    private int[] _snapshot = [];
    private int _snapshotVersion = -1;

    public FontFace(string name, FontFile? file, string? path = null)
    {
        Name = name;
        File = file;
        Path = path;
    }

    public string Name { get; }

    /// <summary>The single-font file on disk the face was read from (an extracted face for collections).</summary>
    public string? Path { get; }

    public FontFile? File { get; }

    public bool IsBuiltIn => File == null;

    /// <summary>
    /// How much larger this face is drawn than the stack's size, so that a fallback face's letters match the
    /// first face's (faces differ in how much of their line height the letters take).
    /// </summary>
    public float SizeScale { get; set; } = 1f;

    /// <summary>Share of the line height that the em square takes (letters' nominal size).</summary>
    public float EmShare => File == null ? 1f : File.UnitsPerEm / (float)Math.Max(1, File.Ascender - File.Descender);

    /// <summary>The pixel size this face is rasterised at for a stack size of <paramref name="stackSize"/>.</summary>
    public int PixelSizeFor(int stackSize) => SizeScale == 1f ? stackSize : Math.Max(1, (int)MathF.Round(stackSize * SizeScale));

    /// <summary>Changes whenever a character is requested for the first time.</summary>
    public int Version { get; private set; }

    /// <summary>Characters of the built-in font: printable ASCII only.</summary>
    public bool Covers(int codepoint) => File?.HasGlyph(codepoint) ?? codepoint is >= 32 and < 127;

    private float UnitsToPixels(int pixelSize) =>
        File == null ? 0 : pixelSize / (float)Math.Max(1, File.Ascender - File.Descender);

    public float AscentPixels(int pixelSize) => File == null ? pixelSize * 0.8f : File.Ascender * UnitsToPixels(pixelSize);

    public float DescentPixels(int pixelSize) => File == null ? pixelSize * 0.2f : -File.Descender * UnitsToPixels(pixelSize);

    public float AdvancePixels(int codepoint, int pixelSize)
    {
        if (File == null) return pixelSize * (codepoint > 0x2E80 ? 1f : 0.55f);
        var advance = File.Advance(codepoint);
        return advance == 0 && codepoint != ' ' ? pixelSize * 0.5f : advance * UnitsToPixels(pixelSize);
    }

    public void Request(int codepoint)
    {
        lock (_gate)
        {
            if (_requested.Add(codepoint)) Version++;
        }
    }

    /// <summary>The characters requested so far, with the version they belong to.</summary>
    public int[] RequestedCodepoints(out int version)
    {
        lock (_gate)
        {
            if (_snapshotVersion != Version)
            {
                _snapshot = [.. _requested.Order()];
                _snapshotVersion = Version;
            }
            version = _snapshotVersion;
            return _snapshot;
        }
    }

    public override string ToString() => Name;
}
