/*
 * Sends hand-written HTTP text over a raw connection, since HttpClient would not produce most of
 * these malformed or oversized requests. The theory checks the status and JSON body for each kind
 * of refusal. The other two tests guard the opposite side: answers already written on the
 * connection, and ordinary answers of different sizes and kinds, must not be altered by whatever
 * adds the error body. SQLite alone is used.
 */
using System.Net;
using ZizuziVedi.Services.Tests.Infrastructure;

namespace ZizuziVedi.Services.Tests.Server;

/// <summary>Requests the HTTP server refuses before any route sees them still get the API's JSON error.</summary>
public sealed class KestrelRefusalTests() : ServicesTestBase(StoreKind.Sqlite)
{
    private const string Health = "GET /v1/health HTTP/1.1\r\nHost: x\r\n\r\n";
    /// <summary>
    /// The end of a health answer in chunked form: hex f is 15, the length of {"status":"ok"}, and
    /// the chunk of size 0 ends the body. Matching the framing as well as the text catches extra or
    /// missing bytes.
    /// </summary>
    private const string HealthAnswer = "\r\n\r\nf\r\n{\"status\":\"ok\"}\r\n0\r\n\r\n";

    /// <summary>
    /// Columns: a label, the raw request, the expected status, the error code and the start of the
    /// message. The prefix tells which part was refused: headers, url or request.
    /// </summary>
    public static TheoryData<string, string, int, string, string> Refused => new()
    {
        { "a header of 40 KB", $"GET /v1/health HTTP/1.1\r\nHost: x\r\nX-Big: {new string('a', 40_000)}\r\n\r\n", 431, "too_large", "headers: " },
        { "101 headers", "GET /v1/health HTTP/1.1\r\nHost: x\r\n" + string.Concat(Enumerable.Range(0, 101).Select(i => $"X-{i}: v\r\n")) + "\r\n", 431, "too_large", "headers: " },
        { "a URL of 10 KB", $"GET /v1/{new string('a', 10_000)} HTTP/1.1\r\nHost: x\r\n\r\n", 414, "too_large", "url: " },
        { "%00 in the path", "GET /v1/leaderboards/%00/scores HTTP/1.1\r\nHost: x\r\n\r\n", 400, "bad_request", "request: " },
        { "a request line that is not HTTP", "HELLO THERE\r\n\r\n", 400, "bad_request", "request: " },
        { "a header line without a colon", "GET /v1/health HTTP/1.1\r\nHost: x\r\nno colon here\r\n\r\n", 400, "bad_request", "request: " },
        { "two lengths", "POST /v1/auth/anonymous HTTP/1.1\r\nHost: x\r\nContent-Length: 2\r\nContent-Length: 3\r\n\r\n{}", 400, "bad_request", "request: " },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_request_refused_by_the_http_server_gets_the_json_error(string what, string request, int status, string code, string messageStart)
    {
        var (answered, headers, body) = RawHttp.LastAnswer(await RawHttp.ExchangeAsync(Services.Host.Url, request));

        // The label and the received status form the failure text, because the raw request would
        // be unreadable there.
        Assert.True(status == answered, $"{what}: {answered}");
        Assert.Contains("Content-Type: application/json; charset=utf-8", headers);
        Assert.Equal(code, body.GetProperty("error").GetString());
        Assert.StartsWith(messageStart, body.GetProperty("message").GetString());
        (await Services.Anonymous.GetAsync("v1/health")).ShouldBe(HttpStatusCode.OK);
    }

    /// <summary>
    /// Sends five requests back to back as one text: health, an unknown route, health, HEAD, and
    /// last the one with the oversized header. Only the last is refused, and the bytes of the
    /// earlier answers must stay intact.
    /// </summary>
    [Fact]
    public async Task A_refusal_after_answers_on_the_same_connection_leaves_those_answers_whole()
    {
        string unknownRoute = "GET /v1/nowhere HTTP/1.1\r\nHost: x\r\n\r\n";
        string tooLarge = $"GET /v1/health HTTP/1.1\r\nHost: x\r\nX-Big: {new string('a', 40_000)}\r\n\r\n";

        // A HEAD answer has no body, so it puts a different kind of answer directly before the
        // refusal.
        string head = "HEAD /v1/health HTTP/1.1\r\nHost: x\r\n\r\n";

        string answers = await RawHttp.ExchangeAsync(Services.Host.Url, Health + unknownRoute + Health + head + tooLarge);

        int first = answers.IndexOf(HealthAnswer, StringComparison.Ordinal);
        Assert.True(first > 0, answers);
        // Hex 2f is 47, the byte length of this JSON body.
        Assert.Contains("2f\r\n{\"error\":\"not_found\",\"message\":\"no such route\"}\r\n0\r\n\r\n", answers, StringComparison.Ordinal);
        // Searching from just past the first match finds the second health answer; the result
        // would be -1 if that one were damaged.
        Assert.True(answers.IndexOf(HealthAnswer, first + 1, StringComparison.Ordinal) > first, answers);
        Assert.Equal(431, RawHttp.LastAnswer(answers).Status);
    }

    /// <summary>
    /// Covers a body of more than 300,000 characters, a 404 produced by a route with its own
    /// message, and a 204 without a body. The refusal handling must leave all three as they are.
    /// </summary>
    [Fact]
    public async Task Answers_the_server_writes_itself_pass_unchanged()
    {
        var player = await Services.NewPlayerAsync("Framed");
        (await player.Api.PostAsync("v1/cloud-save/items", new { items = new { big = new string('x', 300_000) } })).ShouldBe(HttpStatusCode.OK);

        var loaded = (await player.Api.GetAsync("v1/cloud-save/items?keys=big")).ShouldBe(HttpStatusCode.OK);
        var missing = (await player.Api.GetAsync("v1/leaderboards/Brisko/scores/me")).ShouldFail(HttpStatusCode.NotFound, "not_found");
        var noContent = (await player.Api.DeleteAsync("v1/cloud-save/items/big")).ShouldBe(HttpStatusCode.NoContent);

        Assert.Equal(300_000, loaded["items"].GetProperty("big").GetString()!.Length);
        Assert.Equal("the player has no entry on 'Brisko'", missing.ErrorMessage);
        // A 204 may come with no Content-Length at all, which counts as zero here.
        Assert.Equal(0, noContent.Response.Content.Headers.ContentLength ?? 0);
        (await Services.Anonymous.GetAsync("v1/health")).ShouldBe(HttpStatusCode.OK);
    }
}
