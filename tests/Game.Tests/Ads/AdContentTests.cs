/*
 * Checks how advert data from the service becomes displayable content. ParseColor is tried with
 * good and bad hex text, and From with a creative full of awkward values, where each must end in a
 * usable default instead of an exception.
 */
using ZizuziVedi.Engine;
using ZizuziVedi.Game.Ads;
using ZizuziVedi.Services.Contract;

namespace ZizuziVedi.Game.Tests.Ads;

public sealed class AdContentTests
{
    /// <summary>
    /// Six digits imply full alpha and eight carry their own; the rows expecting 1, 2, 3, 4 expect
    /// the fallback colour.
    /// </summary>
    [Theory]
    [InlineData("#1B5E20", 0x1B, 0x5E, 0x20, 0xFF)]
    [InlineData("#FFFFFF80", 0xFF, 0xFF, 0xFF, 0x80)]
    [InlineData("red", 1, 2, 3, 4)]
    [InlineData("#12345", 1, 2, 3, 4)]
    [InlineData("#GG0000", 1, 2, 3, 4)]
    [InlineData("", 1, 2, 3, 4)]
    public void Colours_are_read_from_hex_text_and_anything_else_falls_back(string text, int r, int g, int b, int a)
    {
        var fallback = Color.FromBytes(1, 2, 3, 4);
        var colors = new Dictionary<string, string> { ["background"] = text };
        Assert.Equal(Color.FromBytes((byte)r, (byte)g, (byte)b, (byte)a), AdContent.ParseColor(colors, "background", fallback));
        // A missing key gives the fallback just as unreadable text does.
        Assert.Equal(fallback, AdContent.ParseColor(colors, "accent", fallback));
    }

    [Fact]
    public void Texts_lose_control_characters_and_are_cut_to_length_and_a_bad_reward_reads_as_none()
    {
        var creative = new AdCreative("id\u0007", "rewarded", "Big\nsale\u0000 " + new string('!', 100), null!, null!, -3);

        var content = AdContent.From(creative);

        Assert.Equal("id", content.Id);
        Assert.StartsWith("Bigsale !!!", content.Title);
        // The extra character is the ellipsis, which is added after the cut.
        Assert.Equal(AdContent.MaxTitleLength + 1, content.Title.Length);
        Assert.EndsWith("…", content.Title);
        Assert.Equal("", content.Body);
        Assert.Equal(0, content.RewardAmount);
        Assert.Equal(Color.White, content.Text);
    }
}
