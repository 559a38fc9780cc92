namespace ZizuziVedi.Engine.UI.Text;

public struct LaidGlyph
{
    public int Codepoint;
    public int Face;
    /// <summary>Index of the character in the source text.</summary>
    public int Source;
    /// <summary>Offset from the start of its line, in pixels.</summary>
    public float X;
    public float Advance;
}

public struct LaidLine
{
    public int Start;
    public int Count;
    public float Width;
}

/// <summary>
/// Lines and glyph positions of one text at one pixel size, wrapped to a width. The buffers are kept and
/// reused, and <see cref="Update"/> does nothing while its inputs stay the same, so a steady label costs no
/// layout work and no allocation.
/// </summary>
public sealed class TextLayout
{
    private LaidGlyph[] _glyphs = new LaidGlyph[32];
    private LaidLine[] _lines = new LaidLine[4];
    private string? _text;
    private FontStack? _stack;
    private int _pixelSize;
    private float _maxWidth;

    public int GlyphCount { get; private set; }
    public int LineCount { get; private set; }
    public int PixelSize => _pixelSize;
    public float LineHeight { get; private set; }
    public float Ascent { get; private set; }
    public float Width { get; private set; }
    public float Height => LineCount * LineHeight;

    public ReadOnlySpan<LaidGlyph> Glyphs => _glyphs.AsSpan(0, GlyphCount);
    public ReadOnlySpan<LaidLine> Lines => _lines.AsSpan(0, LineCount);

    /// <summary>Lays <paramref name="text"/> out unless the same inputs were laid out last time; true when it changed.</summary>
    public bool Update(string text, FontStack stack, int pixelSize, float maxWidth = float.PositiveInfinity)
    {
        if (ReferenceEquals(text, _text) && stack == _stack && pixelSize == _pixelSize && maxWidth.Equals(_maxWidth)) return false;
        _text = text;
        _stack = stack;
        _pixelSize = pixelSize;
        _maxWidth = maxWidth;
        Build(text, stack, Math.Max(1, pixelSize), maxWidth);
        return true;
    }

    /// <summary>Width in pixels of a single-line text (no wrapping).</summary>
    public static float Measure(string text, FontStack stack, int pixelSize)
    {
        var width = 0f;
        var line = 0f;
        for (var i = 0; i < text.Length;)
        {
            var c = FontStack.CodepointAt(text, i, out var n);
            i += n;
            if (c == '\n') { width = MathF.Max(width, line); line = 0; continue; }
            var face = stack.FaceFor(c);
            line += face.AdvancePixels(c, face.PixelSizeFor(pixelSize));
        }
        return MathF.Max(width, line);
    }

    private void Build(string text, FontStack stack, int size, float maxWidth)
    {
        GlyphCount = 0;
        LineCount = 0;
        Width = 0;
        var primary = stack.Primary;
        Ascent = primary.AscentPixels(size);
        LineHeight = MathF.Ceiling((Ascent + primary.DescentPixels(size)) * 1.15f);

        var lineStart = 0;
        var x = 0f;
        var lastBreak = -1; // glyph index after which the line may break (a space or a wide character)
        for (var i = 0; i < text.Length;)
        {
            var source = i;
            var c = FontStack.CodepointAt(text, i, out var n);
            i += n;
            if (c == '\n')
            {
                EndLine(lineStart, GlyphCount, x);
                lineStart = GlyphCount;
                x = 0;
                lastBreak = -1;
                continue;
            }
            if (c < 32) continue;
            var face = stack.FaceIndexFor(c);
            var glyphFace = stack.Faces[face];
            var advance = glyphFace.AdvancePixels(c, glyphFace.PixelSizeFor(size));
            if (x + advance > maxWidth && GlyphCount > lineStart && c != ' ')
            {
                // Break after the last space or wide character; a single long word breaks where it overflows.
                var breakAt = lastBreak >= lineStart ? lastBreak + 1 : GlyphCount;
                var width = breakAt > lineStart ? _glyphs[breakAt - 1].X + _glyphs[breakAt - 1].Advance : 0;
                if (breakAt > lineStart && _glyphs[breakAt - 1].Codepoint == ' ') width = _glyphs[breakAt - 1].X;
                EndLine(lineStart, breakAt, width);
                lineStart = breakAt;
                var shift = breakAt < GlyphCount ? _glyphs[breakAt].X : 0;
                for (var g = breakAt; g < GlyphCount; g++) _glyphs[g].X -= shift;
                x = GlyphCount > breakAt ? _glyphs[GlyphCount - 1].X + _glyphs[GlyphCount - 1].Advance : 0;
                lastBreak = -1;
            }
            if (GlyphCount == _glyphs.Length) Array.Resize(ref _glyphs, _glyphs.Length * 2);
            _glyphs[GlyphCount++] = new LaidGlyph { Codepoint = c, Face = face, Source = source, X = x, Advance = advance };
            if (c == ' ' || FontStack.IsWide(c)) lastBreak = GlyphCount - 1;
            x += advance;
        }
        EndLine(lineStart, GlyphCount, x);
    }

    private void EndLine(int start, int end, float width)
    {
        if (LineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        _lines[LineCount++] = new LaidLine { Start = start, Count = end - start, Width = width };
        Width = MathF.Max(Width, width);
    }
}
