using ZizuziVedi.Engine;
using ZizuziVedi.Services.Contract;

namespace ZizuziVedi.Game.Services;

/// <summary>
/// The leaderboard screen: when it first becomes active it asks <see cref="Leaderboards.Instance"/> for the
/// player's own entry and for the entries around the player, and fills the rows as the answers arrive, in
/// either order. A failed query leaves its rows as they were. To refresh, the screen is made again.
/// </summary>
public sealed class LeaderboardUi : Component
{
    /// <summary>Parent of the other players' rows; everything under it is the list.</summary>
    public SceneObject otherCotainer = null!;

    /// <summary>Copied once for every row of the list.</summary>
    public ScoreInfo otherRowTemplate = null!;

    /// <summary>The player's own row, filled in place and shown once the player's entry arrives.</summary>
    public ScoreInfo myRow = null!;

    public Leaderboards? leaderboards;

    protected override void OnFirstActive()
    {
        leaderboards = Leaderboards.Instance;
        if (leaderboards == null) return;
        leaderboards.OnGetPlayersScore += DataPlayerToUi;
        leaderboards.OnGetOtherPlayersScore += DataOthersToUi;
        leaderboards.GetPlayerScore();
        leaderboards.GetPlayerRange();
    }

    protected override void OnRemoved()
    {
        if (leaderboards == null) return;
        leaderboards.OnGetPlayersScore -= DataPlayerToUi;
        leaderboards.OnGetOtherPlayersScore -= DataOthersToUi;
    }

    public void DataPlayerToUi(LeaderboardEntry entry)
    {
        myRow.SetData(ScoreRow.Shown(entry));
        myRow.SceneObject.SetActive(true);
    }

    /// <summary>Replaces the list with one row per entry, in the order given.</summary>
    public void DataOthersToUi(IReadOnlyList<LeaderboardEntry> entries)
    {
        foreach (var child in otherCotainer.Transform.Children.ToArray()) child.SceneObject.RemoveNow();
        var playerId = leaderboards?.PlayerId;
        foreach (var entry in entries)
        {
            var copy = SceneObject.Instantiate(otherRowTemplate.SceneObject, otherCotainer.Transform);
            copy.Name = "otherRow";
            copy.SetActive(true);
            var row = copy.GetComponent<ScoreInfo>()!;
            row.SetData(ScoreRow.Shown(entry));
            row.MarkAsOwn(playerId != null && entry.PlayerId == playerId);
        }
    }
}
