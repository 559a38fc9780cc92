using System.Text.Json;
using System.Text.Unicode;

namespace ZizuziVedi.Services.Server;

/// <summary>
/// Checks that a request's JSON holds only well-formed text. The JSON reader checks the syntax but not
/// the text inside strings: invalid UTF-8 there, or an escaped surrogate without its pair ("\ud800"),
/// fails only later, when the string is read or an answer holding it is written — so a value stored
/// that way would break every answer that shows it.
/// </summary>
internal static class JsonText
{
    /// <summary>Null when the text is well formed (or the JSON malformed, which the parser reports), else what is wrong with it.</summary>
    public static string? Problem(ReadOnlySpan<byte> json)
    {
        if (!Utf8.IsValid(json))
        {
            return "not valid UTF-8";
        }
        // Only a \u escape can spell a lone surrogate in valid UTF-8.
        if (json.IndexOf("\\u"u8) < 0)
        {
            return null;
        }
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = RequestReading.MaxDepth });
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName && reader.ValueIsEscaped && !Unescapes(ref reader))
                {
                    return "a string holds a \\u escape of half a surrogate pair";
                }
            }
        }
        catch (JsonException)
        {
            // Malformed JSON: the parse that follows says so.
        }
        return null;
    }

    private static bool Unescapes(ref Utf8JsonReader reader)
    {
        try
        {
            reader.GetString();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
