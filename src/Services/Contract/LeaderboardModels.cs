using System.Text.Json;

namespace ZizuziVedi.Services.Contract;

/// <summary>One player's row on a leaderboard. <see cref="Rank"/> counts from 0.</summary>
public sealed record LeaderboardEntry(
    string PlayerId,
    string? PlayerName,
    int Rank,
    double Score,
    string? Tier,
    DateTime UpdatedTime,
    JsonElement? Metadata);

public sealed record ScoresPage(int Offset, int Limit, long Total, IReadOnlyList<LeaderboardEntry> Results);

public sealed record EntryList(IReadOnlyList<LeaderboardEntry> Results);

/// <summary>An archived state of a board: the entries it had between <see cref="Start"/> and <see cref="End"/>.</summary>
public sealed record LeaderboardVersion(string Id, DateTime Start, DateTime End);

public sealed record VersionList(IReadOnlyList<LeaderboardVersion> Versions);

public sealed record ResetResult(string VersionId);
