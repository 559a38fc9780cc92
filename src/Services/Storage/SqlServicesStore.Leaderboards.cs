using System.Collections.Concurrent;
using System.Data.Common;
using System.Text.Json;
using ZizuziVedi.Services.Contract;
using ZizuziVedi.Services.Storage.Memory;

namespace ZizuziVedi.Services.Storage;

internal sealed partial class SqlServicesStore
{
    private const string EntryColumns = "e.player_id, p.player_name, e.score, e.bucket, e.tb, e.updated_at, e.metadata";
    private const string EntrySource = "lb_entry e LEFT JOIN player p ON p.player_id = e.player_id";
    private const string BoardOrderDescending = "e.bucket DESC, e.score DESC, e.tb DESC";

    /// <summary>Below this offset a page is read with a plain OFFSET; beyond it the counts skip ahead.</summary>
    private const int DirectOffsetLimit = 2000;

    /// <summary>The most entries a range asks for on either side.</summary>
    private const int MaxRangeRows = 50;

    /// <summary>
    /// The player's entry with its rank (side 0), and up to @n entries above it (side 1) and below it
    /// (side 2), each side read by one index seek from the entry's position: one statement, for a
    /// database a round trip away. The position is given as single values, which both planners can
    /// seek an index by (a join on it they would scan).
    /// </summary>
    private readonly string _rangeSql = $"""
        WITH me AS MATERIALIZED (
            SELECT {EntryColumns}, {RankOfEntry} AS my_rank FROM {EntrySource} WHERE e.board_id = @board AND e.player_id = @player)
        SELECT me.*, 0 AS side FROM me
        UNION ALL
        {RangeSides(MyPosition, dialect)}
        """;

    /// <summary>
    /// Up to @n entries above <paramref name="position"/> (side 1) and below it (side 2). Each side has a
    /// fixed inner limit: PostgreSQL plans a bare bound limit as a tenth of the table, finds that plan too
    /// dear to keep and plans the statement anew on every call; the outer bound limit stops the reading
    /// after @n rows all the same.
    /// </summary>
    private static string RangeSides(string position, SqlDialect dialect) => $"""
        SELECT * FROM (SELECT * FROM (
            SELECT {EntryColumns}, 0, 1 FROM {EntrySource}
            WHERE e.board_id = @board AND (e.bucket, e.score, e.tb) > {position}
            ORDER BY e.bucket, e.score, e.tb LIMIT {MaxRangeRows}) AS nearest {dialect.Limit("n")}) AS above
        UNION ALL
        SELECT * FROM (SELECT * FROM (
            SELECT {EntryColumns}, 0, 2 FROM {EntrySource}
            WHERE e.board_id = @board AND (e.bucket, e.score, e.tb) < {position}
            ORDER BY {BoardOrderDescending} LIMIT {MaxRangeRows}) AS nearest {dialect.Limit("n")}) AS below
        """;

    private const string MyPosition = "((SELECT bucket FROM me), (SELECT score FROM me), (SELECT tb FROM me))";

    private readonly ConcurrentDictionary<string, bool> _knownBoards = new(StringComparer.Ordinal);

    public async Task<bool> BoardExistsAsync(string boardId, CancellationToken ct)
    {
        if (_knownBoards.ContainsKey(boardId))
        {
            return true;
        }
        await using var connection = await OpenAsync(ct);
        bool exists = await ScalarInt64Async(connection, null, "SELECT COUNT(*) FROM leaderboard WHERE board_id = @board", ct, ("board", boardId)) > 0;
        if (exists)
        {
            _knownBoards.TryAdd(boardId, true);
        }
        return exists;
    }

    public async Task<LeaderboardEntry?> SubmitScoreAsync(string boardId, string playerId, double score, string? metadataJson, DateTime now, CancellationToken ct)
    {
        score = ScoreOrder.Normalise(score);
        if (_live is not null)
        {
            return await SubmitToLiveBoardAsync(_live, boardId, playerId, score, metadataJson, now, ct);
        }
        var submit = dialect.SubmitScoreSql ?? throw new InvalidOperationException("a store without boards in memory submits in one statement");
        var args = new (string, object?)[]
        {
            ("board", boardId), ("player", playerId), ("score", score), ("bucket", ScoreOrder.Bucket(score)), ("now", ToUnixMs(now)), ("metadata", metadataJson),
        };
        if (_followed is not null && await _followed.GetAsync(boardId, ct) is { } followed
            && await SubmitToFollowedBoardAsync(followed, new Statement(submit, args), playerId, ct) is var (answered, entry) && answered)
        {
            return entry;
        }
        // The submission and the ranked entry as it left it, in one round trip and one transaction.
        await using var connection = await OpenAsync(ct);
        return await connection.QueryAfterAsync(null, [new Statement(submit, args)], RankedEntryQuery(boardId, playerId),
            async reader => (await ReadRankedRowsAsync(reader, 1, ct)) is [var first] ? first.Row.ToEntry(first.Rank) : null, ct);
    }

    public async Task<LeaderboardEntry?> GetEntryAsync(string boardId, string playerId, CancellationToken ct)
    {
        if (_live is not null)
        {
            return await GetLiveEntryAsync(_live, boardId, playerId, ct);
        }
        if (await TryFollowedEntryAsync(boardId, playerId, ct) is (true, var followed))
        {
            return followed;
        }
        // One statement sees one state: no transaction needed.
        await using var connection = await OpenAsync(ct);
        return await ReadRankedRowsAsync(connection, null, RankedEntryQuery(boardId, playerId), 1, ct) is [var first] ? first.Row.ToEntry(first.Rank) : null;
    }

    private static Statement RankedEntryQuery(string boardId, string playerId) =>
        new(RankedEntrySql, [("board", boardId), ("player", playerId)]);

    public async Task<IReadOnlyList<LeaderboardEntry>?> GetRangeAsync(string boardId, string playerId, int rangeLimit, CancellationToken ct)
    {
        if (_live is not null)
        {
            return await GetLiveRangeAsync(_live, boardId, playerId, rangeLimit, ct);
        }
        if (await TryFollowedRangeAsync(boardId, playerId, rangeLimit, ct) is (true, var followed))
        {
            return followed;
        }
        // One statement sees one state: no transaction needed.
        await using var connection = await OpenAsync(ct);
        var command = Command(connection, null, _rangeSql, ("board", boardId), ("player", playerId), ("n", rangeLimit));
        await using var rows = await command.ExecuteReaderAsync(ct);
        return await ReadRangeAsync(rows, rangeLimit, ct);
    }

    /// <summary>
    /// Reads rows of <see cref="RangeSides"/> (side 1 above the player, side 2 below; side 0 the player
    /// with its rank) into the range, ranked from the player's.
    /// </summary>
    private static async Task<IReadOnlyList<LeaderboardEntry>?> ReadRangeAsync(DbDataReader reader, int rangeLimit, CancellationToken ct)
    {
        (EntryRow Row, int Rank)? player = null;
        var above = new List<EntryRow>();
        var below = new List<EntryRow>();
        while (await reader.ReadAsync(ct))
        {
            var row = ReadRow(reader);
            switch (reader.GetInt32(8))
            {
                case 0:
                    player = (row, (int)reader.GetInt64(7));
                    break;
                case 1:
                    above.Add(row);
                    break;
                default:
                    below.Add(row);
                    break;
            }
        }
        if (player is not var (me, myRank))
        {
            return null;
        }
        // Nearest first on both sides; the order of a union's rows is not the order of its parts.
        var nearestAbove = above.OrderBy(row => row.Position).Take(rangeLimit).ToList();
        var nearestBelow = below.OrderByDescending(row => row.Position).Take(rangeLimit).ToList();
        var results = new List<LeaderboardEntry>(nearestAbove.Count + 1 + nearestBelow.Count);
        for (int i = nearestAbove.Count - 1; i >= 0; i--)
        {
            results.Add(nearestAbove[i].ToEntry(myRank - i - 1));
        }
        results.Add(me.ToEntry(myRank));
        results.AddRange(nearestBelow.Select((row, i) => row.ToEntry(myRank + i + 1)));
        return results;
    }

    public async Task<(long Total, IReadOnlyList<LeaderboardEntry> Entries)> GetPageAsync(string boardId, int offset, int limit, CancellationToken ct)
    {
        if (_live is not null)
        {
            return await GetLivePageAsync(_live, boardId, offset, limit, ct);
        }
        return await TryFollowedPageAsync(boardId, offset, limit, ct) ?? await ReadPageAsync(boardId, offset, limit, ct);
    }

    private Task<(long Total, IReadOnlyList<LeaderboardEntry> Entries)> ReadPageAsync(string boardId, int offset, int limit, CancellationToken ct) =>
        ReadAsync<(long, IReadOnlyList<LeaderboardEntry>)>(async (c, tx) =>
        {
            long total = await ScalarInt64Async(c, tx, BoardTotalSql, ct, ("board", boardId));
            if (offset >= total)
            {
                return (total, []);
            }
            long firstBucket = long.MaxValue;
            long skip = offset;
            if (offset > DirectOffsetLimit)
            {
                (firstBucket, skip) = await FindBucketAtOffsetAsync(c, tx, boardId, offset, ct);
            }
            var rows = await ReadRowsAsync(c, tx,
                $"SELECT {EntryColumns} FROM {EntrySource} WHERE e.board_id = @board AND e.bucket <= @bucket ORDER BY {BoardOrderDescending} {dialect.Limit("limit")} OFFSET @skip",
                ct, limit, ("board", boardId), ("bucket", firstBucket), ("limit", limit), ("skip", skip));
            return (total, rows.Select((row, i) => row.ToEntry(offset + i)).ToList());
        }, ct);

    public async Task<IReadOnlyList<LeaderboardEntry>> GetEntriesOfPlayersAsync(string boardId, IReadOnlyCollection<string> playerIds, CancellationToken ct)
    {
        if (_live is not null)
        {
            return await GetLiveEntriesOfPlayersAsync(_live, boardId, playerIds, ct);
        }
        if (await TryFollowedEntriesOfPlayersAsync(boardId, playerIds, ct) is { } followed)
        {
            return followed;
        }
        await using var connection = await OpenAsync(ct);
        var (list, idArgs) = ParameterList("id", playerIds.Distinct(StringComparer.Ordinal));
        var ranked = await ReadRankedRowsAsync(connection, null, $"e.player_id IN ({list})", idArgs.Length, ct, [("board", boardId), .. idArgs]);
        return ranked.OrderBy(r => r.Rank).Select(r => r.Row.ToEntry(r.Rank)).ToList();
    }

    /// <summary>Up to <paramref name="maxRows"/> rows of <see cref="EntryColumns"/>.</summary>
    private static async Task<List<EntryRow>> ReadRowsAsync(ConnectionLease c, DbTransaction tx, string sql, CancellationToken ct, int maxRows, params (string, object?)[] args)
    {
        var command = Command(c, tx, sql, args);
        await using var reader = await command.ExecuteReaderAsync(ct);
        var rows = new List<EntryRow>();
        while (rows.Count < maxRows && await reader.ReadAsync(ct))
        {
            rows.Add(ReadRow(reader));
        }
        return rows;
    }

    private static async Task<List<(EntryRow Row, int Rank)>> ReadRankedRowsAsync(ConnectionLease c, DbTransaction? tx, Statement query, int maxRows, CancellationToken ct)
    {
        await using var reader = await Command(c, tx, query.Sql, query.Args).ExecuteReaderAsync(ct);
        return await ReadRankedRowsAsync(reader, maxRows, ct);
    }

    /// <summary>Entries of board @board that match <paramref name="condition"/> (on e), each with its rank, in one statement.</summary>
    private static async Task<List<(EntryRow Row, int Rank)>> ReadRankedRowsAsync(ConnectionLease c, DbTransaction? tx, string condition, int maxRows,
        CancellationToken ct, params (string, object?)[] args)
    {
        var command = Command(c, tx, $"SELECT {EntryColumns}, {RankOfEntry} FROM {EntrySource} WHERE e.board_id = @board AND {condition}", args);
        await using var reader = await command.ExecuteReaderAsync(ct);
        return await ReadRankedRowsAsync(reader, maxRows, ct);
    }

    /// <summary>Up to <paramref name="maxRows"/> rows of <see cref="EntryColumns"/> followed by a rank.</summary>
    private static async Task<List<(EntryRow Row, int Rank)>> ReadRankedRowsAsync(DbDataReader reader, int maxRows, CancellationToken ct)
    {
        var rows = new List<(EntryRow, int)>();
        while (rows.Count < maxRows && await reader.ReadAsync(ct))
        {
            rows.Add((ReadRow(reader), (int)reader.GetInt64(7)));
        }
        return rows;
    }

    private static EntryRow ReadRow(DbDataReader reader) => new(
        reader.GetString(0),
        reader.IsDBNull(1) ? null : reader.GetString(1),
        reader.GetDouble(2),
        reader.GetInt64(3),
        reader.GetInt64(4),
        reader.GetInt64(5),
        reader.IsDBNull(6) ? null : reader.GetString(6));

    internal static JsonElement? ParseMetadata(string? json)
    {
        if (json is null)
        {
            return null;
        }
        using var document = JsonDocument.Parse(json);
        return document.RootElement.Clone();
    }

    private sealed record EntryRow(string PlayerId, string? PlayerName, double Score, long Bucket, long TieBreak, long UpdatedAt, string? Metadata)
    {
        /// <summary>The row's place in the board order, as one sortable value.</summary>
        public (long, double, long) Position => (Bucket, Score, TieBreak);

        public LeaderboardEntry ToEntry(int rank) =>
            new(PlayerId, PlayerName, rank, Score, null, FromUnixMs(UpdatedAt), ParseMetadata(Metadata));
    }
}
