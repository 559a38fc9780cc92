/*
 * Keeps the rows of players and sessions. Single-statement writes and the longer rename all go
 * through WriteAsync, while lookups read on a connection of their own, outside a transaction. A
 * rename is the one change here that reaches beyond its row: once the row is written, the new name
 * is passed to the board orders held in memory, which show names without reading the player table.
 */
using ZizuziVedi.Services.Contract;

namespace ZizuziVedi.Services.Storage;

internal sealed partial class SqlServicesStore
{
    private const string PlayerNameSql = "SELECT player_name FROM player WHERE player_id = @player";

    public Task CreatePlayerAsync(string playerId, DateTime now, CancellationToken ct) =>
        WriteAsync((c, tx) => ExecuteAsync(c, tx,
            "INSERT INTO player (player_id, created_at) VALUES (@player, @now)", ct,
            ("player", playerId), ("now", ToUnixMs(now))), ct);

    /// <summary>
    /// Null means there is no such player; a profile whose name is null is a player whose row holds
    /// no name yet.
    /// </summary>
    public async Task<PlayerProfile?> GetPlayerAsync(string playerId, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        var command = Command(connection, null, PlayerNameSql, ("player", playerId));
        await using var reader = await command.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct))
        {
            return null;
        }
        return new PlayerProfile(playerId, reader.IsDBNull(0) ? null : reader.GetString(0));
    }

    /// <summary>
    /// Sets the name to the base, "#" and the player's suffix, and returns it in full. The suffix
    /// is drawn once and then kept: a player stored with suffix 1234 who takes the base name Bob
    /// becomes Bob#1234, whatever drawSuffix would give.
    /// </summary>
    public async Task<string> SetPlayerNameAsync(string playerId, string baseName, Func<string> drawSuffix, CancellationToken ct)
    {
        string name = await WriteAsync(async (c, tx) =>
        {
            // The lock comes before the suffix is read, so two renames of one player cannot both
            // find none stored and draw different ones.
            await LockPlayerAsync(c, tx, playerId, ct);
            var stored = await Command(c, tx, "SELECT name_suffix FROM player WHERE player_id = @player", ("player", playerId)).ExecuteScalarAsync(ct);
            string suffix = stored as string ?? drawSuffix();
            string fullName = baseName + "#" + suffix;
            await ExecuteAsync(c, tx, "UPDATE player SET player_name = @name, name_suffix = @suffix WHERE player_id = @player", ct,
                ("name", fullName), ("suffix", suffix), ("player", playerId));
            return fullName;
        }, ct, fullName => _live?.Rename(playerId, fullName));
        await CatchUpFollowedAsync(ct);
        return name;
    }

    public Task CreateSessionAsync(string tokenHash, string playerId, DateTime now, DateTime expiresAt, CancellationToken ct) =>
        WriteAsync((c, tx) => ExecuteAsync(c, tx,
            "INSERT INTO session (token_hash, player_id, created_at, last_used_at, expires_at) VALUES (@hash, @player, @now, @now, @expires)", ct,
            ("hash", tokenHash), ("player", playerId), ("now", ToUnixMs(now)), ("expires", ToUnixMs(expiresAt))), ct);

    /// <summary>
    /// Expiry is not checked here: a session past its end is still returned, with the time for the
    /// caller to compare.
    /// </summary>
    public async Task<StoredSession?> FindSessionAsync(string tokenHash, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        var command = Command(connection, null,
            "SELECT player_id, last_used_at, expires_at FROM session WHERE token_hash = @hash", ("hash", tokenHash));
        await using var reader = await command.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct))
        {
            return null;
        }
        return new StoredSession(reader.GetString(0), FromUnixMs(reader.GetInt64(1)), FromUnixMs(reader.GetInt64(2)));
    }

    /// <summary>
    /// A hash with no session updates no row and raises no error.
    /// </summary>
    public Task TouchSessionAsync(string tokenHash, DateTime now, DateTime expiresAt, CancellationToken ct) =>
        WriteAsync((c, tx) => ExecuteAsync(c, tx,
            "UPDATE session SET last_used_at = @now, expires_at = @expires WHERE token_hash = @hash", ct,
            ("now", ToUnixMs(now)), ("expires", ToUnixMs(expiresAt)), ("hash", tokenHash)), ct);
}
