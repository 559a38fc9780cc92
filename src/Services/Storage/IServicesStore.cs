using ZizuziVedi.Services.Contract;

namespace ZizuziVedi.Services.Storage;

/// <summary>
/// Everything the services keep. Implementations differ only in the database behind them and must
/// behave the same way; the shared test suite runs against each.
/// </summary>
internal interface IServicesStore
{
    Task MigrateAsync(CancellationToken ct);

    Task CreatePlayerAsync(string playerId, DateTime now, CancellationToken ct);
    Task<PlayerProfile?> GetPlayerAsync(string playerId, CancellationToken ct);

    /// <summary>Sets the player's name to <paramref name="baseName"/> plus "#" and the player's four-digit suffix, drawing the suffix on first use.</summary>
    Task<string> SetPlayerNameAsync(string playerId, string baseName, Func<string> drawSuffix, CancellationToken ct);

    Task CreateSessionAsync(string tokenHash, string playerId, DateTime now, DateTime expiresAt, CancellationToken ct);
    Task<StoredSession?> FindSessionAsync(string tokenHash, CancellationToken ct);
    Task TouchSessionAsync(string tokenHash, DateTime now, DateTime expiresAt, CancellationToken ct);

    Task<bool> BoardExistsAsync(string boardId, CancellationToken ct);

    /// <summary>
    /// Keeps <paramref name="score"/> if it beats the player's best and returns the player's entry
    /// afterwards; null only when a reset emptied the board in between.
    /// </summary>
    Task<LeaderboardEntry?> SubmitScoreAsync(string boardId, string playerId, double score, string? metadataJson, DateTime now, CancellationToken ct);
    Task<LeaderboardEntry?> GetEntryAsync(string boardId, string playerId, CancellationToken ct);

    /// <summary>Up to <paramref name="rangeLimit"/> entries above the player, the player, and up to as many below; null when the player has no entry.</summary>
    Task<IReadOnlyList<LeaderboardEntry>?> GetRangeAsync(string boardId, string playerId, int rangeLimit, CancellationToken ct);
    Task<(long Total, IReadOnlyList<LeaderboardEntry> Entries)> GetPageAsync(string boardId, int offset, int limit, CancellationToken ct);
    Task<IReadOnlyList<LeaderboardEntry>> GetEntriesOfPlayersAsync(string boardId, IReadOnlyCollection<string> playerIds, CancellationToken ct);

    /// <summary>Archives the board's entries as a new version, empties the board and returns the version id; null for an unknown board.</summary>
    Task<string?> ResetBoardAsync(string boardId, DateTime now, CancellationToken ct);
    Task<IReadOnlyList<LeaderboardVersion>> GetVersionsAsync(string boardId, CancellationToken ct);
    Task<(long Total, IReadOnlyList<LeaderboardEntry> Entries)?> GetVersionPageAsync(string boardId, string versionId, int offset, int limit, CancellationToken ct);
    Task<LeaderboardEntry?> GetVersionEntryAsync(string boardId, string versionId, string playerId, CancellationToken ct);

    /// <summary>Writes every item (overwriting); false, writing nothing, if the player would then hold more than <paramref name="maxKeys"/> keys.</summary>
    Task<bool> SaveItemsAsync(string playerId, IReadOnlyList<KeyValuePair<string, string>> items, int maxKeys, DateTime now, CancellationToken ct);
    Task<IReadOnlyDictionary<string, string>> LoadItemsAsync(string playerId, IReadOnlyCollection<string> keys, CancellationToken ct);
    Task DeleteItemAsync(string playerId, string key, CancellationToken ct);
    Task<IReadOnlyList<string>> ListKeysAsync(string playerId, CancellationToken ct);
}

internal sealed record StoredSession(string PlayerId, DateTime LastUsedAt, DateTime ExpiresAt);
