using System.Numerics;
using ZizuziVedi.Engine.Rendering;
using ZizuziVedi.Engine.UI.Text;

namespace ZizuziVedi.Engine.UI;

public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>
/// A text in the element's rectangle: UTF-8 text drawn with the font stack at a size in canvas units, aligned,
/// wrapped to the width, with an optional outline or drop shadow for reading over the 3D scene. The glyphs are
/// rasterised at the size they appear on screen, so text stays crisp at every window size.
/// </summary>
public sealed class TextLabel : UIGraphic
{
    private string _text = "";
    [NonSerialized] private readonly TextLayout _layout = new();
    [NonSerialized] private TextLayout? _measure;
    [NonSerialized] private float _glyphScale = 1f;
    private int _lineAlign;
    private float _blockWidth;

    public TextLabel() => RaycastTarget = false;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text) return;
            _text = value;
            Stack.Request(value);
        }
    }

    /// <summary>Height of a line's characters in canvas units.</summary>
    public float FontSize = 36f;
    public bool Bold;
    public TextAlign Alignment = TextAlign.Center;
    public bool Wrap = true;

    /// <summary>Outline thickness in canvas units; 0 for none.</summary>
    public float OutlineWidth;
    public Color OutlineColor = new(0, 0, 0, 0.85f);

    /// <summary>Drop-shadow offset in canvas units (x right, y down); zero for none.</summary>
    public Vector2 ShadowOffset;
    public Color ShadowColor = new(0, 0, 0, 0.5f);

    public FontStack Stack => FontLibrary.Get(Bold);

    /// <summary>The text's width and height in canvas units at its font size, without wrapping.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            var size = Math.Max(1, (int)MathF.Round(FontSize));
            _measure ??= new TextLayout();
            _measure.Update(_text, Stack, size);
            return new Vector2(_measure.Width, _measure.Height);
        }
    }

    /// <summary>The layout of the last draw (window pixels), for carets and tests.</summary>
    public TextLayout Layout => _layout;

    internal override void Draw(IRenderBackend backend, in Rect2D screen, float pixelScale, Color tint, float alpha)
    {
        if (_text.Length == 0) return;
        var color = Mix(Color, tint, alpha);
        if (color.A <= 0.001f) return;
        var origin = LayOut(screen, pixelScale);
        if (ShadowOffset != Vector2.Zero)
            DrawGlyphs(backend, origin + ShadowOffset * pixelScale, Mix(ShadowColor, Color.White, alpha));
        if (OutlineWidth > 0)
        {
            var w = MathF.Max(1f, OutlineWidth * pixelScale);
            var outline = Mix(OutlineColor, Color.White, alpha);
            for (var i = 0; i < 8; i++)
            {
                var angle = i * MathF.PI / 4;
                DrawGlyphs(backend, origin + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * w, outline);
            }
        }
        DrawGlyphs(backend, origin, color);
    }

    /// <summary>
    /// Lays the text out for <paramref name="screen"/>; returns the top-left of the text block. At rest the glyphs
    /// are rasterised at the size they appear. While the element is scaled (a pop-up growing, a button's hover)
    /// they keep the size of the unscaled element and are drawn scaled, so an animation makes no new atlases.
    /// </summary>
    internal Vector2 LayOut(in Rect2D screen, float pixelScale)
    {
        var visual = FontSize * pixelScale;
        var canvasScale = Rect.Canvas?.ScaleFactor ?? pixelScale;
        int raster;
        if (MathF.Abs(pixelScale - canvasScale) <= canvasScale * 0.001f) raster = Math.Max(1, (int)MathF.Round(visual));
        else
        {
            var rest = FontSize * canvasScale;
            raster = visual <= rest * 1.05f ? Math.Max(1, (int)MathF.Round(rest)) : Math.Max(8, (int)MathF.Ceiling(visual / 8f) * 8);
        }
        _glyphScale = MathF.Abs(visual - raster) < 0.5f ? 1f : visual / raster;
        var k = _glyphScale;
        _layout.Update(_text, Stack, raster, Wrap ? MathF.Max(screen.Width / k, raster) + 0.5f : float.PositiveInfinity);
        var height = _layout.Height * k;
        var h = (int)Alignment % 3;
        var v = (int)Alignment / 3;
        var top = v switch
        {
            0 => screen.Y,
            1 => screen.Y + (screen.Height - height) * 0.5f,
            _ => screen.Bottom - height,
        };
        _lineAlign = h;
        _blockWidth = screen.Width;
        return new Vector2(screen.X, top);
    }

    /// <summary>Window pixels per pixel of the laid-out glyphs (1 at rest).</summary>
    internal float GlyphScale => _glyphScale;

    /// <summary>Left edge of line <paramref name="line"/> relative to the block's left, by the alignment, in window pixels.</summary>
    internal float LineOffset(int line)
    {
        var width = _layout.Lines[line].Width * _glyphScale;
        return _lineAlign switch { 0 => 0, 1 => (_blockWidth - width) * 0.5f, _ => _blockWidth - width };
    }

    private void DrawGlyphs(IRenderBackend backend, Vector2 origin, Color color)
    {
        var faces = Stack.Faces;
        var lines = _layout.Lines;
        var glyphs = _layout.Glyphs;
        var size = _layout.PixelSize;
        var k = _glyphScale;
        var exact = k == 1f;
        for (var l = 0; l < lines.Length; l++)
        {
            var line = lines[l];
            var x = origin.X + LineOffset(l);
            var baseline = origin.Y + (l * _layout.LineHeight + _layout.Ascent) * k;
            if (exact)
            {
                x = MathF.Round(x);
                baseline = MathF.Round(baseline);
            }
            for (var g = line.Start; g < line.Start + line.Count; g++)
            {
                ref readonly var glyph = ref glyphs[g];
                if (glyph.Codepoint == ' ') continue;
                var face = faces[glyph.Face];
                var faceSize = face.PixelSizeFor(size);
                var ascent = face.AscentPixels(faceSize);
                var top = baseline - (exact ? MathF.Round(ascent) : ascent * k);
                backend.DrawGlyph(face, faceSize, glyph.Codepoint, new Vector2(x + glyph.X * k, top), color, faceSize * k);
            }
        }
    }
}
