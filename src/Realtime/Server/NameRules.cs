using ZizuziVedi.Shared;

namespace ZizuziVedi.Realtime.Server;

/// <summary>The names clients choose, cleaned by the rule the game services apply to display names.</summary>
internal static class NameRules
{
    /// <summary>Nicknames are display text: cleaned and cut, never refused; one with nothing left is named after its connection.</summary>
    public static string Nickname(string raw, int maxLength, int sessionNumber)
    {
        string clean = DisplayNameRule.Clean(raw, maxLength);
        return clean.Length > 0 ? clean : $"Player {sessionNumber}";
    }

    /// <summary>The cleaned room name, or null when nothing is left of it or it is too long.</summary>
    public static string? RoomName(string raw, int maxLength)
    {
        string clean = DisplayNameRule.Clean(raw);
        return clean.Length == 0 || clean.EnumerateRunes().Count() > maxLength ? null : clean;
    }
}
