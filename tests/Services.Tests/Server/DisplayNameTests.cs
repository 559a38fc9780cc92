/*
 * Shows which names are accepted, how they are changed before storing and what a refusal says.
 * Both theories put a name through the API and read the profile back, which proves what was stored
 * and not just what was answered. The abstract class holds the tests, and the two sealed classes
 * run them on each store.
 */
using System.Net;
using ZizuziVedi.Services.Tests.Infrastructure;

namespace ZizuziVedi.Services.Tests.Server;

/// <summary>The display-name rule, as players meet it through PUT /v1/players/me/name.</summary>
public abstract class DisplayNameTests(StoreKind kind) : ServicesTestBase(kind)
{
    /// <summary>
    /// Trimming affects only the ends and includes the ideographic space U+3000; the double space
    /// inside "Zoë  Ñúñez" stays. The letter a followed by U+0301 must come back as the same two
    /// characters, so names are not normalised.
    /// </summary>
    [StoreTheory]
    [InlineData("Alice", "Alice")]
    [InlineData("  Alice  ", "Alice")]
    [InlineData("Player 4821", "Player 4821")]
    [InlineData("Zoë  Ñúñez", "Zoë  Ñúñez")]
    [InlineData("李小龍", "李小龍")]
    [InlineData("مرحبا", "مرحبا")]
    [InlineData("Kick ⚽😀", "Kick ⚽😀")]
    [InlineData("a\u0301", "a\u0301")]
    [InlineData("\u3000Wide\u3000", "Wide")]
    public async Task Names_within_the_rule_are_kept_trimmed(string name, string kept)
    {
        var player = await Services.NewPlayerAsync();

        string stored = (await player.Api.PutAsync("v1/players/me/name", new { name })).ShouldBe(HttpStatusCode.OK)["playerName"].GetString()!;

        // The stored name is the kept text plus "#" and four digits; Escape keeps characters of
        // the name from acting as pattern syntax.
        Assert.Matches("^" + System.Text.RegularExpressions.Regex.Escape(kept) + "#[0-9]{4}$", stored);
        Assert.Equal(stored, (await player.Api.GetAsync("v1/players/me"))["playerName"].GetString());
    }

    /// <summary>
    /// The second argument must occur in the message. The full-width sign U+FF03 is refused as a
    /// "#", control and invisible characters are named by code point, and U+E0041, a surrogate pair
    /// in UTF-16, is reported as one code point. The last name has 51 characters, one above the
    /// limit.
    /// </summary>
    [StoreTheory]
    [InlineData("", "blank")]
    [InlineData("   ", "blank")]
    [InlineData("\u3000", "blank")]
    [InlineData("Bob#1234", "\"#\"")]
    [InlineData("Bob\uFF031234", "\"#\"")]
    [InlineData("#", "\"#\"")]
    [InlineData("Tab\there", "U+0009")]
    [InlineData("bell\u0007", "U+0007")]
    [InlineData("nul\u0000", "U+0000")]
    [InlineData("two\nlines", "U+000A")]
    [InlineData("line\u2028break", "U+2028")]
    [InlineData("abc\u202Egnp.exe", "U+202E")]
    [InlineData("\u2067Isolate\u2069", "U+2067")]
    [InlineData("left\u200Emark", "U+200E")]
    [InlineData("zero\u200Bwidth", "U+200B")]
    [InlineData("join\u200Der", "U+200D")]
    [InlineData("\uFEFFBom", "U+FEFF")]
    [InlineData("soft\u00ADhyphen", "U+00AD")]
    [InlineData("\u3164", "U+3164")]
    [InlineData("heart\u2764\uFE0F", "U+FE0F")]
    [InlineData("tag\U000E0041", "U+E0041")]
    [InlineData("123456789012345678901234567890123456789012345678901", "at most 50")]
    public async Task Names_out_of_the_rule_are_refused_saying_why(string name, string reason)
    {
        // Gives the player a known name first, so the final check can tell that the refused one
        // did not replace it.
        var player = await Services.NewPlayerAsync("Before");

        var answer = (await player.Api.PutAsync("v1/players/me/name", new { name })).ShouldFail(HttpStatusCode.BadRequest, "bad_request");

        Assert.StartsWith("name: ", answer.ErrorMessage);
        Assert.Contains(reason, answer.ErrorMessage, StringComparison.Ordinal);
        Assert.StartsWith("Before#", (await player.Api.GetAsync("v1/players/me"))["playerName"].GetString());
    }
}

public sealed class SqliteDisplayNameTests() : DisplayNameTests(StoreKind.Sqlite);

[UsesPostgres]
public sealed class PostgresDisplayNameTests() : DisplayNameTests(StoreKind.Postgres);
