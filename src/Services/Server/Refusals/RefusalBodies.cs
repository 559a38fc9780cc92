/*
 * Builds and caches the error bodies that RefusalBodyWriter puts into Kestrel's empty refusals.
 * One instance serves all connections of a listener.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using ZizuziVedi.Services.Contract;

namespace ZizuziVedi.Services.Server.Refusals;

/// <summary>The JSON error bodies for the statuses Kestrel refuses requests with, made once per status.</summary>
internal sealed class RefusalBodies(KestrelServerLimits limits)
{
    /// <summary>
    /// Connections use this at the same time, hence the concurrent dictionary. The arrays are
    /// shared between them, so callers must only read them.
    /// </summary>
    private readonly ConcurrentDictionary<int, byte[]> _bodies = new();

    /// <summary>
    /// Two first requests for one status may both run Make; one result is kept and both callers get
    /// it.
    /// </summary>
    public byte[] For(int status) => _bodies.GetOrAdd(status, Make);

    /// <summary>
    /// The limits are read when a status is first needed, so a later change to them wouldn't show
    /// in a cached body.
    /// </summary>
    private byte[] Make(int status)
    {
        var (code, message) = status switch
        {
            StatusCodes.Status400BadRequest => (ErrorCodes.BadRequest, "request: the request line, a header or the URL is malformed"),
            StatusCodes.Status408RequestTimeout => (ErrorCodes.BadRequest, "request: the request did not arrive in time"),
            StatusCodes.Status413PayloadTooLarge => (ErrorCodes.TooLarge, $"body: request bodies are limited to {ServicesLimits.MaxRequestBytes} bytes"),
            StatusCodes.Status414UriTooLong => (ErrorCodes.TooLarge, $"url: the request line is limited to {limits.MaxRequestLineSize} bytes"),
            StatusCodes.Status431RequestHeaderFieldsTooLarge => (ErrorCodes.TooLarge,
                $"headers: the headers are limited to {limits.MaxRequestHeadersTotalSize} bytes and {limits.MaxRequestHeaderCount} fields"),
            StatusCodes.Status505HttpVersionNotsupported => (ErrorCodes.BadRequest, "request: only HTTP/1.x is spoken here"),
            _ => ErrorResponses.Describe(status),
        };
        return JsonSerializer.SerializeToUtf8Bytes(new ErrorBody(code, message), ServicesJson.Options);
    }
}
