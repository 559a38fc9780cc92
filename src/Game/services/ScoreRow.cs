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

    /// <summary>The name up to its first "#"; a name without one whole; no name at all as empty.</summary>
    public static string NameWithoutTag(string? playerName)
    {
        if (playerName == null) return "";
        var hash = playerName.IndexOf('#', StringComparison.Ordinal);
        return hash < 0 ? playerName : playerName[..hash];
    }
}
