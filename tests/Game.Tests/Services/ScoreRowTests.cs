/*
 * Checks how ScoreRow turns a leaderboard entry into what is shown: From converts name, score and
 * rank, and Shown also replaces a missing name.
 */
using ZizuziVedi.Game.Services;
using ZizuziVedi.Services.Contract;

namespace ZizuziVedi.Game.Tests.Services;

public sealed class ScoreRowTests
{
    private static LeaderboardEntry Entry(string? name, int rank, double score) =>
        new("p-1", name, rank, score, null, DateTime.UnixEpoch, null);

    [Theory]
    [InlineData("Alice#1234", "Alice")]
    [InlineData("Bob", "Bob")]
    [InlineData("a#b#c", "a")]
    [InlineData("#0042", "")]
    [InlineData("Zoë 小明#0001", "Zoë 小明")]
    [InlineData(null, "")]
    public void The_name_is_cut_at_its_first_hash(string? name, string shown) =>
        Assert.Equal(shown, ScoreRow.From(Entry(name, 0, 0)).PlayerName);

    /// <summary>
    /// The fraction is dropped, so -2.5 gives -2 where rounding down would give -3. Scores beyond
    /// the int range stop at int.MaxValue, and NaN becomes 0.
    /// </summary>
    [Theory]
    [InlineData(37.9, 37)]
    [InlineData(-2.5, -2)]
    [InlineData(90.0, 90)]
    [InlineData(0.99, 0)]
    [InlineData(-0.5, 0)]
    [InlineData(1e9, 1_000_000_000)]
    [InlineData(1e12, int.MaxValue)]
    [InlineData(double.NaN, 0)]
    public void The_score_is_truncated_toward_zero(double score, int shown) =>
        Assert.Equal(shown, ScoreRow.From(Entry("a", 0, score)).Score);

    /// <summary>
    /// The services count ranks from zero, so the leader's 0 is shown as 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(4, 5)]
    [InlineData(999_999, 1_000_000)]
    public void The_rank_is_shown_counted_from_one(int rank, int shown) =>
        Assert.Equal(shown, ScoreRow.From(Entry("a", rank, 1)).Rank);

    /// <summary>
    /// The fallback takes up to four letters or digits of the id in upper case: f-9_x gives F9X,
    /// and an empty id gives a question mark. A name of only spaces before the hash counts as
    /// missing.
    /// </summary>
    [Theory]
    [InlineData("Alice#1234", "a1b2c3d4", "Alice")]
    [InlineData("#0042", "a1b2c3d4", "Player A1B2")]
    [InlineData(null, "f-9_x", "Player F9X")]
    [InlineData("   #7", "", "Player ?")]
    public void A_player_without_a_name_is_shown_by_a_readable_fallback(string? name, string playerId, string shown)
    {
        using var rt = new HeadlessGame(frameTime: 0.05f);
        new ZizuziVedi.Engine.SceneObject("Lang").AddComponent<ZizuziVedi.Game.Frontend.Lang>();
        Assert.Equal(shown, ScoreRow.Shown(new LeaderboardEntry(playerId, name, 0, 1, null, DateTime.UnixEpoch, null)).PlayerName);
    }
}
