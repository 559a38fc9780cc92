/*
 * Draws the flat interface layer, with text coming from glyph atlases that are built on demand and
 * cached per face and pixel size. DrawGlyph asks AtlasFor for the atlas, which calls BuildFont
 * when the face's version differs from the one last built. AtlasFor stamps each use with _frame,
 * and EvictIdleAtlases, called once per frame from EndFrame, advances that counter and unloads
 * atlases left unused. Rectangles and textures go straight to raylib, using the TextureFor and
 * ToRl helpers shared with mesh drawing.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using ZizuziVedi.Engine.UI.Text;

namespace ZizuziVedi.Engine.Rendering;

/// <summary>Interface drawing: rectangles, textures and text from per-size glyph atlases of the font stack's faces.</summary>
public sealed unsafe partial class RaylibRenderBackend
{
    /// <summary>
    /// Size is part of the key, so the same face at 16 and 24 pixels has two separate atlases.
    /// </summary>
    private readonly record struct AtlasKey(FontFace Face, int PixelSize);

    private sealed class Atlas
    {
        public Font Font;
        public int Version = -1;
        public bool Loaded;
        public long LastUsed;
    }

    private const int AtlasIdleFrames = 600;
    private readonly Dictionary<AtlasKey, Atlas> _atlases = [];
    private readonly List<AtlasKey> _idle = [];
    private long _frame;

    /// <summary>Unloads atlases of sizes no text has used for a while (after a window resize, say).</summary>
    private void EvictIdleAtlases()
    {
        // The scan runs on every 120th frame, so eviction comes somewhat after the limit: an atlas
        // last used at frame 120 is exactly 600 old at frame 720, stays, and goes at 840.
        if (++_frame % 120 != 0) return;
        foreach (var (key, atlas) in _atlases)
            if (_frame - atlas.LastUsed > AtlasIdleFrames) _idle.Add(key);
        // Keys are collected first and removed afterwards, so the dictionary does not change while
        // it is being enumerated.
        foreach (var key in _idle)
        {
            if (_atlases.Remove(key, out var atlas) && atlas.Loaded) Raylib.UnloadFont(atlas.Font);
        }
        _idle.Clear();
    }

    public void DrawRect2D(in Rect2D rect, Color color) =>
        Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), ToRl(color));

    public void DrawRoundedRect2D(in Rect2D rect, float radius, Color color)
    {
        var shorter = MathF.Min(rect.Width, rect.Height);
        if (shorter <= 0) return;
        // Raylib takes roundness as a fraction of half the shorter side: a radius of 10 on a 100
        // by 40 rectangle gives 10 / 20 = 0.5. Larger radii stop at 1, a full half-circle end.
        var roundness = Math.Clamp(radius / (shorter * 0.5f), 0f, 1f);
        var segments = Math.Clamp((int)(radius * 0.6f), 4, 24);
        Raylib.DrawRectangleRounded(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), roundness, segments, ToRl(color));
    }

    public void DrawTexture2D(Texture texture, in Rect2D rect, Color tint)
    {
        var t = TextureFor(texture);
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), new Rectangle(rect.X, rect.Y, rect.Width, rect.Height),
            Vector2.Zero, 0f, ToRl(tint));
    }

    public void DrawGlyph(FontFace face, int pixelSize, int codepoint, Vector2 topLeft, Color color, float drawSize = 0)
    {
        // pixelSize picks the atlas while drawSize only scales its glyphs, so animated text can
        // grow without a new atlas for each step.
        var size = drawSize > 0 ? drawSize : pixelSize;
        if (face.IsBuiltIn || face.Path == null)
        {
            Raylib.DrawTextCodepoint(Raylib.GetFontDefault(), codepoint, topLeft, size, ToRl(color));
            return;
        }
        var atlas = AtlasFor(face, pixelSize);
        if (!atlas.Loaded) return;
        // At the raster size, whole pixels keep the glyphs sharp; scaled glyphs move smoothly instead.
        var at = MathF.Abs(size - pixelSize) < 0.01f ? new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y)) : topLeft;
        Raylib.DrawTextCodepoint(atlas.Font, codepoint, at, size, ToRl(color));
    }

    public void BeginScissor(in Rect2D rect) =>
        Raylib.BeginScissorMode((int)rect.X, (int)rect.Y, Math.Max(0, (int)MathF.Ceiling(rect.Width)), Math.Max(0, (int)MathF.Ceiling(rect.Height)));

    public void EndScissor() => Raylib.EndScissorMode();

    private Atlas AtlasFor(FontFace face, int pixelSize)
    {
        var key = new AtlasKey(face, pixelSize);
        if (!_atlases.TryGetValue(key, out var atlas))
        {
            atlas = new Atlas();
            _atlases[key] = atlas;
        }
        // Stamped before the early return, so that an atlas in steady use does not look idle.
        atlas.LastUsed = _frame;
        if (atlas.Version == face.Version) return atlas;
        var codepoints = face.RequestedCodepoints(out var version);
        if (atlas.Loaded) Raylib.UnloadFont(atlas.Font);
        atlas.Loaded = false;
        // The version is recorded before building, so a face that fails is logged once and not
        // retried until its version changes.
        atlas.Version = version;
        if (codepoints.Length == 0) return atlas;
        var font = BuildFont(face, pixelSize, codepoints);
        if (font is not { } built)
        {
            Log.Error($"the font '{face.Name}' could not be rasterised at {pixelSize} px");
            return atlas;
        }
        atlas.Font = built;
        atlas.Loaded = true;
        return atlas;
    }

    private const int GlyphPadding = 2;

    /// <summary>
    /// Rasterises the face's requested characters and packs them into an atlas sized for them (shelves of
    /// glyphs sorted by height), so no glyph is left out however few or large they are.
    /// </summary>
    private static Font? BuildFont(FontFace face, int pixelSize, int[] requested)
    {
        var codepoints = requested.Where(face.Covers).ToArray();
        if (codepoints.Length == 0) return null;
        GlyphInfo* glyphs;
        // Raylib warns about glyphs taller than the nominal size; the packer below sizes cells per glyph.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            // The arrays are pinned because native code reads them through raw pointers during the
            // call.
            fixed (byte* data = face.File!.Data)
            fixed (int* cps = codepoints)
                glyphs = Raylib.LoadFontData(data, face.File.Data.Length, pixelSize, cps, codepoints.Length, FontType.Default);
        }
        finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
        if (glyphs == null) return null;
        var count = codepoints.Length;

        var order = new int[count];
        long area = 0;
        var widest = 0;
        for (var i = 0; i < count; i++)
        {
            order[i] = i;
            var img = glyphs[i].Image;
            area += (long)(img.Width + 2 * GlyphPadding) * (img.Height + 2 * GlyphPadding);
            widest = Math.Max(widest, img.Width + 2 * GlyphPadding);
        }
        // Indices are sorted instead of the glyphs, because recs[i] has to keep describing
        // glyphs[i]. Tallest first wastes little height on each shelf.
        Array.Sort(order, (a, b) => glyphs[b].Image.Height.CompareTo(glyphs[a].Image.Height));
        // Aims for a square with a quarter of spare area, but never narrower than the widest cell.
        // An area of 10000 gives a side of about 111, rounded up to 128.
        var width = Math.Max(widest, (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(16, Math.Sqrt(area * 1.25))));
        // Raylib's allocator is required here, since UnloadFont later frees this array itself.
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        int x = 0, y = 0, shelf = 0;
        foreach (var i in order)
        {
            var img = glyphs[i].Image;
            var w = img.Width + 2 * GlyphPadding;
            var h = img.Height + 2 * GlyphPadding;
            // Starts a new shelf below the tallest cell of the current one. At width 128, cells 50
            // wide sit at 0 and 50, and the third wraps.
            if (x + w > width) { x = 0; y += shelf; shelf = 0; }
            // The rectangle leaves out the padding, which keeps bilinear sampling from picking up
            // a neighbouring glyph.
            recs[i] = new Rectangle(x + GlyphPadding, y + GlyphPadding, img.Width, img.Height);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        var height = Math.Max(4, y + shelf);
        var pixels = (byte*)Raylib.MemAlloc((uint)(width * height * 2));
        NativeMemory.Clear(pixels, (nuint)(width * height * 2));
        for (var i = 0; i < count; i++)
        {
            var img = glyphs[i].Image;
            var src = (byte*)img.Data;
            if (src == null) continue;
            int rx = (int)recs[i].X, ry = (int)recs[i].Y;
            for (var row = 0; row < img.Height; row++)
                for (var col = 0; col < img.Width; col++)
                {
                    var d = ((ry + row) * width + rx + col) * 2;
                    // Gray stays white and the glyph's coverage goes into alpha, so the tint alone
                    // decides the text colour.
                    pixels[d] = 255;
                    pixels[d + 1] = src[row * img.Width + col];
                }
        }
        var image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, Raylib_cs.TextureFilter.Bilinear);
        return new Font { BaseSize = pixelSize, GlyphCount = count, GlyphPadding = GlyphPadding, Texture = texture, Recs = recs, Glyphs = glyphs };
    }

    private void UnloadAtlases()
    {
        foreach (var a in _atlases.Values)
            if (a.Loaded) Raylib.UnloadFont(a.Font);
        _atlases.Clear();
    }
}
