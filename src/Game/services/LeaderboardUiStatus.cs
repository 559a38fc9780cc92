using ZizuziVedi.Engine;
using ZizuziVedi.Services.Contract;

namespace ZizuziVedi.Game.Services;

/// <summary>
/// The leaderboard screen's state line: "loading" while its two queries are out, and, once both have
/// ended with no row to show because the player is not on the board yet, the empty-board message.
/// Other failures (unreachable services) leave the screen without a message.
/// </summary>
public sealed class LeaderboardUiStatus : Component
{
    public SceneObject loadingText = null!;
    public SceneObject emptyText = null!;

    private static readonly string[] Queries = [nameof(Leaderboards.GetPlayerScore), nameof(Leaderboards.GetPlayerRange)];

    private readonly HashSet<string> _pending = [];
    private Leaderboards? _leaderboards;
    private bool _anyRow;
    private bool _unexplainedFailure;

    protected override void OnFirstActive()
    {
        emptyText.SetActive(false);
        _leaderboards = Leaderboards.Instance;
        if (_leaderboards == null)
        {
            loadingText.SetActive(false);
            return;
        }
        _pending.UnionWith(Queries);
        loadingText.SetActive(true);
        _leaderboards.OnGetPlayersScore += PlayerAnswered;
        _leaderboards.OnGetOtherPlayersScore += RangeAnswered;
        _leaderboards.OnCallFailed += CallFailed;
    }

    protected override void OnRemoved()
    {
        if (_leaderboards == null) return;
        _leaderboards.OnGetPlayersScore -= PlayerAnswered;
        _leaderboards.OnGetOtherPlayersScore -= RangeAnswered;
        _leaderboards.OnCallFailed -= CallFailed;
    }

    private void PlayerAnswered(LeaderboardEntry _) => Ended(nameof(Leaderboards.GetPlayerScore), rows: true);

    private void RangeAnswered(IReadOnlyList<LeaderboardEntry> entries) => Ended(nameof(Leaderboards.GetPlayerRange), rows: entries.Count > 0);

    private void CallFailed(LeaderboardCallFailure failure)
    {
        if (!_pending.Contains(failure.Operation)) return;
        // 404: the player has no entry on the board yet.
        if (failure.Error.StatusCode != 404) _unexplainedFailure = true;
        Ended(failure.Operation, rows: false);
    }

    private void Ended(string query, bool rows)
    {
        if (!_pending.Remove(query)) return;
        _anyRow |= rows;
        if (_pending.Count > 0) return;
        loadingText.SetActive(false);
        emptyText.SetActive(!_anyRow && !_unexplainedFailure);
    }
}
