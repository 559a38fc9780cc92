using ZizuziVedi.Engine;
using ZizuziVedi.Services.Contract;

namespace ZizuziVedi.Game.Services;

public sealed partial class Leaderboards
{
    /// <summary>Leaderboard version read by the version queries; set by <see cref="GetVersions"/>.</summary>
    public string VersionId { get; private set; } = "";

    /// <summary>Page offset of the paginated queries (which set it to 10).</summary>
    public int Offset { get; set; }

    /// <summary>Page size of the paginated queries (which set it to 10).</summary>
    public int Limit { get; set; }

    /// <summary>How many neighbours on each side <see cref="GetPlayerRange"/> asks for.</summary>
    public int RangeLimit { get; } = 5;

    /// <summary>Players asked for by <see cref="GetScoresByPlayerIds"/>.</summary>
    public List<string> FriendIds { get; set; } = [];

    /// <summary>Asks for the player's own entry; <see cref="OnGetPlayersScore"/> brings it.</summary>
    public void GetPlayerScore() => Call(nameof(GetPlayerScore), async () =>
    {
        var entry = await Client.GetPlayerScoreAsync(LeaderboardId);
        Listeners.Raise(OnGetPlayersScore, entry, nameof(OnGetPlayersScore));
    });

    /// <summary>Asks for the entries around the player; <see cref="OnGetOtherPlayersScore"/> brings them.</summary>
    public void GetPlayerRange() => Call(nameof(GetPlayerRange), async () =>
    {
        var answer = await Client.GetPlayerRangeAsync(LeaderboardId, RangeLimit);
        Listeners.Raise(OnGetOtherPlayersScore, answer.Results, nameof(OnGetOtherPlayersScore));
    });

    public void GetScores() => Call(nameof(GetScores), async () =>
        Log.Info(ServiceCall.Json(await Client.GetScoresAsync(LeaderboardId))));

    public void GetPaginatedScores()
    {
        Offset = 10;
        Limit = 10;
        int offset = Offset, limit = Limit;
        Call(nameof(GetPaginatedScores), async () =>
            Log.Info(ServiceCall.Json(await Client.GetScoresAsync(LeaderboardId, offset, limit))));
    }

    public void GetScoresByPlayerIds()
    {
        var ids = FriendIds.ToList();
        Call(nameof(GetScoresByPlayerIds), async () =>
            Log.Info(ServiceCall.Json(await Client.GetScoresByPlayerIdsAsync(LeaderboardId, ids))));
    }

    /// <summary>Logs the board's versions and takes the first (the newest) as <see cref="VersionId"/>.</summary>
    public void GetVersions() => Call(nameof(GetVersions), async () =>
    {
        var answer = await Client.GetVersionsAsync(LeaderboardId);
        if (answer.Versions.Count > 0) VersionId = answer.Versions[0].Id;
        Log.Info(ServiceCall.Json(answer));
    });

    public void GetVersionScores()
    {
        var versionId = VersionId;
        Call(nameof(GetVersionScores), async () =>
            Log.Info(ServiceCall.Json(await Client.GetVersionScoresAsync(LeaderboardId, versionId))));
    }

    public void GetPaginatedVersionScores()
    {
        Offset = 10;
        Limit = 10;
        string versionId = VersionId;
        int offset = Offset, limit = Limit;
        Call(nameof(GetPaginatedVersionScores), async () =>
            Log.Info(ServiceCall.Json(await Client.GetVersionScoresAsync(LeaderboardId, versionId, offset, limit))));
    }

    public void GetPlayerVersionScore()
    {
        var versionId = VersionId;
        Call(nameof(GetPlayerVersionScore), async () =>
            Log.Info(ServiceCall.Json(await Client.GetPlayerVersionScoreAsync(LeaderboardId, versionId))));
    }
}
