using System.Text;
using ZizuziVedi.Shared;

namespace ZizuziVedi.Services.Contract;

/// <summary>
/// The rule for names that players choose and other players see: trimmed of surrounding white space,
/// not blank, at most <see cref="MaxLength"/> characters (Unicode code points), and free of characters that
/// change how the text around them is shown or that show nothing at all: controls and line separators,
/// format characters (which hold the bidirectional overrides and isolates), the other default-ignorable
/// (zero-width, invisible) characters, and "#" with its look-alikes, which would fake the "#" and four
/// digits the services add. The rooms server cleans nicknames and room names by the same rule
/// (<see cref="DisplayNameRule"/>). The game client may check a name with it before sending.
/// </summary>
public static class DisplayNames
{
    public const int MaxLength = 50;

    /// <summary>
    /// The name trimmed, or null with <paramref name="problem"/> saying why it is refused
    /// (a sentence that follows the field's name: "name: must …").
    /// </summary>
    public static string? Accept(string raw, out string? problem) => DisplayNameRule.Accept(raw, MaxLength, out problem);

    /// <summary>True for a character that no display name may hold.</summary>
    public static bool IsRefused(Rune rune) => DisplayNameRule.IsRefused(rune);
}
