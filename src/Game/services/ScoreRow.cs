using ZizuziVedi.Services.Contract;

namespace ZizuziVedi.Game.Services;

/// <summary>What a leaderboard row shows of an entry: the score cut to a whole number, the rank counted from 1, the name without its "#" tag.</summary>
public readonly record struct ScoreRow(int Score, int Rank, string PlayerName)
{
    public static ScoreRow From(LeaderboardEntry entry) =>
        new(TruncatedScore(entry.Score), entry.Rank + 1, NameWithoutTag(entry.PlayerName));

    /// <summary>The score truncated toward zero (37.9 → 37, −2.5 → −2), held within the range of an int.</summary>
    public static int TruncatedScore(double score) =>
        double.IsNaN(score) ? 0 : (int)Math.Clamp(Math.Truncate(score), int.MinValue, int.MaxValue);

    /// <summary>
    /// What a row shows for a player who never chose a name (or whose name is blank before its "#" tag): "Player"
    /// in the current language and the first four letters or digits of the player's id, so rows stay told apart.
    /// </summary>
    public static string FallbackName(string? playerId)
    {
        var tag = new string((playerId ?? "").Where(char.IsAsciiLetterOrDigit).Take(4).ToArray()).ToUpperInvariant();
        return Frontend.Lang.Pick("Player ", "玩家 ") + (tag.Length > 0 ? tag : "?");
    }

    /// <summary>The row of an entry as the screen shows it: <see cref="From"/>, with <see cref="FallbackName"/> for a blank name.</summary>
    public static ScoreRow Shown(LeaderboardEntry entry)
    {
        var row = From(entry);
        return string.IsNullOrWhiteSpace(row.PlayerName) ? row with { PlayerName = FallbackName(entry.PlayerId) } : row;
    }

    /// <summary>The name up to its first "#"; a name without one whole; no name at all as empty.</summary>
    public static string NameWithoutTag(string? playerName)
    {
        if (playerName == null) return "";
        var hash = playerName.IndexOf('#', StringComparison.Ordinal);
        return hash < 0 ? playerName : playerName[..hash];
    }
}
