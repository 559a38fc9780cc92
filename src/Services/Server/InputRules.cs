using System.Text.RegularExpressions;

namespace ZizuziVedi.Services.Server;

/// <summary>What the API accepts as keys and scores; display names follow <see cref="Shared.DisplayNameRule"/>.</summary>
internal static partial class InputRules
{
    [GeneratedRegex("^[A-Za-z0-9_-]{1,255}$", RegexOptions.CultureInvariant)]
    private static partial Regex SaveKeyPattern();

    public static bool IsSaveKey(string key) => SaveKeyPattern().IsMatch(key);

    public static bool IsScore(double score) => double.IsFinite(score) && Math.Abs(score) <= ServicesLimits.MaxAbsScore;
}
