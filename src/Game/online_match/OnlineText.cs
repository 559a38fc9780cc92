using System.Text;

namespace ZizuziVedi.Game.OnlineMatch;

/// <summary>
/// Names that come from other players (nicknames, room names) are data: before one is shown it loses its control
/// characters and is cut to a length the rows can hold.
/// </summary>
public static class OnlineText
{
    public const int MaxNameLength = 24;

    public static string Clean(string? text, int maxLength = MaxNameLength)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var clean = true;
        foreach (var c in text)
        {
            if (char.IsControl(c) || char.IsSurrogate(c)) { clean = false; break; }
        }
        if (clean && text.Length <= maxLength) return text;

        var builder = new StringBuilder(Math.Min(text.Length, maxLength));
        for (var i = 0; i < text.Length && builder.Length < maxLength; i++)
        {
            var c = text[i];
            if (char.IsControl(c)) continue;
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1])) continue;
                // A pair is kept whole; one that no longer fits ends the name.
                if (builder.Length + 2 > maxLength) break;
                builder.Append(c).Append(text[++i]);
                continue;
            }
            if (char.IsLowSurrogate(c)) continue;
            builder.Append(c);
        }
        return builder.ToString();
    }
}
