using System.Buffers;
using System.Globalization;
using System.Text;

namespace ZizuziVedi.Shared;

/// <summary>
/// The one rule for names that players choose and other players see (display names, nicknames, room
/// names): trimmed of surrounding white space, not blank, and free of characters that change how the text
/// around them is shown or that show nothing: controls and line separators, format characters (which hold
/// the bidirectional overrides and isolates), the other default-ignorable (zero-width, invisible)
/// characters, and "#" with its look-alikes, which would fake the "#" and four digits the services add.
/// Lengths are counted in Unicode code points; each use sets its own limit. Compiled into both the
/// services and the rooms server, which otherwise share no code.
/// </summary>
internal static class DisplayNameRule
{
    /// <summary>The name trimmed, or null with <paramref name="problem"/> saying why it is refused ("must …").</summary>
    public static string? Accept(string raw, int maxLength, out string? problem)
    {
        string name = raw.Trim();
        int length = 0;
        for (int i = 0; i < name.Length; length++)
        {
            if (Rune.DecodeFromUtf16(name.AsSpan(i), out var rune, out int used) != OperationStatus.Done)
            {
                problem = "is not valid text";
                return null;
            }
            if (IsRefused(rune))
            {
                problem = $"must not hold {Describe(rune)}";
                return null;
            }
            i += used;
        }
        problem = length == 0 ? "must not be blank"
            : length > maxLength ? $"must be at most {maxLength} characters"
            : null;
        return problem is null ? name : null;
    }

    /// <summary>The name with every refused character left out, trimmed and cut to <paramref name="maxLength"/> code points; empty when nothing is left.</summary>
    public static string Clean(string raw, int maxLength = int.MaxValue)
    {
        var clean = new StringBuilder(raw.Length);
        for (int i = 0; i < raw.Length;)
        {
            var status = Rune.DecodeFromUtf16(raw.AsSpan(i), out var rune, out int used);
            if (status == OperationStatus.Done && !IsRefused(rune)) clean.Append(raw, i, used);
            i += used;
        }
        string trimmed = clean.ToString().Trim();
        return CutToCodePoints(trimmed, maxLength).TrimEnd();
    }

    /// <summary>True for a character that no name may hold.</summary>
    public static bool IsRefused(Rune rune) => Rune.GetUnicodeCategory(rune) switch
    {
        UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
            or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate => true,
        _ => IsDefaultIgnorable(rune.Value) || IsHashSign(rune.Value),
    };

    private static string CutToCodePoints(string text, int maxLength)
    {
        int count = 0;
        for (int i = 0; i < text.Length; count++)
        {
            if (count == maxLength) return text[..i];
            i += char.IsSurrogatePair(text, i) ? 2 : 1;
        }
        return text;
    }

    /// <summary>"#", the full-width "＃" and the small "﹟".</summary>
    private static bool IsHashSign(int c) => c is '#' or 0xFF03 or 0xFE5F;

    /// <summary>
    /// Unicode's Default_Ignorable_Code_Point: characters that show nothing (zero-width spaces and joiners,
    /// fillers, variation selectors, tags), listed by their ranges because .NET does not expose the property.
    /// </summary>
    private static bool IsDefaultIgnorable(int c) =>
        c is 0x00AD or 0x034F or 0x061C or 0x115F or 0x1160 or 0x17B4 or 0x17B5 or 0x3164 or 0xFEFF or 0xFFA0
        || c is >= 0x180B and <= 0x180F
        || c is >= 0x200B and <= 0x200F
        || c is >= 0x202A and <= 0x202E
        || c is >= 0x2060 and <= 0x206F
        || c is >= 0xFE00 and <= 0xFE0F
        || c is >= 0xFFF0 and <= 0xFFF8
        || c is >= 0x1BCA0 and <= 0x1BCA3
        || c is >= 0x1D173 and <= 0x1D17A
        || c is >= 0xE0000 and <= 0xE0FFF;

    private static string Describe(Rune rune) => IsHashSign(rune.Value)
        ? "\"#\" (the services add it with four digits)"
        : $"U+{rune.Value:X4} (control, format, bidirectional or invisible characters are not allowed)";
}
