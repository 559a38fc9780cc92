using System.Text;
using System.Text.RegularExpressions;

namespace ZizuziVedi.Services.Server;

/// <summary>What the API accepts as names, keys and scores.</summary>
internal static partial class InputRules
{
    [GeneratedRegex("^[A-Za-z0-9_-]{1,255}$", RegexOptions.CultureInvariant)]
    private static partial Regex SaveKeyPattern();

    public static bool IsSaveKey(string key) => SaveKeyPattern().IsMatch(key);

    public static bool IsPlayerName(string name)
    {
        int characters = 0;
        foreach (var rune in name.EnumerateRunes())
        {
            if (Rune.IsControl(rune))
            {
                return false;
            }
            characters++;
        }
        return characters is >= 1 and <= ServicesLimits.MaxNameLength;
    }

    public static bool IsScore(double score) => double.IsFinite(score) && Math.Abs(score) <= ServicesLimits.MaxAbsScore;
}
