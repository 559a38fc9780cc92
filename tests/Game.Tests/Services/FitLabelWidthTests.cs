/*
 * Checks how FitLabelWidth adapts a label's font size to a column 300 wide, starting from size 32.
 * Label builds the text with the component attached and runs one frame, after which the size is
 * settled. A later text change needs another frame before its size can be read.
 */
using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.UI;
using ZizuziVedi.Game.Services;

namespace ZizuziVedi.Game.Tests.Services;

public sealed class FitLabelWidthTests : IDisposable
{
    private readonly HeadlessGame _game = new(seed: null);

    public void Dispose() => _game.Dispose();

    private TextLabel Label(string text)
    {
        var canvas = UIFactory.Canvas();
        var label = UIFactory.Label(canvas, "playerNameText", text, 32, TextAlign.Left);
        // Without wrapping, the preferred width is that of the whole name on one line, which is
        // what has to fit.
        label.Wrap = false;
        label.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 50));
        var fit = label.AddComponent<FitLabelWidth>();
        fit.label = label;
        fit.fontSize = 32;
        _game.Frames(1);
        return label;
    }

    [Fact]
    public void A_short_name_keeps_the_font_size()
    {
        var label = Label("Alice");
        Assert.Equal(32, label.FontSize);
    }

    [Fact]
    public void A_name_wider_than_its_column_shrinks_until_it_fits_and_grows_back_for_a_short_one()
    {
        var label = Label("Bartholomew Fitzgerald-Montgomery");

        Assert.True(label.FontSize < 32);
        // Allows two percent over the column, so up to 306.
        Assert.True(label.PreferredSize.X <= 300 * 1.02f, $"{label.PreferredSize.X} at {label.FontSize}");

        label.Text = "Bo";
        _game.Frames(1);
        Assert.Equal(32, label.FontSize);
    }

    [Fact]
    public void The_font_never_shrinks_below_half_its_size()
    {
        var label = Label(new string('W', 50));
        // Fifty wide letters would need a still smaller font, so the size stops at the floor, 32 /
        // 2 = 16.
        Assert.Equal(16, label.FontSize);
    }
}
