using System.Text;

namespace ZizuziVedi.Realtime.Server;

/// <summary>Cleaning of the names clients choose.</summary>
internal static class NameRules
{
    /// <summary>Removes control and format characters (line breaks, bidi overrides, zero-width marks).</summary>
    public static string StripControl(string text)
    {
        int i = 0;
        while (i < text.Length && !IsStripped(text[i])) i++;
        if (i == text.Length) return text;
        var clean = new StringBuilder(text.Length);
        clean.Append(text, 0, i);
        for (; i < text.Length; i++)
            if (!IsStripped(text[i])) clean.Append(text[i]);
        return clean.ToString();
    }

    /// <summary>Nicknames are display text: cleaned and cut, never refused.</summary>
    public static string Nickname(string raw, int maxLength)
    {
        string clean = StripControl(raw);
        return clean.Length <= maxLength ? clean : clean[..maxLength];
    }

    /// <summary>The cleaned room name, or null when it is empty or too long.</summary>
    public static string? RoomName(string raw, int maxLength)
    {
        string clean = StripControl(raw);
        return clean.Length == 0 || clean.Length > maxLength ? null : clean;
    }

    private static bool IsStripped(char c) =>
        char.IsControl(c) || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format;
}
