/*
 * Checks what the server must keep to itself and what it must turn away: tokens in files and logs,
 * failure details in answers, oversized or malformed bodies, and unknown routes. Configure sets an
 * admin token and routes all logging into _log, which the tests then search. Some tests also open
 * the SQLite file directly, either to inspect what was stored or to break it on purpose.
 */
using System.Net;
using System.Text;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using ZizuziVedi.Services.Tests.Infrastructure;

namespace ZizuziVedi.Services.Tests.Server;

public sealed class SafetyTests() : ServicesTestBase(StoreKind.Sqlite)
{
    private const string AdminToken = "s3cret-admin-token-value";
    /// <summary>
    /// Captured from Trace upwards, so the searches for tokens cover the most detailed messages
    /// too.
    /// </summary>
    private readonly CapturedLog _log = new();

    protected override ServicesHostOptions Configure(ServicesHostOptions options) => options with
    {
        AdminToken = AdminToken,
        ConfigureLogging = logging => logging.AddProvider(_log).SetMinimumLevel(LogLevel.Trace),
    };

    [Fact]
    public async Task The_database_holds_only_a_hash_of_each_session_token()
    {
        var player = await Services.NewPlayerAsync("Alice");
        await player.SubmitAsync(10);
        // Closes idle pooled connections in this process so they do not hold the files open while
        // they are read.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();

        byte[] token = Encoding.ASCII.GetBytes(player.Token);
        // The pattern also takes in files SQLite may keep beside the database, such as a
        // write-ahead log, where a token could linger.
        foreach (string file in Directory.GetFiles(Services.Database.Directory, "services.db*"))
        {
            byte[] content = await File.ReadAllBytesAsync(file);
            Assert.True(content.AsSpan().IndexOf(token) < 0, $"{Path.GetFileName(file)} holds the session token in the clear");
        }
        await using var connection = new SqliteConnection($"Data Source={Services.Database.SqliteFile};Mode=ReadOnly");
        await connection.OpenAsync();
        await using var command = new SqliteCommand("SELECT token_hash FROM session", connection);
        // The stored form is the lowercase hexadecimal SHA-256 of the token's ASCII bytes; a
        // change of case or encoding would break this match.
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(token)), await command.ExecuteScalarAsync());
    }

    [Fact]
    public async Task Neither_session_tokens_nor_the_admin_token_reach_the_log()
    {
        var player = await Services.NewPlayerAsync();
        (await player.Api.SendAsync(HttpMethod.Post, "v1/admin/leaderboards/Brisko/reset", null,
            request => request.Headers.Add("X-Admin-Token", AdminToken))).ShouldBe(HttpStatusCode.OK);
        (await player.Api.SendAsync(HttpMethod.Post, "v1/admin/leaderboards/Brisko/reset", null,
            request => request.Headers.Add("X-Admin-Token", AdminToken + "x"))).ShouldBe(HttpStatusCode.Forbidden);

        // Proves that the log captured these requests; on an empty log the two checks below would
        // pass without meaning anything.
        Assert.Contains(_log.Lines, line => line.Contains("reset", StringComparison.Ordinal));
        // The refused token was the real one plus "x", so this search would also find a logged
        // copy of the wrong token.
        Assert.DoesNotContain(AdminToken, _log.All, StringComparison.Ordinal);
        Assert.DoesNotContain(player.Token, _log.All, StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_unexpected_failure_is_logged_with_its_route_and_answered_500_without_details()
    {
        var player = await Services.NewPlayerAsync();
        // Dropping the table behind the running server makes its next query fail in a way no
        // handler expects.
        await using (var connection = new SqliteConnection($"Data Source={Services.Database.SqliteFile}"))
        {
            await connection.OpenAsync();
            await using var drop = new SqliteCommand("DROP TABLE save_item", connection);
            await drop.ExecuteNonQueryAsync();
        }

        var answer = (await player.Api.GetAsync("v1/cloud-save/keys")).ShouldFail(HttpStatusCode.InternalServerError, "internal");

        string raw = answer.Body.GetRawText();
        // The table name, stack trace lines and exception type names are the details that must
        // stay out of the answer. The log check further down requires the table name there, so the
        // cause is still recorded.
        Assert.DoesNotContain("save_item", raw, StringComparison.Ordinal);
        Assert.DoesNotContain(" at ", raw, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", raw, StringComparison.Ordinal);
        Assert.Contains(_log.Lines, line => line.StartsWith("Error", StringComparison.Ordinal) && line.Contains("/v1/cloud-save/keys", StringComparison.Ordinal)
            && line.Contains("save_item", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_body_declared_over_two_mebibytes_is_refused_with_413_before_it_is_read()
    {
        var player = await Services.NewPlayerAsync();
        // The JSON around the text adds 18 characters, which puts the body 18 bytes past two
        // mebibytes.
        string body = "{\"items\":{\"a\":\"" + new string('x', 2 * 1024 * 1024) + "\"}}";

        // Asking to continue first lets the server refuse before any of the body is sent, as a careful client
        // would; without it the refusal races the upload and the client may see a broken pipe instead.
        var answer = await player.Api.SendAsync(HttpMethod.Post, "v1/cloud-save/items", body, request => request.Headers.ExpectContinue = true);
        answer.ShouldFail(HttpStatusCode.RequestEntityTooLarge, "too_large");
    }

    [Fact]
    public async Task A_chunked_body_that_grows_past_two_mebibytes_is_refused_with_413()
    {
        var player = await Services.NewPlayerAsync();
        // The content writes whole chunks of 65,536 bytes, so this length is rounded up to 33
        // chunks, or 2,162,688 bytes of text.
        var chunks = new ChunkedJsonContent(2 * 1024 * 1024 + 100);

        // The body argument is null because the callback sets the content itself.
        var answer = await player.Api.SendAsync(HttpMethod.Post, "v1/cloud-save/items", null, request => request.Content = chunks);

        answer.ShouldFail(HttpStatusCode.RequestEntityTooLarge, "too_large");
        // The refusal comes after part of the body has arrived, so this checks that none of it was
        // stored.
        Assert.Empty((await player.Api.GetAsync("v1/cloud-save/keys"))["keys"].EnumerateArray());
    }

    [Theory]
    [InlineData("GET", "v1/nowhere")]
    [InlineData("GET", "")]
    [InlineData("POST", "v1/players/me")]
    [InlineData("DELETE", "v1/leaderboards/Brisko/scores")]
    [InlineData("GET", "v1/cloud-save/items/a/b")]
    [InlineData("PUT", "v1/auth/anonymous")]
    public async Task Unknown_routes_answer_404_whatever_the_token(string method, string path)
    {
        var player = await Services.NewPlayerAsync();

        // A valid token, no token and an unknown token must all give 404; a 401 for the last two
        // would mean the token was checked before the route.
        foreach (var caller in new[] { player.Api, Services.Anonymous, Services.Anonymous.As("made-up-token") })
        {
            (await caller.SendAsync(new HttpMethod(method), path, null)).ShouldFail(HttpStatusCode.NotFound, "not_found");
        }
    }

    /// <summary>
    /// The last case is valid JSON but has an array at its root where an object is needed, and it
    /// is refused in the same way as broken syntax.
    /// </summary>
    [Theory]
    [InlineData("v1/leaderboards/Brisko/scores", "{\"score\":1")]
    [InlineData("v1/leaderboards/Brisko/scores", "score=1")]
    [InlineData("v1/cloud-save/items", "{\"items\":{\"a\":tru}}")]
    [InlineData("v1/leaderboards/Brisko/scores/players", "[\"x\"]")]
    public async Task Malformed_json_is_a_400_naming_the_body(string path, string body)
    {
        var player = await Services.NewPlayerAsync();

        var answer = (await player.Api.PostAsync(path, body)).ShouldFail(HttpStatusCode.BadRequest, "bad_request");

        Assert.StartsWith("body", answer.ErrorMessage);
    }

    [Fact]
    public async Task The_health_route_needs_no_token()
    {
        var answer = (await Services.Anonymous.GetAsync("v1/health")).ShouldBe(HttpStatusCode.OK);

        Assert.Equal("ok", answer["status"].GetString());
    }

    /// <summary>A JSON body sent in chunks without a declared length.</summary>
    private sealed class ChunkedJsonContent(int length) : HttpContent
    {
        protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context)
        {
            await stream.WriteAsync("{\"items\":{\"a\":\""u8.ToArray());
            var chunk = Encoding.ASCII.GetBytes(new string('x', 64 * 1024));
            try
            {
                // Counts only the filler text, and checks before each chunk, so the total can
                // exceed length by up to one chunk.
                for (int sent = 0; sent < length; sent += chunk.Length)
                {
                    await stream.WriteAsync(chunk);
                }
                // Closes the string and both objects, so the body is valid JSON and its size is
                // the only ground for refusal.
                await stream.WriteAsync("\"}}"u8.ToArray());
            }
            catch (Exception error) when (error is IOException or HttpRequestException)
            {
                // The server may stop reading once the limit is passed.
            }
        }

        /// <summary>
        /// Returning false tells HttpClient that the size is unknown, so it sends no Content-Length
        /// and the server can find the excess only while reading. The zero merely satisfies the out
        /// parameter.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }
}
