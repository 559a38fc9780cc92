using ZizuziVedi.Services.Storage;

namespace ZizuziVedi.Services.Tests.Storage;

public sealed class LoneSurrogatesTests
{
    /// <summary>
    /// Backslashes decide what counts as an escape: three before ud800 are an escaped backslash and
    /// then a real escape, two are only a backslash and plain text.
    /// </summary>
    [Theory]
    [InlineData(@"""\ud800""", @"""\uFFFD""")]
    [InlineData(@"""\uDFFF""", @"""\uFFFD""")]
    [InlineData(@"{""\udc00"":""a\ud800b""}", @"{""\uFFFD"":""a\uFFFDb""}")]
    [InlineData(@"""\ud83d\ud83d\ude00""", @"""\uFFFD\ud83d\ude00""")]
    [InlineData(@"""\ude00\ud83d""", @"""\uFFFD\uFFFD""")]
    [InlineData(@"""\ud83d\u0041""", @"""\uFFFD\u0041""")]
    [InlineData(@"""\\\ud800""", @"""\\\uFFFD""")]
    [InlineData(@"[""\ud800"",""\\ud800"",""\ud800""]", @"[""\uFFFD"",""\\ud800"",""\uFFFD""]")]
    public void Each_lone_surrogate_escape_becomes_the_replacement_character_and_nothing_else_changes(string stored, string expected) =>
        Assert.Equal(expected, LoneSurrogates.Replace(stored));

    [Theory]
    [InlineData(@"""\ud83d\ude00""")]
    [InlineData(@"""\uD83D\uDE00 \u00e9 \u0000 \uFFFD""")]
    [InlineData(@"""\\ud800""")]
    [InlineData(@"""\\\\ud800 \"" \/ \n""")]
    [InlineData(@"{""a"":[1,2.5,true,null]}")]
    [InlineData("\"\U0001F600 é\"")]
    public void Text_without_a_lone_surrogate_is_left_alone(string stored) =>
        Assert.Null(LoneSurrogates.Replace(stored));
}
