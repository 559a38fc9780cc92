using System.Numerics;
using ZizuziVedi.Engine.Rendering;
using ZizuziVedi.Engine.Tests.Rendering;
using ZizuziVedi.Engine.UI;
using ZizuziVedi.Engine.UI.Text;

namespace ZizuziVedi.Engine.Tests.UI;

public class TextDrawingTests
{
    /// <summary>Draws nothing, but notes the glyphs it is asked to draw.</summary>
    private sealed class GlyphRecorder : StubDrawingBackend
    {
        public readonly List<(int Codepoint, int Raster, float Size, Vector2 At)> Glyphs = [];
        public override void BeginFrame() => Glyphs.Clear();
        public override void DrawGlyph(FontFace face, int pixelSize, int codepoint, Vector2 topLeft, Color color, float drawSize = 0) =>
            Glyphs.Add((codepoint, pixelSize, drawSize, topLeft));
    }

    [Theory]
    [InlineData(1f, 40, 40f)]     // at rest: rasterised at the size it appears
    [InlineData(0.5f, 40, 20f)]   // shrunk (a pop-up opening): the resting raster, drawn smaller
    [InlineData(0.9f, 40, 36f)]
    [InlineData(2f, 80, 80f)]     // grown well past its size: a larger raster, in steps of 8 px
    public void Scaled_text_keeps_its_resting_raster_and_is_drawn_at_its_visual_size(float scale, int raster, float size)
    {
        using var engine = new HeadlessGame();
        engine.Runtime.Screen.Width = 1920;
        engine.Runtime.Screen.Height = 1080;
        var recorder = new GlyphRecorder();
        engine.Runtime.AttachRenderer(recorder);
        var canvas = UIFactory.Canvas();
        var panel = UIFactory.Element(canvas, "Panel").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 200));
        panel.LocalScale = new Vector3(scale);
        var label = UIFactory.Label(panel, "Label", "AB", 40, TextAlign.Center);
        label.Rect.Stretch();
        engine.Frames(1);

        Assert.Equal(2, recorder.Glyphs.Count);
        Assert.All(recorder.Glyphs, g => Assert.Equal(raster, g.Raster));
        Assert.All(recorder.Glyphs, g => Assert.Equal(size, g.Size, 3));
        // The text stays centred on the panel whatever the scale.
        var first = recorder.Glyphs[0].At.X;
        var advance = label.Stack.FaceFor('A').AdvancePixels('A', raster) * size / raster;
        var width = advance + label.Stack.FaceFor('B').AdvancePixels('B', raster) * size / raster;
        Assert.Equal(960f - width / 2, first, 0);
    }
}
