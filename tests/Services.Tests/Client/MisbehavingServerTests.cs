/*
 * Plays the server with scripted answers to pin down when the services client gives up, tries
 * again or refuses to read on. Each test writes raw answers, often chosen by the request's number,
 * makes one or more calls, and then checks the exception, how many requests arrived and what was
 * logged. Together they show the rule for retries: reads are repeated after server errors, writes
 * only when the request was refused with 429 or never reached a server.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using ZizuziVedi.Services.Client;
using ZizuziVedi.Services.Tests.Infrastructure;

namespace ZizuziVedi.Services.Tests.Client;

/// <summary>The client against servers that answer slowly, too much, not at all or with errors.</summary>
public sealed class MisbehavingServerTests
{
    private const string Entry = "{\"playerId\":\"p\",\"playerName\":null,\"rank\":0,\"score\":1.0,\"tier\":null,\"updatedTime\":\"2026-06-01T12:00:00Z\",\"metadata\":null}";
    private const string SignIn = "{\"playerId\":\"p\",\"sessionToken\":\"t\",\"expiresAt\":\"2026-09-01T12:00:00Z\"}";

    /// <summary>No call here should take more than this, whatever the client does; a hang fails the test instead of stalling the run.</summary>
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(20);

    private readonly CapturedLog _log = new();

    /// <summary>
    /// The retry delay is cut to 20 ms so that tests with several attempts stay quick. The default
    /// timeout of 10 s lies below the 20 s guard, so the client's own deadline comes first. Without
    /// a data directory the client has no saved session to start from.
    /// </summary>
    private ServicesClient NewClient(ScriptedHttpServer server, TimeSpan? timeout = null, long? maxResponseBytes = null, string? dataDirectory = null) => new(new ServicesClientOptions
    {
        BaseAddress = server.Url,
        DataDirectory = dataDirectory,
        Timeout = timeout ?? TimeSpan.FromSeconds(10),
        MaxResponseBytes = maxResponseBytes ?? 16 * 1024 * 1024,
        RetryDelay = TimeSpan.FromMilliseconds(20),
        Logger = _log.CreateLogger("client"),
    });

    [Fact]
    public async Task A_body_that_drips_fails_the_sign_in_at_the_deadline()
    {
        await using var server = new ScriptedHttpServer(async (_, stream, ct) =>
        {
            await ScriptedHttpServer.WriteAsync(stream, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 200\r\n\r\n{", ct);
            // The headers and the first byte come at once, then one space every 0.5 s: 1 + 199
            // bytes make up the declared 200 and would take about 100 s. Data keeps flowing, so
            // only a deadline over the whole answer can end the call after 1 s.
            for (int i = 0; i < 199; i++)
            {
                await Task.Delay(500, ct);
                await ScriptedHttpServer.WriteAsync(stream, " ", ct);
            }
        });
        using var client = NewClient(server, timeout: TimeSpan.FromSeconds(1));
        var failures = new List<ServicesException>();
        client.SignInFailed += failures.Add;
        var clock = Stopwatch.StartNew();

        var failed = await Assert.ThrowsAsync<ServicesException>(() => client.SignInAnonymouslyAsync().WaitAsync(Guard));

        Assert.InRange(clock.Elapsed, TimeSpan.FromSeconds(0.9), TimeSpan.FromSeconds(5));
        // The event and the caller get the same exception object, and the event is raised once.
        Assert.Same(failed, Assert.Single(failures));
        // There is no status code, although the 200 had already arrived: the answer as a whole did
        // not.
        Assert.Null(failed.StatusCode);
        Assert.Contains("did not arrive in full within 1 s", failed.Message, StringComparison.Ordinal);
        Assert.Single(server.Requests);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task An_answer_over_the_size_bound_fails_without_being_read_whole(bool declared)
    {
        await using var server = new ScriptedHttpServer(async (_, stream, ct) =>
        {
            // With a declared length the size is known from the headers. Without one the body ends
            // when the connection closes, so the client can only notice the excess while reading.
            await ScriptedHttpServer.WriteAsync(stream, declared
                ? "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 100000000\r\n\r\n"
                : "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n", ct);
            var chunk = new byte[64 * 1024];
            Array.Fill(chunk, (byte)' ');
            // 1500 chunks of 65,536 bytes are 98,304,000 bytes, just under the declared
            // 100,000,000. The bound of 1,048,576 is reached after 16 chunks.
            for (int i = 0; i < 1500; i++)
            {
                await stream.WriteAsync(chunk, ct);
            }
        });
        using var client = NewClient(server, maxResponseBytes: 1024 * 1024);

        var failed = await Assert.ThrowsAsync<ServicesException>(() => client.GetScoresAsync("Brisko").WaitAsync(Guard));

        Assert.Equal(200, failed.StatusCode);
        Assert.Contains("larger than 1048576 bytes", failed.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Reads_are_tried_again_after_server_errors_and_a_dropped_connection()
    {
        // Request 1 gets an error answer, request 2 gets no answer at all, and request 3 succeeds,
        // so one call passes through both kinds of failure.
        await using var server = new ScriptedHttpServer((request, stream, ct) => request.Number switch
        {
            1 => ScriptedHttpServer.AnswerAsync(stream, 503, "{\"error\":\"internal\",\"message\":\"warming up\"}", ct: ct),
            2 => Task.CompletedTask,
            _ => ScriptedHttpServer.AnswerAsync(stream, 200, Entry, ct: ct),
        });
        using var client = NewClient(server);

        var entry = await client.GetPlayerScoreAsync("Brisko").WaitAsync(Guard);

        Assert.Equal(1.0, entry.Score);
        Assert.Equal(3, server.Requests.Count);
        // Failed attempts that are followed by another are logged at Debug. A Warning is kept for
        // a call that fails for good.
        Assert.DoesNotContain(_log.Lines, line => line.StartsWith("Warning", StringComparison.Ordinal));
        Assert.Contains(_log.Lines, line => line.StartsWith("Debug", StringComparison.Ordinal) && line.Contains("HTTP 503 internal: warming up; trying again", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_write_that_met_a_server_error_is_not_sent_again_and_its_failure_is_logged_once()
    {
        await using var server = new ScriptedHttpServer((_, stream, ct) =>
            ScriptedHttpServer.AnswerAsync(stream, 503, "{\"error\":\"internal\",\"message\":\"overloaded\"}", ct: ct));
        using var client = NewClient(server);

        var failed = await Assert.ThrowsAsync<ServicesException>(() => client.AddScoreAsync("Brisko", 10).WaitAsync(Guard));

        Assert.Equal(503, failed.StatusCode);
        // The server may have carried out a write before it answered 503, so sending it again
        // could apply it twice. One request and "1 attempt(s)" show that it was not repeated.
        Assert.Single(server.Requests);
        string logged = Assert.Single(_log.Lines, line => line.StartsWith("Warning", StringComparison.Ordinal));
        Assert.Contains("POST /v1/leaderboards/Brisko/scores failed: HTTP 503 internal: overloaded (1 attempt(s)", logged, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Reads_give_up_after_the_last_attempt_with_the_last_cause()
    {
        await using var server = new ScriptedHttpServer((_, stream, ct) =>
            ScriptedHttpServer.AnswerAsync(stream, 502, "{\"error\":\"internal\",\"message\":\"bad gateway\"}", ct: ct));
        using var client = NewClient(server);

        var failed = await Assert.ThrowsAsync<ServicesException>(() => client.GetScoresAsync("Brisko").WaitAsync(Guard));

        Assert.Equal(502, failed.StatusCode);
        // Three attempts are the limit for a read, and the three failures end in a single Warning
        // that states the count.
        Assert.Equal(3, server.Requests.Count);
        string logged = Assert.Single(_log.Lines, line => line.StartsWith("Warning", StringComparison.Ordinal));
        Assert.Contains("(3 attempt(s)", logged, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Signing_in_again_with_a_token_is_tried_again_after_a_server_error_and_a_new_player_is_not()
    {
        string dataDirectory = Path.Combine(Path.GetTempPath(), "zv-services-tests", Guid.NewGuid().ToString("N"));
        // The answers go by the order of requests: 1 signs the first run in, 2 fails the next
        // run's sign-in, 3 lets its retry through, and 4 fails the new player. The calls must
        // therefore stay in sequence.
        await using var server = new ScriptedHttpServer((request, stream, ct) => request.Number is 1 or 3
            ? ScriptedHttpServer.AnswerAsync(stream, 200, SignIn, ct: ct)
            : ScriptedHttpServer.AnswerAsync(stream, 503, "{\"error\":\"internal\",\"message\":\"restarting\"}", ct: ct));
        // The first run leaves its session in the data directory and is disposed before the next
        // run opens the same directory and signs in with the saved token.
        using (var firstRun = NewClient(server, dataDirectory: dataDirectory))
        {
            await firstRun.SignInAnonymouslyAsync().WaitAsync(Guard);
        }
        using var nextRun = NewClient(server, dataDirectory: dataDirectory);
        using var newPlayer = NewClient(server);

        await nextRun.InitializeAsync().WaitAsync(Guard);
        var refused = await Assert.ThrowsAsync<ServicesException>(() => newPlayer.SignInAnonymouslyAsync().WaitAsync(Guard));

        Assert.True(nextRun.IsSignedIn);
        Assert.Equal(503, refused.StatusCode);
        // A repeated sign-in of the new player would have made a fifth request. It is not repeated
        // because each one could create another player.
        Assert.Equal(4, server.Requests.Count);
        Directory.Delete(dataDirectory, recursive: true);
    }

    [Fact]
    public async Task A_call_that_cannot_connect_is_tried_again_writes_included()
    {
        // Port 0 lets the system pick a free port. Once the listener has stopped, nothing listens
        // there and connections are refused.
        using var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var address = new Uri($"http://127.0.0.1:{((IPEndPoint)closed.LocalEndpoint).Port}/");
        closed.Stop();
        using var client = new ServicesClient(new ServicesClientOptions
        {
            BaseAddress = address, RetryDelay = TimeSpan.FromMilliseconds(20), Logger = _log.CreateLogger("client"),
        });

        var failed = await Assert.ThrowsAsync<ServicesException>(() => client.SignInAnonymouslyAsync().WaitAsync(Guard));

        Assert.Null(failed.StatusCode);
        Assert.Contains("unreachable", failed.Message, StringComparison.Ordinal);
        // The first two failures are logged at Debug as each is followed by another attempt; the
        // third ends the call and gives the Warning. Repeating a write is harmless here, since no
        // request was ever delivered.
        Assert.Equal(2, _log.Lines.Count(line => line.StartsWith("Debug", StringComparison.Ordinal)));
        Assert.Contains("(3 attempt(s)", Assert.Single(_log.Lines, line => line.StartsWith("Warning", StringComparison.Ordinal)), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_429_is_tried_again_after_its_retry_after_even_for_a_write()
    {
        await using var server = new ScriptedHttpServer((request, stream, ct) => request.Number == 1
            ? ScriptedHttpServer.AnswerAsync(stream, 429, "{\"error\":\"rate_limited\",\"message\":\"slow down\"}", "Retry-After: 1\r\n", ct)
            : ScriptedHttpServer.AnswerAsync(stream, 200, SignIn, ct: ct));
        using var client = NewClient(server);

        string playerId = await client.SignInAnonymouslyAsync().WaitAsync(Guard);

        Assert.Equal("p", playerId);
        var requests = server.Requests;
        Assert.Equal(2, requests.Count);
        // The client's own delay is 20 ms, so a gap of about a second can only come from the
        // Retry-After header. The bound is 0.95 s to allow for timer inaccuracy.
        Assert.True(requests[1].ArrivedAt - requests[0].ArrivedAt >= TimeSpan.FromSeconds(0.95),
            $"tried again after {(requests[1].ArrivedAt - requests[0].ArrivedAt).TotalMilliseconds} ms");
    }

    [Fact]
    public async Task A_retry_after_longer_than_the_client_waits_fails_at_once_and_says_how_long()
    {
        await using var server = new ScriptedHttpServer((_, stream, ct) =>
            ScriptedHttpServer.AnswerAsync(stream, 429, "{\"error\":\"rate_limited\",\"message\":\"slow down\"}", "Retry-After: 60\r\n", ct));
        using var client = NewClient(server);
        var clock = Stopwatch.StartNew();

        var failed = await Assert.ThrowsAsync<ServicesException>(() => client.GetScoresAsync("Brisko").WaitAsync(Guard));

        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(3), $"took {clock.Elapsed}");
        // The exception carries the 60 s on, so a caller can decide when to try again. The single
        // request and the short time show that the client did not wait itself.
        Assert.Equal((429, "rate_limited", TimeSpan.FromSeconds(60)), (failed.StatusCode, failed.ErrorCode, failed.RetryAfter));
        Assert.Single(server.Requests);
    }
}
