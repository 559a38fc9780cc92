/*
 * Checks font parsing, the splitting of collections and the choice of a face per character, using
 * tiny fonts built in memory. Each font covers one range of characters with one advance width, so
 * asking for a character or its advance tells which font came out. Parsed fonts are wrapped in a
 * FontFace, and faces are put in order in a FontStack.
 */
using ZizuziVedi.Engine.UI.Text;

namespace ZizuziVedi.Engine.Tests.UI;

public class FontFileTests
{
    [Fact]
    public void A_font_reports_its_characters_advances_and_line_metrics()
    {
        var font = FontFile.Parse(TestFonts.TinyFont('A', 'C', 600));
        Assert.True(font.HasGlyph('B'));
        Assert.False(font.HasGlyph('D'));
        Assert.Equal(600, font.Advance('C'));
        // A character the font lacks has an advance of 0 instead of raising an error.
        Assert.Equal(0, font.Advance('Z'));
        Assert.Equal((800, -200), (font.Ascender, font.Descender));
        // The line height is 800 + 200 = 1000 units, so at 20 pixels a unit is 0.02 pixels: the
        // advance of 600 becomes 12 and the ascent of 800 becomes 16.
        var face = new FontFace("tiny", font);
        // Pixel sizes count the line's full height (ascender to descender), as the rasteriser does.
        Assert.Equal(12f, face.AdvancePixels('A', 20), 3);
        Assert.Equal(16f, face.AscentPixels(20), 3);
    }

    [Fact]
    public void One_face_of_a_collection_comes_out_as_a_font_of_its_own()
    {
        var ttc = TestFonts.Collection(TestFonts.TinyFont('A', 'C', 600), TestFonts.TinyFont('a', 'z', 450));
        Assert.True(FontCollection.IsCollection(ttc));
        Assert.Equal(2, FontCollection.FaceCount(ttc));
        Assert.Throws<InvalidDataException>(() => FontFile.Parse(ttc));

        // Face numbers start at 0, and the extracted bytes can be parsed where the whole
        // collection is refused.
        var second = FontFile.Parse(FontCollection.ExtractFace(ttc, 1));
        Assert.True(second.HasGlyph('q'));
        Assert.False(second.HasGlyph('A'));
        Assert.Equal(450, second.Advance('q'));
        var first = FontFile.Parse(FontCollection.ExtractFace(ttc, 0));
        Assert.True(first.HasGlyph('A'));
        Assert.Throws<ArgumentOutOfRangeException>(() => FontCollection.ExtractFace(ttc, 2));
    }

    [Fact]
    public void A_stack_takes_each_character_from_the_first_face_that_has_it()
    {
        var latin = new FontFace("latin", FontFile.Parse(TestFonts.TinyFont('A', 'Z', 600)));
        var other = new FontFace("other", FontFile.Parse(TestFonts.TinyFont('a', 'z', 450)));
        var stack = new FontStack(latin, other);
        Assert.Same(latin, stack.FaceFor('Q'));
        Assert.Same(other, stack.FaceFor('q'));
        Assert.Same(latin, stack.FaceFor('?')); // nobody has it: the first face's missing-glyph box
        var before = other.Version;
        stack.Request("qq");
        Assert.Equal(before, other.Version); // already requested by FaceFor
        stack.Request("w");
        // The character q was asked for three times but is listed once, and the question mark is
        // absent because it went to the first face.
        Assert.Equal([(int)'q', 'w'], other.RequestedCodepoints(out _));
    }
}
