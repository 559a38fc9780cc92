/*
 * Drives sign-in, bearer authorization and player naming through the HTTP API and checks the
 * status codes, error codes and JSON fields that come back. The tests live in an abstract class
 * that takes the store kind, and each sealed subclass runs the same set against one store. Session
 * expiry is tested without waiting: the clock given to the services in Configure is the one the
 * tests move forward.
 */
using System.Net;
using ZizuziVedi.Services.Tests.Infrastructure;

namespace ZizuziVedi.Services.Tests.Server;

public abstract class SessionTests(StoreKind kind) : ServicesTestBase(kind)
{
    /// <summary>
    /// Field initializers run before the base constructor, so Configure can hand out this clock
    /// however early the base class calls it.
    /// </summary>
    private readonly MovableClock _clock = new();

    /// <summary>
    /// The 10 and 40 day spans used below are chosen around this 30 day idle lifetime; change them
    /// together.
    /// </summary>
    protected override ServicesHostOptions Configure(ServicesHostOptions options) =>
        options with { Clock = _clock, SessionIdleLifetime = TimeSpan.FromDays(30) };

    [StoreFact]
    public async Task Signing_in_again_with_a_valid_token_gives_the_same_player_and_a_later_expiry()
    {
        var first = (await Services.Anonymous.PostAsync("v1/auth/anonymous", "{}")).ShouldBe(HttpStatusCode.OK);
        string token = first["sessionToken"].GetString()!;
        // Ten days stay within the 30 day lifetime, so the token is still valid and its expiry
        // must move by exactly the ten days advanced.
        _clock.Advance(TimeSpan.FromDays(10));

        var again = (await Services.Anonymous.PostAsync("v1/auth/anonymous", new { sessionToken = token })).ShouldBe(HttpStatusCode.OK);

        Assert.Equal(first["playerId"].GetString(), again["playerId"].GetString());
        Assert.Equal(token, again["sessionToken"].GetString());
        Assert.Equal(first["expiresAt"].GetDateTime().AddDays(10), again["expiresAt"].GetDateTime());
    }

    [StoreFact]
    public async Task Each_anonymous_sign_in_without_a_token_is_a_new_player()
    {
        var a = await Services.NewPlayerAsync();
        var b = await Services.NewPlayerAsync();

        Assert.NotEqual(a.PlayerId, b.PlayerId);
        Assert.NotEqual(a.Token, b.Token);
    }

    [StoreFact]
    public async Task A_token_idle_past_its_lifetime_is_refused_and_use_keeps_it_alive()
    {
        var kept = await Services.NewPlayerAsync();
        var idle = await Services.NewPlayerAsync();
        // Twenty steps of two days make 40 days. One player is never idle for more than two of
        // them, while the other passes its 30 days unused.
        for (int day = 0; day < 40; day += 2)
        {
            _clock.Advance(TimeSpan.FromDays(2));
            (await kept.Api.GetAsync("v1/players/me")).ShouldBe(HttpStatusCode.OK);
        }

        (await idle.Api.GetAsync("v1/players/me")).ShouldFail(HttpStatusCode.Unauthorized, "unauthorized");
        (await Services.Anonymous.PostAsync("v1/auth/anonymous", new { sessionToken = idle.Token }))
            .ShouldFail(HttpStatusCode.Unauthorized, "unauthorized");
    }

    /// <summary>
    /// The cases are no header, the scheme without a token, an unknown token and another scheme.
    /// </summary>
    [StoreTheory]
    [InlineData(null)]
    [InlineData("Bearer ")]
    [InlineData("Bearer not-a-token")]
    [InlineData("Basic dXNlcjpwYXNz")]
    public async Task Calls_without_a_valid_bearer_token_get_401(string? authorization)
    {
        await Services.NewPlayerAsync();
        foreach (var (method, path) in new[] { (HttpMethod.Get, "v1/players/me"), (HttpMethod.Get, "v1/leaderboards/Brisko/scores"),
                     (HttpMethod.Post, "v1/leaderboards/Brisko/scores"), (HttpMethod.Get, "v1/cloud-save/keys"), (HttpMethod.Get, "v1/ads/zv-banner?format=banner") })
        {
            // The POST carries a body, so its refusal cannot be blamed on a missing one. The
            // header skips client-side validation, so that malformed values reach the server as
            // written.
            var answer = await Services.Anonymous.SendAsync(method, path, method == HttpMethod.Post ? "{\"score\":1}" : null,
                request => { if (authorization is not null) request.Headers.TryAddWithoutValidation("Authorization", authorization); });
            answer.ShouldFail(HttpStatusCode.Unauthorized, "unauthorized");
        }
    }

    [StoreFact]
    public async Task Signing_in_with_an_unknown_token_is_refused()
    {
        (await Services.Anonymous.PostAsync("v1/auth/anonymous", new { sessionToken = "made-up" }))
            .ShouldFail(HttpStatusCode.Unauthorized, "unauthorized");
    }

    /// <summary>
    /// Wrong type, empty token, an array instead of an object, and truncated JSON: all are 400,
    /// whereas a well-formed but unknown token is 401.
    /// </summary>
    [StoreTheory]
    [InlineData("{\"sessionToken\":12}")]
    [InlineData("{\"sessionToken\":\"\"}")]
    [InlineData("[]")]
    [InlineData("{\"sessionToken\":")]
    public async Task A_malformed_sign_in_body_is_a_400(string body)
    {
        (await Services.Anonymous.PostAsync("v1/auth/anonymous", body)).ShouldFail(HttpStatusCode.BadRequest, "bad_request");
    }

    [StoreFact]
    public async Task The_name_gets_four_digits_that_stay_with_the_player_across_renames()
    {
        var player = await Services.NewPlayerAsync();
        var before = (await player.Api.GetAsync("v1/players/me")).ShouldBe(HttpStatusCode.OK);
        Assert.Equal(player.PlayerId, before["playerId"].GetString());
        Assert.Equal(System.Text.Json.JsonValueKind.Null, before["playerName"].ValueKind);

        string first = (await player.Api.PutAsync("v1/players/me/name", new { name = "Alice" })).ShouldBe(HttpStatusCode.OK)["playerName"].GetString()!;
        string second = (await player.Api.PutAsync("v1/players/me/name", new { name = "Bob" })).ShouldBe(HttpStatusCode.OK)["playerName"].GetString()!;

        Assert.Matches("^Alice#[0-9]{4}$", first);
        // The last five characters are the # and the digits, so Alice#0427 must become Bob#0427.
        Assert.Equal("Bob" + first[^5..], second);
        Assert.Equal(second, (await player.Api.GetAsync("v1/players/me"))["playerName"].GetString());
    }

    /// <summary>
    /// The doubled backslashes leave JSON escapes in the body, so the JSON parses and it is the
    /// decoded control character that is refused. The last name has 51 characters, one more than
    /// the 50 accepted in the next test.
    /// </summary>
    [StoreTheory]
    [InlineData("{\"name\":\"\"}")]
    [InlineData("{\"name\":\"Tab\\there\"}")]
    [InlineData("{\"name\":\"bell\\u0007\"}")]
    [InlineData("{\"name\":12}")]
    [InlineData("{}")]
    [InlineData("{\"name\":\"123456789012345678901234567890123456789012345678901\"}")]
    public async Task Names_out_of_rule_are_refused_naming_the_field(string body)
    {
        var player = await Services.NewPlayerAsync();

        var answer = (await player.Api.SendAsync(HttpMethod.Put, "v1/players/me/name", body)).ShouldFail(HttpStatusCode.BadRequest, "bad_request");

        Assert.StartsWith("name", answer.ErrorMessage);
    }

    [StoreFact]
    public async Task Fifty_characters_outside_the_basic_plane_are_a_valid_name()
    {
        var player = await Services.NewPlayerAsync();
        // 50 code points but 75 UTF-16 units, because each of the last 25 takes a surrogate pair.
        // A limit measured with string.Length would refuse this name.
        string name = string.Concat(Enumerable.Repeat("⚽", 25)) + string.Concat(Enumerable.Repeat("😀", 25));

        var answer = (await player.Api.PutAsync("v1/players/me/name", new { name })).ShouldBe(HttpStatusCode.OK);

        Assert.StartsWith(name + "#", answer["playerName"].GetString());
    }
}

public sealed class SqliteSessionTests() : SessionTests(StoreKind.Sqlite);

[UsesPostgres]
public sealed class PostgresSessionTests() : SessionTests(StoreKind.Postgres);
