/*
 * Turns a typed call into HTTP requests and the JSON answer back into an object. SendAsync hands
 * the call to ExchangeAsync, which loops over AttemptAsync, and then deserialises the body it gets
 * back. AttemptAsync returns refusals, network errors and timeouts as values with a retry hint
 * instead of throwing them, so the loop alone decides whether to wait and repeat. A final failure
 * goes through Report, which logs it just before it is thrown. Cancellation by the caller takes
 * another way out: it surfaces as OperationCanceledException and is not logged here.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using ZizuziVedi.Services.Contract;

namespace ZizuziVedi.Services.Client;

public sealed partial class ServicesClient
{
    /// <summary>
    /// What a failure allows: IfRepeatable is for cases where the server may already have acted on
    /// the request, Always for those where repeating cannot apply it twice.
    /// </summary>
    private enum Retry
    {
        Never,
        IfRepeatable,
        Always,
    }

    /// <summary>
    /// Started is a Stopwatch timestamp, not a time of day or a duration; it travels with the
    /// answer so that SendAsync can still report the elapsed time.
    /// </summary>
    private readonly record struct Answer(int Status, byte[] Body, int Attempts, long Started);

    /// <summary>
    /// Either Answer or Failure is set, not both; Retry matters only beside a Failure.
    /// </summary>
    private readonly record struct Attempt(Answer? Answer, ServicesException? Failure, Retry Retry);

    private async Task<T> SendAsync<T>(HttpMethod method, string path, object? body, CancellationToken ct, bool authenticated = true, bool idempotent = false)
    {
        var answer = await ExchangeAsync(method, path, body, ct, authenticated, idempotent).ConfigureAwait(false);
        try
        {
            // A literal JSON null deserialises to null, so it is turned into a JsonException and
            // handled like malformed JSON. Neither is retried, because the exchange has already
            // ended.
            return JsonSerializer.Deserialize<T>(answer.Body, ServicesJson.Options) ?? throw new JsonException("the answer was null");
        }
        catch (JsonException bad)
        {
            throw Report(new ServicesException(answer.Status, null, "the answer was not the expected JSON", Operation(method, path), bad),
                answer.Attempts, answer.Started);
        }
    }

    /// <summary>
    /// One call to the services: every attempt, wait and byte of the answer falls within one deadline
    /// (<see cref="ServicesClientOptions.Timeout"/>), and the answer is read whole, up to
    /// <see cref="ServicesClientOptions.MaxResponseBytes"/>, before it is used. A call is tried again, within
    /// the deadline and up to <see cref="ServicesClientOptions.MaxAttempts"/> times, when that is safe: any call
    /// that could not connect or was refused with 429 (after its Retry-After, when that fits), and calls that
    /// change nothing when repeated (reads, and those marked <paramref name="idempotent"/>) also after a
    /// 500/502/503/504 or an answer cut off. Returns the successful answer; a failed call becomes a
    /// <see cref="ServicesException"/>, logged once with its cause.
    /// </summary>
    private async Task<Answer> ExchangeAsync(HttpMethod method, string path, object? body, CancellationToken ct, bool authenticated = true, bool idempotent = false)
    {
        bool repeatable = idempotent || method == HttpMethod.Get;
        string operation = Operation(method, path);
        // Serialised once, before the loop, so each attempt sends the same bytes.
        byte[]? content = body is null ? null : JsonSerializer.SerializeToUtf8Bytes(body, body.GetType(), ServicesJson.Options);
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(ct);
        deadline.CancelAfter(_options.Timeout);
        long started = Stopwatch.GetTimestamp();
        for (int attempt = 1; ; attempt++)
        {
            // Both tokens are passed because the linked one fires for either cause; only ct tells
            // whether the caller cancelled or the time ran out.
            var outcome = await AttemptAsync(method, path, content, authenticated, operation, deadline.Token, ct).ConfigureAwait(false);
            if (outcome.Answer is { } answer)
            {
                return answer with { Attempts = attempt, Started = started };
            }
            var failure = outcome.Failure!;
            bool mayRetry = outcome.Retry == Retry.Always || (outcome.Retry == Retry.IfRepeatable && repeatable);
            // A wait that would use up the remaining time is not begun, so the caller gets the
            // real failure at once and not a later timeout. With a 10 s timeout, 8 s elapsed and a
            // 3 s wait, 11 is not below 10 and the call fails now.
            if (mayRetry && attempt < _options.MaxAttempts && WaitBefore(attempt, failure) is { } wait
                && Stopwatch.GetElapsedTime(started) + wait < _options.Timeout)
            {
                _options.Logger?.LogDebug("{Failure}; trying again in {Wait} ms", failure.Message, (int)wait.TotalMilliseconds);
                try
                {
                    await Task.Delay(wait, deadline.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (!ct.IsCancellationRequested)
                {
                    // The deadline can still fire during the wait, since its timer and the elapsed
                    // time are measured separately.
                    throw Report(TimedOut(operation, answerStarted: false), attempt, started);
                }
                continue;
            }
            throw Report(failure, attempt, started);
        }
    }

    private async Task<Attempt> AttemptAsync(HttpMethod method, string path, byte[]? content, bool authenticated, string operation,
        CancellationToken deadline, CancellationToken ct)
    {
        // An HttpRequestMessage cannot be sent twice and disposes its content, so each attempt
        // builds both anew from the kept bytes.
        using var request = new HttpRequestMessage(method, path);
        if (content is not null)
        {
            request.Content = new ByteArrayContent(content) { Headers = { ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" } } };
        }
        if (authenticated && _session?.SessionToken is { } token)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        bool answerStarted = false;
        try
        {
            // Returning at the headers leaves the body unread, so that BoundedBody can apply the
            // size limit while reading instead of HttpClient buffering it all.
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline).ConfigureAwait(false);
            answerStarted = true;
            int status = (int)response.StatusCode;
            byte[]? body = await BoundedBody.ReadAsync(response.Content, _options.MaxResponseBytes, deadline).ConfigureAwait(false);
            if (body is null)
            {
                // Fails even when the status is a success, and is not retried.
                return Failed(new ServicesException(status, null, $"the answer is larger than {_options.MaxResponseBytes} bytes", operation), Retry.Never);
            }
            if (response.IsSuccessStatusCode)
            {
                // ExchangeAsync overwrites the 1 and 0 with the real attempt count and start.
                return new Attempt(new Answer(status, body, 1, 0), null, Retry.Never);
            }
            var error = ReadError(body);
            var refusal = new ServicesException(status, error?.Error, error?.Message ?? response.ReasonPhrase ?? "no message", operation)
            {
                RetryAfter = RetryAfter(response),
            };
            return Failed(refusal, status switch
            {
                (int)HttpStatusCode.TooManyRequests => Retry.Always,
                500 or 502 or 503 or 504 => Retry.IfRepeatable,
                _ => Retry.Never,
            });
        }
        catch (OperationCanceledException timeout) when (!ct.IsCancellationRequested)
        {
            // Reached only when the deadline fired; if the caller cancelled, the filter lets the
            // exception pass through to them.
            return Failed(TimedOut(operation, answerStarted, timeout), Retry.Never);
        }
        catch (HttpRequestException unreachable)
        {
            // Without a connection or a resolved name the request never reached the server, so
            // even a score submission may be repeated. If the response ended early, the server may
            // have acted on it already.
            return Failed(new ServicesException(null, null, $"services unreachable at {_http.BaseAddress}: {unreachable.Message}", operation, unreachable),
                unreachable.HttpRequestError switch
                {
                    HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError => Retry.Always,
                    HttpRequestError.ResponseEnded => Retry.IfRepeatable,
                    _ => Retry.Never,
                });
        }
        catch (IOException cut)
        {
            // The connection broke while the body was being read, so the server had already
            // handled the request.
            return Failed(new ServicesException(null, null, $"the answer was cut off: {cut.Message}", operation, cut), Retry.IfRepeatable);
        }
    }

    private static Attempt Failed(ServicesException failure, Retry retry) => new(null, failure, retry);

    /// <summary>
    /// The status stays null even when headers had arrived; only the message tells the two cases
    /// apart.
    /// </summary>
    private ServicesException TimedOut(string operation, bool answerStarted, Exception? inner = null) => new(null, null,
        answerStarted
            ? $"the answer did not arrive in full within {_options.Timeout.TotalSeconds:0.###} s"
            : $"no answer within {_options.Timeout.TotalSeconds:0.###} s",
        operation, inner);

    /// <summary>How long to wait before the next attempt; null when the server asks for longer than the client waits.</summary>
    private TimeSpan? WaitBefore(int attempt, ServicesException failure)
    {
        if (failure.RetryAfter is { } asked)
        {
            // The server's wait is used exactly, without randomness, and the limit is inclusive:
            // with the default 5 s, a request for 5 s is waited out and one for 6 s gives null.
            return asked <= _options.MaxRetryAfter ? asked : null;
        }
        // The random factor lies between 0.5 and 1, which spreads out clients that failed
        // together. With the default 250 ms, the wait is 125 to 250 ms after attempt 1 and 250 to
        // 500 ms after attempt 2.
        double backoff = _options.RetryDelay.TotalMilliseconds * Math.Pow(2, attempt - 1) * (0.5 + Random.Shared.NextDouble() / 2);
        return TimeSpan.FromMilliseconds(backoff);
    }

    private static TimeSpan? RetryAfter(HttpResponseMessage response)
    {
        var header = response.Headers.RetryAfter;
        // The header holds either seconds or a date; a date is measured against the local clock,
        // and one already past becomes zero, meaning retry at once.
        var wait = header?.Delta ?? (header?.Date is { } date ? date - DateTimeOffset.UtcNow : null);
        return wait is { } value ? (value < TimeSpan.Zero ? TimeSpan.Zero : value) : null;
    }

    /// <summary>Logs the failed call once — refusals the server explained as information, the rest as warnings — and returns it.</summary>
    private ServicesException Report(ServicesException failure, int attempts, long started)
    {
        // A 404 is logged as information; a 429, a 503 and a null status, which fails the range
        // test, are warnings.
        var level = failure.StatusCode is >= 400 and < 500 and not (int)HttpStatusCode.TooManyRequests ? LogLevel.Information : LogLevel.Warning;
        _options.Logger?.Log(level, "{Failure} ({Attempts} attempt(s), {Milliseconds} ms)",
            failure.Message, attempts, (int)Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        return failure;
    }

    private static ErrorBody? ReadError(byte[] body)
    {
        try
        {
            // An empty or non-JSON error body, such as a proxy's HTML page, yields null, and the
            // caller falls back to the reason phrase.
            return body.Length == 0 ? null : JsonSerializer.Deserialize<ErrorBody>(body, ServicesJson.Options);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string Operation(HttpMethod method, string path)
    {
        // Drops the query, so GET with "v1/players/me?x=1" reads "GET /v1/players/me" in messages
        // and logs.
        int query = path.IndexOf('?', StringComparison.Ordinal);
        return $"{method} /{(query < 0 ? path : path[..query])}";
    }
}
