/*
 * Wraps one answer so that a test can assert its status and error code in a chain and then read
 * body properties by name.
 */
using System.Net;
using System.Text.Json;

namespace ZizuziVedi.Services.Tests.Infrastructure;

/// <summary>A raw answer of the API: status, headers and the body parsed as JSON (default when empty).</summary>
public sealed record ApiAnswer(HttpStatusCode Status, JsonElement Body, HttpResponseMessage Response)
{
    /// <summary>
    /// The kind is checked first because TryGetProperty throws on anything but an object, including
    /// the default element of an empty body.
    /// </summary>
    public string? ErrorCode => Body.ValueKind == JsonValueKind.Object && Body.TryGetProperty("error", out var code) ? code.GetString() : null;

    public string? ErrorMessage => Body.ValueKind == JsonValueKind.Object && Body.TryGetProperty("message", out var m) ? m.GetString() : null;

    /// <summary>
    /// Throws when the property is missing or the body is not an object, which fails the test at
    /// that point.
    /// </summary>
    public JsonElement this[string property] => Body.GetProperty(property);

    public ApiAnswer ShouldBe(HttpStatusCode status)
    {
        Assert.True(Status == status, $"expected {(int)status}, got {(int)Status}: {Body}");
        return this;
    }

    public ApiAnswer ShouldFail(HttpStatusCode status, string errorCode)
    {
        ShouldBe(status);
        Assert.Equal(errorCode, ErrorCode);
        Assert.False(string.IsNullOrWhiteSpace(ErrorMessage));
        return this;
    }
}
