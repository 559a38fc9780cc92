using System.Text;

namespace ZizuziVedi.Game.Tests.Architecture;

/// <summary>C# source with what is not code taken out, so that only names the compiler reads are checked.</summary>
internal static class SourceText
{
    /// <summary>
    /// The text with comments and the text of string and character literals blanked out; the holes of an
    /// interpolated string are code and stay.
    /// </summary>
    public static string CodeOnly(string text)
    {
        var code = new StringBuilder(text.Length);
        var i = 0;
        CopyCode(text, ref i, code, inHole: false);
        return code.ToString();
    }

    /// <summary>Copies code from <paramref name="i"/> on: to the end, or in a hole to the brace that closes it.</summary>
    private static void CopyCode(string t, ref int i, StringBuilder code, bool inHole)
    {
        var depth = 0;
        while (i < t.Length)
        {
            var c = t[i];
            var next = At(t, i + 1);
            if (c == '/' && next == '/')
            {
                while (i < t.Length && t[i] != '\n') i++;
                code.Append(' ');
            }
            else if (c == '/' && next == '*')
            {
                var end = t.IndexOf("*/", i + 2, StringComparison.Ordinal);
                i = end < 0 ? t.Length : end + 2;
                code.Append(' ');
            }
            else if (c == '\'')
            {
                i++;
                while (i < t.Length && t[i] != '\'' && t[i] != '\n') i += t[i] == '\\' ? 2 : 1;
                i++;
                code.Append("' '");
            }
            else if (c == '"' || (c is '$' or '@' && (next == '"' || (next is '$' or '@' && At(t, i + 2) == '"'))))
            {
                SkipString(t, ref i, code);
            }
            else
            {
                if (inHole && c == '{') depth++;
                if (inHole && c == '}' && depth-- == 0)
                {
                    i++;
                    return;
                }
                code.Append(c);
                i++;
            }
        }
    }

    /// <summary>Skips the string literal at <paramref name="i"/>, copying only the code of its holes.</summary>
    private static void SkipString(string t, ref int i, StringBuilder code)
    {
        var interpolated = false;
        var verbatim = false;
        while (t[i] is '$' or '@')
        {
            interpolated |= t[i] == '$';
            verbatim |= t[i] == '@';
            i++;
        }
        code.Append('"');
        if (string.CompareOrdinal(t, i, "\"\"\"", 0, 3) == 0)
        {
            // A raw string: its text runs to the next three quotes.
            var end = t.IndexOf("\"\"\"", i + 3, StringComparison.Ordinal);
            i = end < 0 ? t.Length : end + 3;
            code.Append('"');
            return;
        }
        i++;
        while (i < t.Length)
        {
            var c = t[i];
            if (!verbatim && c == '\\') i += 2;
            else if (c == '"' && verbatim && At(t, i + 1) == '"') i += 2;
            else if (c == '"' || (!verbatim && c == '\n'))
            {
                i++;
                break;
            }
            else if (interpolated && c == '{' && At(t, i + 1) == '{') i += 2;
            else if (interpolated && c == '{')
            {
                i++;
                code.Append(' ');
                CopyCode(t, ref i, code, inHole: true);
                code.Append(' ');
            }
            else i++;
        }
        code.Append('"');
    }

    private static char At(string t, int i) => i < t.Length ? t[i] : '\0';
}
