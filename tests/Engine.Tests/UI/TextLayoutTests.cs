using ZizuziVedi.Engine.UI.Text;

namespace ZizuziVedi.Engine.Tests.UI;

public class TextLayoutTests
{
    // The built-in face has fixed advances (0.55 of the size; wide characters a full size), so widths are exact.
    private static readonly FontStack BuiltIn = new(new FontFace("built-in", null));

    [Fact]
    public void Wrapping_breaks_at_spaces_and_keeps_explicit_line_breaks()
    {
        var layout = new TextLayout();
        // 20 px: each character 11 px wide; "hello world" is 121 px.
        layout.Update("hello world again\nnext", BuiltIn, 20, maxWidth: 130);
        Assert.Equal(3, layout.LineCount);
        Assert.Equal(12, layout.Lines[0].Count);        // "hello world" and the space it broke at
        Assert.Equal(121, layout.Lines[0].Width, 3);
        Assert.Equal("again".Length, layout.Lines[1].Count);
        Assert.Equal(0, layout.Glyphs[layout.Lines[1].Start].X);
        Assert.Equal(4, layout.Lines[2].Count);
    }

    [Fact]
    public void A_word_longer_than_the_width_breaks_where_it_overflows_and_wide_characters_break_anywhere()
    {
        var layout = new TextLayout();
        layout.Update("abcdefghij", BuiltIn, 20, maxWidth: 50);
        Assert.Equal([4, 4, 2], Counts(layout));
        layout.Update("中文中文中文", BuiltIn, 20, maxWidth: 45);
        Assert.Equal([2, 2, 2], Counts(layout));
    }

    [Fact]
    public void The_same_inputs_are_not_laid_out_twice()
    {
        var layout = new TextLayout();
        var text = "steady";
        Assert.True(layout.Update(text, BuiltIn, 20));
        Assert.False(layout.Update(text, BuiltIn, 20));
        Assert.True(layout.Update(text, BuiltIn, 24));
    }

    private static int[] Counts(TextLayout layout)
    {
        var counts = new int[layout.LineCount];
        for (var i = 0; i < counts.Length; i++) counts[i] = layout.Lines[i].Count;
        return counts;
    }
}
