using System.Text;
using System.Text.Json;
using ZizuziVedi.Services.Contract;

namespace ZizuziVedi.Services.Client;

public sealed partial class ServicesClient
{
    /// <summary>Submits a score; the board keeps the player's best. Returns the player's entry afterwards.</summary>
    public Task<LeaderboardEntry> AddScoreAsync(string boardId, double score, CancellationToken ct = default) =>
        AddScoreAsync(boardId, score, null, ct);

    /// <summary>Submits a score with metadata (any JSON, kept with the score when it becomes the best).</summary>
    /// <exception cref="ArgumentOutOfRangeException">for NaN or an infinity, which JSON cannot carry.</exception>
    public Task<LeaderboardEntry> AddScoreAsync(string boardId, double score, JsonElement? metadata, CancellationToken ct = default)
    {
        if (!double.IsFinite(score))
        {
            throw new ArgumentOutOfRangeException(nameof(score), score, "a score must be a finite number");
        }
        return SendAsync<LeaderboardEntry>(HttpMethod.Post, $"{Board(boardId)}/scores",
            metadata is null ? new { score } : new { score, metadata }, ct);
    }

    /// <summary>One page of the board in rank order; the server's defaults (offset 0, limit 10) where null.</summary>
    public Task<ScoresPage> GetScoresAsync(string boardId, int? offset = null, int? limit = null, CancellationToken ct = default) =>
        SendAsync<ScoresPage>(HttpMethod.Get, $"{Board(boardId)}/scores{PageQuery(offset, limit)}", null, ct);

    /// <summary>The player's entry; fails with status 404 when the player has none.</summary>
    public Task<LeaderboardEntry> GetPlayerScoreAsync(string boardId, CancellationToken ct = default) =>
        SendAsync<LeaderboardEntry>(HttpMethod.Get, $"{Board(boardId)}/scores/me", null, ct);

    /// <summary>Up to <paramref name="rangeLimit"/> entries above the player, the player and as many below, in board order.</summary>
    public Task<EntryList> GetPlayerRangeAsync(string boardId, int? rangeLimit = null, CancellationToken ct = default) =>
        SendAsync<EntryList>(HttpMethod.Get,
            $"{Board(boardId)}/scores/me/range{(rangeLimit is { } n ? FormattableString.Invariant($"?rangeLimit={n}") : "")}", null, ct);

    /// <summary>The entries of the given players in board order; players without an entry are left out.</summary>
    public Task<EntryList> GetScoresByPlayerIdsAsync(string boardId, IEnumerable<string> playerIds, CancellationToken ct = default) =>
        SendAsync<EntryList>(HttpMethod.Post, $"{Board(boardId)}/scores/players", new { playerIds = playerIds.ToList() }, ct, idempotent: true);

    /// <summary>The archived versions of the board, newest first.</summary>
    public Task<VersionList> GetVersionsAsync(string boardId, CancellationToken ct = default) =>
        SendAsync<VersionList>(HttpMethod.Get, $"{Board(boardId)}/versions", null, ct);

    public Task<ScoresPage> GetVersionScoresAsync(string boardId, string versionId, int? offset = null, int? limit = null, CancellationToken ct = default) =>
        SendAsync<ScoresPage>(HttpMethod.Get, $"{Board(boardId)}/versions/{Escape(versionId)}/scores{PageQuery(offset, limit)}", null, ct);

    public Task<LeaderboardEntry> GetPlayerVersionScoreAsync(string boardId, string versionId, CancellationToken ct = default) =>
        SendAsync<LeaderboardEntry>(HttpMethod.Get, $"{Board(boardId)}/versions/{Escape(versionId)}/scores/me", null, ct);

    private static string Board(string boardId) => $"v1/leaderboards/{Escape(boardId)}";

    private static string PageQuery(int? offset, int? limit)
    {
        var query = new StringBuilder();
        if (offset is { } o)
        {
            query.Append(FormattableString.Invariant($"offset={o}"));
        }
        if (limit is { } l)
        {
            query.Append(query.Length > 0 ? "&" : "").Append(FormattableString.Invariant($"limit={l}"));
        }
        return query.Length > 0 ? "?" + query : "";
    }
}
