/*
 * Sends bodies whose bytes or escapes do not form valid Unicode and checks that the refusal leaves
 * the player's score, saves and name as they were. A second pair of tests marks the other side of
 * the line: an escaped NUL and a full surrogate pair are legal text and must be handled exactly.
 * The tests sit in an abstract class taking a StoreKind, and the sealed classes at the end run
 * them once per store.
 */
using System.Net;
using System.Text;
using ZizuziVedi.Services.Tests.Infrastructure;

namespace ZizuziVedi.Services.Tests.Server;

/// <summary>Bodies whose JSON is well formed but whose text is not: refused as 400 before anything is kept.</summary>
public abstract class MalformedTextTests(StoreKind kind) : ServicesTestBase(kind)
{
    // Characters from U+0080 to U+00FF stand for single raw bytes (the body is encoded as Latin-1).
    [StoreTheory]
    [InlineData("POST", "v1/auth/anonymous", "{\"sessionToken\":\"\u00ff\"}")]
    [InlineData("POST", "v1/auth/anonymous", "{\"sessionToken\":\"\\udfff\"}")]
    [InlineData("POST", "v1/leaderboards/Brisko/scores", "{\"score\":1,\"metadata\":\"\u00ff\"}")]
    [InlineData("POST", "v1/leaderboards/Brisko/scores", "{\"score\":1,\"metadata\":{\"\u00c3\":1}}")]
    [InlineData("POST", "v1/leaderboards/Brisko/scores", "{\"score\":1,\"metadata\":\"\\ud800\"}")]
    [InlineData("POST", "v1/leaderboards/Brisko/scores", "{\"score\":1,\"metadata\":{\"\\udc00\":[\"x\"]}}")]
    [InlineData("POST", "v1/leaderboards/Brisko/scores/players", "{\"playerIds\":[\"\u00ed\u00a0\u0080\"]}")]
    [InlineData("POST", "v1/cloud-save/items", "{\"items\":{\"a\":\"\u00ff\u00fe\"}}")]
    [InlineData("POST", "v1/cloud-save/items", "{\"items\":{\"\u00ff\":1}}")]
    [InlineData("POST", "v1/cloud-save/items", "{\"items\":{\"a\":{\"deep\":[\"ok\\ud83d\"]}}}")]
    [InlineData("PUT", "v1/players/me/name", "{\"name\":\"Al\u00c3\"}")]
    [InlineData("PUT", "v1/players/me/name", "{\"name\":\"\\ud83dAl\"}")]
    public async Task Text_that_is_not_unicode_is_a_400_naming_the_body_and_nothing_is_kept(string method, string path, string body)
    {
        // The score of 5 and the name give the later checks known values to find unchanged.
        var player = await Services.NewPlayerAsync("Keeper");
        (await player.SubmitAsync(5)).ShouldBe(HttpStatusCode.OK);

        // Raw bytes are sent because a string encoded as UTF-8 would turn U+00FF into two valid
        // bytes; Latin-1 keeps it as the single byte FF, which UTF-8 does not allow.
        var answer = (await player.Api.SendBytesAsync(new HttpMethod(method), path, Encoding.Latin1.GetBytes(body)))
            .ShouldFail(HttpStatusCode.BadRequest, "bad_request");

        Assert.StartsWith("body: ", answer.ErrorMessage);
        var board = (await player.Api.GetAsync("v1/leaderboards/Brisko/scores")).ShouldBe(HttpStatusCode.OK);
        // Single fails on an extra row as well as a missing one, and the value 5 shows that no
        // refused score of 1 took its place.
        Assert.Equal(5, Assert.Single(board["results"].EnumerateArray()).GetProperty("score").GetDouble());
        Assert.Empty((await player.Api.GetAsync("v1/cloud-save/keys")).ShouldBe(HttpStatusCode.OK)["keys"].EnumerateArray());
        Assert.StartsWith("Keeper#", (await player.Api.GetAsync("v1/players/me"))["playerName"].GetString());
    }

    [StoreFact]
    public async Task A_player_id_holding_nul_is_nobodys()
    {
        var player = await Services.NewPlayerAsync();
        (await player.SubmitAsync(7)).ShouldBe(HttpStatusCode.OK);

        // Three ids are asked for: NUL alone, the real id with NUL appended, and the real id. One
        // result means the lookup neither cut the text at NUL nor failed on it.
        var answer = (await player.Api.PostAsync("v1/leaderboards/Brisko/scores/players",
            $"{{\"playerIds\":[\"\\u0000\",\"{player.PlayerId}\\u0000\",\"{player.PlayerId}\"]}}")).ShouldBe(HttpStatusCode.OK);

        Assert.Equal(player.PlayerId, Assert.Single(answer["results"].EnumerateArray()).GetProperty("playerId").GetString());
    }

    [StoreFact]
    public async Task Escaped_text_that_is_whole_is_kept_and_answered_back()
    {
        var player = await Services.NewPlayerAsync();
        // The escapes D83D and DE00 together make one character, U+1F600, so this body is whole
        // although each half alone would be refused.
        const string body = "{\"items\":{\"a\":\"\\ud83d\\ude00 \\u00e9 \\u0000\"}}";

        (await player.Api.SendBytesAsync(HttpMethod.Post, "v1/cloud-save/items", Encoding.ASCII.GetBytes(body))).ShouldBe(HttpStatusCode.OK);
        (await player.Api.PostAsync("v1/leaderboards/Brisko/scores", "{\"score\":3,\"metadata\":{\"\\ud83d\\ude00\":\"\\u00e9\"}}")).ShouldBe(HttpStatusCode.OK);

        var loaded = (await player.Api.GetAsync("v1/cloud-save/items?keys=a")).ShouldBe(HttpStatusCode.OK);
        // The trailing NUL is part of the expected value, so a store that ends text at NUL would
        // fail here.
        Assert.Equal("😀 é \0", loaded["items"].GetProperty("a").GetString());
        var entry = (await player.Api.GetAsync("v1/leaderboards/Brisko/scores/me")).ShouldBe(HttpStatusCode.OK);
        Assert.Equal("é", entry["metadata"].GetProperty("😀").GetString());
    }
}

public sealed class SqliteMalformedTextTests() : MalformedTextTests(StoreKind.Sqlite);

[UsesPostgres]
public sealed class PostgresMalformedTextTests() : MalformedTextTests(StoreKind.Postgres);
