/*
 * Turns script text into a list of checked ScriptLine records, so that mistakes surface before the
 * game acts on any line. Parse splits the text into lines, Tokenize cuts each into words, and
 * ParseLine checks the time, the command and its arguments against the Signatures table. The first
 * error throws a ScriptException, which drops the lines parsed so far. KeyNames resolves key
 * names, both here as a check and in ScriptRunner when the key is pressed.
 */
using System.Globalization;
using System.Text;

namespace ZizuziVedi.Engine.Automation;

/// <summary>
/// Parses automation scripts: lines of <c>at T COMMAND ARGS…</c> or <c>after T COMMAND ARGS…</c>, <c>#</c> comments,
/// arguments separated by blanks, double quotes around arguments that hold blanks (<c>\"</c> and <c>\\</c> escape).
/// Every error names the line and nothing runs.
/// </summary>
public static class ScriptParser
{
    private enum Arg { Number, Text, KeyName }

    /// <summary>
    /// The number and kinds of arguments each command takes, in order. ParseLine demands an exact
    /// match, so ScriptRunner can index its arguments without checking. A command added here also
    /// needs a case in ScriptRunner.Execute or a registered handler, or it fails when run.
    /// </summary>
    private static readonly Dictionary<string, Arg[]> Signatures = new(StringComparer.Ordinal)
    {
        ["press"] = [Arg.Number, Arg.Number],
        ["move"] = [Arg.Number, Arg.Number],
        ["release"] = [Arg.Number, Arg.Number],
        ["swipe"] = [Arg.Number, Arg.Number, Arg.Number, Arg.Number, Arg.Number],
        ["swipe-from"] = [Arg.Text, Arg.Number, Arg.Number, Arg.Number],
        ["click"] = [Arg.Text],
        ["type"] = [Arg.Text],
        ["key"] = [Arg.KeyName],
        ["focus"] = [Arg.Text],
        ["shoot-at"] = [Arg.Number, Arg.Number],
        ["screenshot"] = [Arg.Text],
        ["dump"] = [],
        ["expect-log"] = [Arg.Text],
        ["expect-text"] = [Arg.Text, Arg.Text],
        ["wait-log"] = [Arg.Text, Arg.Number],
        ["wait-visible"] = [Arg.Text, Arg.Number],
        ["wait-text"] = [Arg.Text, Arg.Text, Arg.Number],
        ["quit"] = [],
    };

    public static IReadOnlyCollection<string> Commands => Signatures.Keys;

    /// <summary>Parses a whole script. <paramref name="isAvailable"/> tells which commands this build can run.</summary>
    public static List<ScriptLine> Parse(string text, Func<string, bool>? isAvailable = null)
    {
        var lines = new List<ScriptLine>();
        var number = 0;
        foreach (var raw in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            // Counted before blank and comment lines are skipped, so the number matches the line
            // in the script, starting at 1.
            number++;
            var tokens = Tokenize(raw, number);
            if (tokens.Count == 0) continue;
            lines.Add(ParseLine(number, raw.Trim(), tokens, isAvailable));
        }
        return lines;
    }

    private static ScriptLine ParseLine(int number, string text, List<string> tokens, Func<string, bool>? isAvailable)
    {
        var when = tokens[0];
        if (when != "at" && when != "after")
            throw new ScriptException(number, $"a line starts with 'at T' or 'after T', not '{when}'");
        if (tokens.Count < 3) throw new ScriptException(number, "a time and a command are expected");
        if (!TryNumber(tokens[1], out var time) || time < 0)
            throw new ScriptException(number, $"'{tokens[1]}' is not a time in seconds (a number, 0 or more)");

        var command = tokens[2];
        if (!Signatures.TryGetValue(command, out var signature))
            throw new ScriptException(number, $"unknown command '{command}'");
        var args = tokens.GetRange(3, tokens.Count - 3);
        if (args.Count != signature.Length)
            throw new ScriptException(number, $"'{command}' takes {signature.Length} argument{(signature.Length == 1 ? "" : "s")}, not {args.Count}");
        for (var i = 0; i < args.Count; i++)
        {
            switch (signature[i])
            {
                case Arg.Number when !TryNumber(args[i], out var value) || !double.IsFinite(value):
                    throw new ScriptException(number, $"argument {i + 1} of '{command}' must be a number, not '{args[i]}'");
                // Reached only when the case above found a finite number, so the Parse here cannot
                // fail. For these commands the last argument is a duration or timeout; zero is
                // allowed. Other numbers, such as a swipe's coordinates or offsets, may be
                // negative.
                case Arg.Number when command is "swipe" or "swipe-from" or "wait-log" or "wait-visible" or "wait-text"
                                     && i == args.Count - 1 && double.Parse(args[i], CultureInfo.InvariantCulture) < 0:
                    throw new ScriptException(number, $"the duration of '{command}' cannot be negative");
                case Arg.KeyName when !KeyNames.TryParse(args[i], out _):
                    throw new ScriptException(number, $"unknown key '{args[i]}'");
            }
        }
        // Asked last, so a misspelt command or a wrong argument is reported as such even where the
        // command cannot run.
        if (isAvailable != null && !isAvailable(command))
            throw new ScriptException(number, $"'{command}' is not available yet");
        return new ScriptLine(number, text, when == "after", time, command, args);
    }

    private static bool TryNumber(string s, out double value) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    private static List<string> Tokenize(string line, int number)
    {
        var tokens = new List<string>();
        var i = 0;
        while (i < line.Length)
        {
            var c = line[i];
            if (char.IsWhiteSpace(c)) { i++; continue; }
            // A comment starts only where a token could: in "type a#b" the # belongs to the
            // argument, and inside quotes it is plain text.
            if (c == '#') break;
            if (c == '"')
            {
                var sb = new StringBuilder();
                i++;
                var closed = false;
                while (i < line.Length)
                {
                    var ch = line[i];
                    // A backslash before any other character stays as it is, so "a\b" keeps its
                    // backslash.
                    if (ch == '\\' && i + 1 < line.Length && (line[i + 1] == '"' || line[i + 1] == '\\'))
                    {
                        sb.Append(line[i + 1]);
                        i += 2;
                        continue;
                    }
                    if (ch == '"') { closed = true; i++; break; }
                    sb.Append(ch);
                    i++;
                }
                // An escaped quote does not close the argument, so one ending in \" with no
                // further quote also lands here.
                if (!closed) throw new ScriptException(number, "a quoted argument is not closed");
                tokens.Add(sb.ToString());
                continue;
            }
            // Quotes count only at the start of a token. Here they are ordinary characters, so a"b
            // c" gives the two tokens a"b and c".
            var start = i;
            while (i < line.Length && !char.IsWhiteSpace(line[i])) i++;
            tokens.Add(line[start..i]);
        }
        return tokens;
    }
}

/// <summary>Key names that scripts may use: the <see cref="Key"/> names and a few common aliases.</summary>
public static class KeyNames
{
    private static readonly Dictionary<string, Key> Aliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Return"] = Key.Enter, ["Esc"] = Key.Escape, ["Del"] = Key.Delete, ["Shift"] = Key.LeftShift,
        ["Ctrl"] = Key.LeftControl, ["Control"] = Key.LeftControl, ["Alt"] = Key.LeftAlt,
        ["ArrowLeft"] = Key.Left, ["ArrowRight"] = Key.Right, ["ArrowUp"] = Key.Up, ["ArrowDown"] = Key.Down,
    };

    public static bool TryParse(string name, out Key key)
    {
        if (Aliases.TryGetValue(name, out key)) return true;
        // A single digit means the key with that digit, so "7" is Digit0 + 7, which relies on the
        // digit keys being consecutive in Key.
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) { key = Key.Digit0 + (name[0] - '0'); return true; }
        // Enum.TryParse also accepts numeric values, so names made up of digits alone, like "65",
        // are refused first. IsDefined then drops parsed values that match no named key.
        return !name.All(char.IsAsciiDigit) && Enum.TryParse(name, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key);
    }
}
