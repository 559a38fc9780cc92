using System.Globalization;
using System.Text;

namespace ZizuziVedi.Services.Storage;

/// <summary>
/// Replaces, in stored JSON text, each \u escape of a surrogate that is not half of an escaped pair with
/// \uFFFD; everything else stays as it is, character for character. Stored values are the text of request
/// JSON, which was well-formed UTF-8, so a lone surrogate can only be spelt as an escape.
/// </summary>
internal static class LoneSurrogates
{
    /// <summary>The schema version whose migration cleans the stored values.</summary>
    public const int SchemaVersion = 5;

    /// <summary>How many rows the migration reads and rewrites at a time.</summary>
    public const int BatchRows = 500;

    private const string Replacement = "\\uFFFD";

    /// <summary>The text with its lone surrogates replaced, or null when it holds none.</summary>
    public static string? Replace(string json)
    {
        StringBuilder? cleaned = null;
        int copied = 0;
        int i = json.IndexOf('\\');
        while (i >= 0 && i + 1 < json.Length)
        {
            // Outside strings well-formed JSON has no backslash, so every one starts an escape.
            if (json[i + 1] != 'u' || EscapedUnit(json, i) is not { } unit)
            {
                i = json.IndexOf('\\', i + 2);
                continue;
            }
            if (char.IsHighSurrogate(unit) && EscapedUnit(json, i + 6) is { } next && char.IsLowSurrogate(next))
            {
                i = json.IndexOf('\\', i + 12);
                continue;
            }
            if (char.IsSurrogate(unit))
            {
                cleaned ??= new StringBuilder(json.Length);
                cleaned.Append(json, copied, i - copied).Append(Replacement);
                copied = i + 6;
            }
            i = json.IndexOf('\\', i + 6);
        }
        return cleaned?.Append(json, copied, json.Length - copied).ToString();
    }

    /// <summary>The code unit of the \uXXXX escape at <paramref name="at"/>, or null when there is none.</summary>
    private static char? EscapedUnit(string json, int at) =>
        at + 6 <= json.Length && json[at] == '\\' && json[at + 1] == 'u'
        && ushort.TryParse(json.AsSpan(at + 2, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ushort unit)
            ? (char)unit
            : null;
}
