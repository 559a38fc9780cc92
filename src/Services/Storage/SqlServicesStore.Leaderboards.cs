using System.Collections.Concurrent;
using System.Data.Common;
using System.Text.Json;
using ZizuziVedi.Services.Contract;

namespace ZizuziVedi.Services.Storage;

internal sealed partial class SqlServicesStore
{
    private const string EntryColumns = "e.player_id, p.player_name, e.score, e.bucket, e.tb, e.updated_at, e.metadata";
    private const string EntrySource = "lb_entry e LEFT JOIN player p ON p.player_id = e.player_id";
    private const string BoardOrderDescending = "e.bucket DESC, e.score DESC, e.tb DESC";

    /// <summary>The first bucket of the band of e's bucket (a floor division that SQLite and PostgreSQL compute alike).</summary>
    private const string BandStartOfEntry = "(e.bucket - (((e.bucket % 256) + 256) % 256))";

    /// <summary>The rank of entry e: the counts of the bands above its band, of the buckets above its bucket in its band, and the entries of its bucket before it.</summary>
    private const string RankOfEntry =
        "CAST((SELECT COALESCE(SUM(g.n), 0) FROM lb_band g WHERE g.board_id = e.board_id AND g.band > " + BandStartOfEntry + " / 256)" +
        " + (SELECT COALESCE(SUM(b.n), 0) FROM lb_bucket b WHERE b.board_id = e.board_id AND b.bucket > e.bucket AND b.bucket < " + BandStartOfEntry + " + 256)" +
        " + (SELECT COUNT(*) FROM lb_entry x WHERE x.board_id = e.board_id AND x.bucket = e.bucket AND (x.score, x.tb) > (e.score, e.tb)) AS BIGINT)";

    /// <summary>Below this offset a page is read with a plain OFFSET; beyond it the bucket counts skip ahead.</summary>
    private const int DirectOffsetLimit = 2000;

    private const int MaxRangeRows = 50;
    private const int MaxPageRows = 100;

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
        await WriteAsync(async (c, tx) =>
        {
            await LockPlayerAsync(c, tx, playerId, ct);
            var existing = await ReadEntryRowAsync(c, tx, boardId, playerId, ct);
            if (existing is not null && score <= existing.Score)
            {
                return false;
            }
            long tieBreak = ScoreOrder.TieBreak(await NextSequenceAsync(c, tx, ct));
            long bucket = ScoreOrder.Bucket(score);
            var args = new (string, object?)[]
            {
                ("board", boardId), ("player", playerId), ("score", score), ("bucket", bucket),
                ("tb", tieBreak), ("now", ToUnixMs(now)), ("metadata", metadataJson),
            };
            string write = existing is null
                ? "INSERT INTO lb_entry (board_id, player_id, score, bucket, tb, updated_at, metadata) VALUES (@board, @player, @score, @bucket, @tb, @now, @metadata)"
                : "UPDATE lb_entry SET score = @score, bucket = @bucket, tb = @tb, updated_at = @now, metadata = @metadata WHERE board_id = @board AND player_id = @player";
            await ExecuteAsync(c, tx, write, ct, args);
            await MoveBetweenBucketsAsync(c, tx, boardId, existing?.Bucket, bucket, ct);
            return true;
        }, ct);
        // The rank is read after the commit, outside the write slot: counting is the dearest part of a submission.
        return await GetEntryAsync(boardId, playerId, ct);
    }

    public async Task<LeaderboardEntry?> GetEntryAsync(string boardId, string playerId, CancellationToken ct)
    {
        // One statement sees one state: no transaction needed.
        await using var connection = await OpenAsync(ct);
        var ranked = await ReadRankedRowsAsync(connection, null, "e.player_id = @player", 1, ct, ("board", boardId), ("player", playerId));
        return ranked.Count == 0 ? null : ranked[0].Row.ToEntry(ranked[0].Rank);
    }

    public Task<IReadOnlyList<LeaderboardEntry>?> GetRangeAsync(string boardId, string playerId, int rangeLimit, CancellationToken ct) =>
        ReadAsync<IReadOnlyList<LeaderboardEntry>?>(async (c, tx) =>
        {
            var ranked = await ReadRankedRowsAsync(c, tx, "e.player_id = @player", 1, ct, ("board", boardId), ("player", playerId));
            if (ranked.Count == 0)
            {
                return null;
            }
            var (me, myRank) = ranked[0];
            var position = new (string, object?)[] { ("board", boardId), ("bucket", me.Bucket), ("score", me.Score), ("tb", me.TieBreak), ("n", rangeLimit) };
            string limit = dialect.Limit("n", MaxRangeRows);
            var above = await ReadRowsAsync(c, tx,
                $"SELECT {EntryColumns} FROM {EntrySource} WHERE e.board_id = @board AND (e.bucket, e.score, e.tb) > (@bucket, @score, @tb) ORDER BY e.bucket, e.score, e.tb {limit}",
                ct, rangeLimit, position);
            var below = await ReadRowsAsync(c, tx,
                $"SELECT {EntryColumns} FROM {EntrySource} WHERE e.board_id = @board AND (e.bucket, e.score, e.tb) < (@bucket, @score, @tb) ORDER BY {BoardOrderDescending} {limit}",
                ct, rangeLimit, position);
            var results = new List<LeaderboardEntry>(above.Count + 1 + below.Count);
            for (int i = above.Count - 1; i >= 0; i--)
            {
                results.Add(above[i].ToEntry(myRank - i - 1));
            }
            results.Add(me.ToEntry(myRank));
            results.AddRange(below.Select((row, i) => row.ToEntry(myRank + i + 1)));
            return results;
        }, ct);

    public Task<(long Total, IReadOnlyList<LeaderboardEntry> Entries)> GetPageAsync(string boardId, int offset, int limit, CancellationToken ct) =>
        ReadAsync<(long, IReadOnlyList<LeaderboardEntry>)>(async (c, tx) =>
        {
            long total = await ScalarInt64Async(c, tx, "SELECT CAST(COALESCE(SUM(n), 0) AS BIGINT) FROM lb_bucket WHERE board_id = @board", ct, ("board", boardId));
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
                $"SELECT {EntryColumns} FROM {EntrySource} WHERE e.board_id = @board AND e.bucket <= @bucket ORDER BY {BoardOrderDescending} {dialect.Limit("limit", MaxPageRows)} OFFSET @skip",
                ct, limit, ("board", boardId), ("bucket", firstBucket), ("limit", limit), ("skip", skip));
            return (total, rows.Select((row, i) => row.ToEntry(offset + i)).ToList());
        }, ct);

    public async Task<IReadOnlyList<LeaderboardEntry>> GetEntriesOfPlayersAsync(string boardId, IReadOnlyCollection<string> playerIds, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        var (list, idArgs) = ParameterList("id", playerIds.Distinct(StringComparer.Ordinal));
        var ranked = await ReadRankedRowsAsync(connection, null, $"e.player_id IN ({list})", idArgs.Length, ct, [("board", boardId), .. idArgs]);
        return ranked.OrderBy(r => r.Rank).Select(r => r.Row.ToEntry(r.Rank)).ToList();
    }

    /// <summary>The bucket holding the entry at <paramref name="offset"/> and how many entries of it and the buckets below come before that entry.</summary>
    private static async Task<(long Bucket, long Skip)> FindBucketAtOffsetAsync(ConnectionLease c, DbTransaction tx, string boardId, long offset, CancellationToken ct)
    {
        var command = Command(c, tx, "SELECT bucket, n FROM lb_bucket WHERE board_id = @board AND n > 0 ORDER BY bucket DESC", ("board", boardId));
        await using var reader = await command.ExecuteReaderAsync(ct);
        long before = 0;
        while (await reader.ReadAsync(ct))
        {
            long bucket = reader.GetInt64(0);
            long count = reader.GetInt64(1);
            if (before + count > offset)
            {
                return (bucket, offset - before);
            }
            before += count;
        }
        return (long.MinValue, 0);
    }

    /// <summary>
    /// Moves one entry's count from bucket <paramref name="from"/> to <paramref name="to"/>, and between
    /// their bands when those differ. Buckets are touched before bands and lower keys first, so that
    /// concurrent writers lock rows in one order.
    /// </summary>
    private static async Task MoveBetweenBucketsAsync(ConnectionLease c, DbTransaction tx, string boardId, long? from, long to, CancellationToken ct)
    {
        await MoveCountAsync(c, tx, BucketCounts, boardId, from, to, ct);
        await MoveCountAsync(c, tx, BandCounts, boardId, from is { } old ? ScoreOrder.Band(old) : null, ScoreOrder.Band(to), ct);
    }

    private static async Task MoveCountAsync(ConnectionLease c, DbTransaction tx, CountTable table, string boardId, long? from, long to, CancellationToken ct)
    {
        if (from == to)
        {
            return;
        }
        var changes = new List<(long Key, int Delta)> { (to, 1) };
        if (from is { } old)
        {
            changes.Add((old, -1));
        }
        foreach (var (key, delta) in changes.OrderBy(change => change.Key))
        {
            await ExecuteAsync(c, tx, delta > 0 ? table.Increment : table.Decrement, ct, ("board", boardId), ("key", key));
        }
    }

    private sealed record CountTable(string Increment, string Decrement);

    private static readonly CountTable BucketCounts = new(
        "INSERT INTO lb_bucket (board_id, bucket, n) VALUES (@board, @key, 1) ON CONFLICT (board_id, bucket) DO UPDATE SET n = lb_bucket.n + 1",
        "UPDATE lb_bucket SET n = n - 1 WHERE board_id = @board AND bucket = @key");

    private static readonly CountTable BandCounts = new(
        "INSERT INTO lb_band (board_id, band, n) VALUES (@board, @key, 1) ON CONFLICT (board_id, band) DO UPDATE SET n = lb_band.n + 1",
        "UPDATE lb_band SET n = n - 1 WHERE board_id = @board AND band = @key");

    private static async Task<EntryRow?> ReadEntryRowAsync(ConnectionLease c, DbTransaction tx, string boardId, string playerId, CancellationToken ct)
    {
        var rows = await ReadRowsAsync(c, tx, $"SELECT {EntryColumns} FROM {EntrySource} WHERE e.board_id = @board AND e.player_id = @player",
            ct, 1, ("board", boardId), ("player", playerId));
        return rows.Count == 0 ? null : rows[0];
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

    /// <summary>Entries of board @board that match <paramref name="condition"/> (on e), each with its rank, in one statement.</summary>
    private static async Task<List<(EntryRow Row, int Rank)>> ReadRankedRowsAsync(ConnectionLease c, DbTransaction? tx, string condition, int maxRows,
        CancellationToken ct, params (string, object?)[] args)
    {
        var command = Command(c, tx, $"SELECT {EntryColumns}, {RankOfEntry} FROM {EntrySource} WHERE e.board_id = @board AND {condition}", args);
        await using var reader = await command.ExecuteReaderAsync(ct);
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
        public LeaderboardEntry ToEntry(int rank) =>
            new(PlayerId, PlayerName, rank, Score, null, FromUnixMs(UpdatedAt), ParseMetadata(Metadata));
    }
}
