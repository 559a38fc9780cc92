/*
 * Turns raw request input into checked values. A handler gets the body from ReadObjectAsync and
 * picks fields from its root element with TryGetProperty or Required, while QueryInt and Page work
 * on the query string alone. Refusals are thrown as ApiProblem.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace ZizuziVedi.Services.Server;

/// <summary>Reads bodies and query arguments, answering 400 with the field's name when they do not fit.</summary>
internal static class RequestReading
{
    public const int MaxDepth = 64;

    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = MaxDepth };

    /// <summary>The body as a JSON object; an empty body counts as {} when <paramref name="emptyIsObject"/>.</summary>
    public static async Task<JsonDocument> ReadObjectAsync(HttpContext context, bool emptyIsObject = false)
    {
        using var buffer = new MemoryStream();
        await context.Request.Body.CopyToAsync(buffer, context.RequestAborted);
        if (buffer.Length == 0 && emptyIsObject)
        {
            return JsonDocument.Parse("{}");
        }
        // GetBuffer avoids a copy but returns the whole backing array, so it is cut to the bytes
        // written. The document keeps reading from this array after the stream is disposed, so the
        // array must not be pooled or reused.
        var json = buffer.GetBuffer().AsMemory(0, (int)buffer.Length);
        if (JsonText.Problem(json.Span) is { } problem)
        {
            throw ApiProblem.BadRequest("body", problem);
        }
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, DocumentOptions);
        }
        catch (JsonException)
        {
            throw ApiProblem.BadRequest("body", "not valid JSON");
        }
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            // The caller never receives this document, so it is released here.
            document.Dispose();
            throw ApiProblem.BadRequest("body", "must be a JSON object");
        }
        return document;
    }

    /// <summary>
    /// An explicit null counts as absent: {"a":null} gives false for a, just as {} does.
    /// </summary>
    public static bool TryGetProperty(JsonElement body, string name, out JsonElement value) =>
        body.TryGetProperty(name, out value) && value.ValueKind != JsonValueKind.Null;

    public static JsonElement Required(JsonElement body, string name, JsonValueKind kind, string description)
    {
        if (!body.TryGetProperty(name, out var value) || value.ValueKind != kind)
        {
            throw ApiProblem.BadRequest(name, $"must be {description}");
        }
        return value;
    }

    public static int QueryInt(HttpContext context, string name, int defaultValue, int min, int max)
    {
        string? text = context.Request.Query[name];
        if (string.IsNullOrEmpty(text))
        {
            return defaultValue;
        }
        // NumberStyles.None admits digits only, so "-1", "+5" and " 5" are refused, as is a number
        // too large for int.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) || value < min || value > max)
        {
            throw ApiProblem.BadRequest(name, $"must be a whole number from {min} to {max}");
        }
        return value;
    }

    /// <summary>
    /// No arguments give (0, 10); limit=101 is refused, not lowered to 100.
    /// </summary>
    public static (int Offset, int Limit) Page(HttpContext context) =>
        (QueryInt(context, "offset", 0, 0, int.MaxValue),
         QueryInt(context, "limit", ServicesLimits.DefaultPageLimit, 1, ServicesLimits.MaxPageLimit));
}
