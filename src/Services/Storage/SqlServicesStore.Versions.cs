/*
 * Closes a board's period by archiving its entries as a version, and answers questions about past
 * versions. A reset copies, deletes and stamps the new period in one transaction, and the board's
 * order in memory is emptied only after that. Ranks are fixed in the archive, so later reads page
 * by them instead of sorting scores again. Player names are not archived but joined in at read
 * time, so an old version shows a player's present name.
 */
using System.Data.Common;
using ZizuziVedi.Services.Contract;

namespace ZizuziVedi.Services.Storage;

internal sealed partial class SqlServicesStore
{
    /// <summary>
    /// ReadVersionEntriesAsync reads these columns by position, so a change of order here must be
    /// made there too.
    /// </summary>
    private const string VersionEntryColumns = "v.player_id, p.player_name, v.score, v.rank, v.updated_at, v.metadata";
    /// <summary>
    /// The left join keeps an archived entry whose player row is missing; its name is then null.
    /// </summary>
    private const string VersionEntrySource = "lb_version_entry v LEFT JOIN player p ON p.player_id = v.player_id";

    /// <summary>
    /// Returns the id of the new version, or null, with nothing archived, when the board has no row
    /// or no period start. A board without entries is still reset and gets a version with a count
    /// of 0.
    /// </summary>
    public async Task<string?> ResetBoardAsync(string boardId, DateTime now, CancellationToken ct)
    {
        string? reset = await WriteAsync<string?>(async (c, tx) =>
        {
            // Where the dialect has a lock statement it runs first, so the period start and the
            // entries are read with the lock already held.
            if (dialect.LockBoardsForResetSql is { } lockSql)
            {
                await ExecuteAsync(c, tx, lockSql, ct);
            }
            var value = await Command(c, tx, "SELECT period_start FROM leaderboard WHERE board_id = @board", ("board", boardId)).ExecuteScalarAsync(ct);
            // A missing row gives null and an empty column gives DBNull; both count as no period
            // to close.
            long? periodStart = value is null or DBNull ? null : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
            if (periodStart is null)
            {
                return null;
            }
            string versionId = Guid.NewGuid().ToString("N");
            long seq = await NextSequenceAsync(c, tx, ct);
            var board = ("board", (object?)boardId);
            // ROW_NUMBER starts at 1, so the subtraction makes the best entry rank 0. Equal scores
            // share no rank: 90, 70 and 70 become 0, 1 and 2, the higher tb of the two 70s coming
            // first. The number of rows copied is stored below as the version's entry count.
            int archived = await ExecuteAsync(c, tx,
                $"""
                INSERT INTO lb_version_entry (version_id, rank, player_id, score, updated_at, metadata)
                SELECT @version, ROW_NUMBER() OVER (ORDER BY bucket DESC, score DESC, tb DESC) - 1, player_id, score, updated_at, metadata
                FROM lb_entry WHERE board_id = @board
                """, ct, board, ("version", versionId));
            // Must follow the copy, which reads these same rows.
            await ExecuteAsync(c, tx, "DELETE FROM lb_entry WHERE board_id = @board", ct, board);
            if (_live is null)
            {
                await ExecuteAsync(c, tx, "DELETE FROM lb_count WHERE board_id = @board", ct, board);
            }
            await ExecuteAsync(c, tx,
                "INSERT INTO lb_version (version_id, board_id, seq, started_at, ended_at, entry_count) VALUES (@version, @board, @seq, @start, @now, @count)",
                ct, board, ("version", versionId), ("seq", seq), ("start", periodStart.Value), ("now", ToUnixMs(now)), ("count", (long)archived));
            // The new period starts at the very time the version ended, so periods join without a
            // gap.
            await ExecuteAsync(c, tx, "UPDATE leaderboard SET period_start = @now WHERE board_id = @board", ct, board, ("now", ToUnixMs(now)));
            return versionId;
        }, ct, versionId =>
        {
            // A null id means no row changed, so the order in memory still holds. A board not
            // loaded needs no clearing, as its order is read from the rows later.
            if (versionId is not null)
            {
                _live?.Loaded(boardId)?.Clear();
            }
        });
        if (reset is not null)
        {
            await CatchUpFollowedAsync(ct);
        }
        return reset;
    }

    /// <summary>
    /// Newest first by sequence number rather than by end time, so versions that ended in the same
    /// millisecond still have a fixed order.
    /// </summary>
    public async Task<IReadOnlyList<LeaderboardVersion>> GetVersionsAsync(string boardId, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        var command = Command(connection, null,
            "SELECT version_id, started_at, ended_at FROM lb_version WHERE board_id = @board ORDER BY seq DESC", ("board", boardId));
        await using var reader = await command.ExecuteReaderAsync(ct);
        var versions = new List<LeaderboardVersion>();
        while (await reader.ReadAsync(ct))
        {
            versions.Add(new LeaderboardVersion(reader.GetString(0), FromUnixMs(reader.GetInt64(1)), FromUnixMs(reader.GetInt64(2))));
        }
        return versions;
    }

    /// <summary>
    /// Null when the board has no such version, including when the id belongs to another board. An
    /// offset past the end gives the total with an empty list.
    /// </summary>
    public Task<(long Total, IReadOnlyList<LeaderboardEntry> Entries)?> GetVersionPageAsync(string boardId, string versionId, int offset, int limit, CancellationToken ct) =>
        ReadAsync<(long, IReadOnlyList<LeaderboardEntry>)?>(async (c, tx) =>
        {
            var count = Command(c, tx, "SELECT entry_count FROM lb_version WHERE version_id = @version AND board_id = @board",
                ("version", versionId), ("board", boardId));
            var total = await count.ExecuteScalarAsync(ct);
            if (total is null or DBNull)
            {
                return null;
            }
            // Ranks run from 0 without gaps, so the rank itself serves as the offset: offset 20
            // with limit 10 returns ranks 20 to 29.
            var entries = await ReadVersionEntriesAsync(c, tx,
                $"SELECT {VersionEntryColumns} FROM {VersionEntrySource} WHERE v.version_id = @version AND v.rank >= @offset ORDER BY v.rank {dialect.Limit("limit")}",
                ct, limit, ("version", versionId), ("offset", (long)offset), ("limit", limit));
            return (Convert.ToInt64(total, System.Globalization.CultureInfo.InvariantCulture), entries);
        }, ct);

    /// <summary>
    /// The join to lb_version ties the version to the board, so a version id of another board finds
    /// nothing.
    /// </summary>
    public async Task<LeaderboardEntry?> GetVersionEntryAsync(string boardId, string versionId, string playerId, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        var entries = await ReadVersionEntriesAsync(connection, null,
            $"""
            SELECT {VersionEntryColumns} FROM {VersionEntrySource}
            JOIN lb_version lv ON lv.version_id = v.version_id
            WHERE v.version_id = @version AND lv.board_id = @board AND v.player_id = @player
            """,
            ct, 1, ("version", versionId), ("board", boardId), ("player", playerId));
        return entries.Count == 0 ? null : entries[0];
    }

    private static async Task<List<LeaderboardEntry>> ReadVersionEntriesAsync(ConnectionLease c, DbTransaction? tx, string sql, CancellationToken ct, int maxRows, params (string, object?)[] args)
    {
        var command = Command(c, tx, sql, args);
        await using var reader = await command.ExecuteReaderAsync(ct);
        var entries = new List<LeaderboardEntry>();
        // The count is tested before the read, so no row beyond maxRows is fetched from the
        // reader.
        while (entries.Count < maxRows && await reader.ReadAsync(ct))
        {
            entries.Add(new LeaderboardEntry(
                reader.GetString(0),
                reader.IsDBNull(1) ? null : reader.GetString(1),
                (int)reader.GetInt64(3),
                reader.GetDouble(2),
                null,
                FromUnixMs(reader.GetInt64(4)),
                ParseMetadata(reader.IsDBNull(5) ? null : reader.GetString(5))));
        }
        return entries;
    }
}
