using System.Data.Common;

namespace ZizuziVedi.Services.Storage;

/// <summary>The entry counts per key prefix (lb_count) that ranks, page offsets and board totals are read from; see <see cref="ScoreOrder"/>.</summary>
internal sealed partial class SqlServicesStore
{
    /// <summary>
    /// The rank of entry e: on the top level the counts of the prefixes above e's, on each level
    /// below the counts of the prefixes above e's under the same parent, and the entries of e's bucket
    /// before it. The levels' counts are summed in one aggregate over their four index ranges, which
    /// PostgreSQL ran 6–21 % faster than an aggregate per level (pgbench, 1,000,000 entries); SQLite
    /// runs both alike.
    /// </summary>
    private static readonly string RankOfEntry = BuildRankOfEntry();

    /// <summary>One player's entry with its rank. Kept beside <see cref="RankOfEntry"/>: static fields of a partial class initialise in order only within one file.</summary>
    private static readonly string RankedEntrySql = $"SELECT {EntryColumns}, {RankOfEntry} FROM {EntrySource} WHERE e.board_id = @board AND e.player_id = @player";

    private const string BoardTotalSql = "SELECT CAST(COALESCE(SUM(n), 0) AS BIGINT) FROM lb_count WHERE board_id = @board AND level = 0";

    private static string BuildRankOfEntry()
    {
        var levels = new List<string>();
        for (int level = 0; level < ScoreOrder.Levels; level++)
        {
            string prefix = $"(e.bucket >> {ScoreOrder.LevelShift(level)})";
            string above = level == 0
                ? $"c.prefix > {prefix}"
                : $"c.prefix > {prefix} AND c.prefix < (((e.bucket >> {ScoreOrder.LevelShift(level - 1)}) + 1) << {ScoreOrder.AddedBits(level)})";
            levels.Add($"SELECT c.n FROM lb_count c WHERE c.board_id = e.board_id AND c.level = {level} AND {above}");
        }
        string counted = $"(SELECT COALESCE(SUM(above.n), 0) FROM ({string.Join(" UNION ALL ", levels)}) AS above)";
        const string inBucket = "(SELECT COUNT(*) FROM lb_entry x WHERE x.board_id = e.board_id AND x.bucket = e.bucket AND (x.score, x.tb) > (e.score, e.tb))";
        return $"CAST({counted} + {inBucket} AS BIGINT)";
    }

    /// <summary>
    /// The statement that moves one entry's count from bucket <paramref name="from"/> (none for a new
    /// entry) to <paramref name="to"/> on every level where their prefixes differ. Its rows are in
    /// order of level and prefix, so that concurrent writers lock count rows in one order.
    /// </summary>
    private static Statement CountChanges(string boardId, long? from, long to)
    {
        var changes = new List<(int Level, long Prefix, long Delta)>();
        for (int level = 0; level < ScoreOrder.Levels; level++)
        {
            long newPrefix = ScoreOrder.LevelKey(to, level);
            if (from is not { } old)
            {
                changes.Add((level, newPrefix, 1));
                continue;
            }
            long oldPrefix = ScoreOrder.LevelKey(old, level);
            if (oldPrefix != newPrefix)
            {
                changes.Add((level, oldPrefix, -1));
                changes.Add((level, newPrefix, 1));
            }
        }
        changes.Sort();
        var rows = new List<string>(changes.Count);
        var args = new List<(string, object?)>(1 + 3 * changes.Count) { ("board", boardId) };
        for (int i = 0; i < changes.Count; i++)
        {
            rows.Add($"(@board, @l{i}, @p{i}, @d{i})");
            args.Add(($"l{i}", changes[i].Level));
            args.Add(($"p{i}", changes[i].Prefix));
            args.Add(($"d{i}", changes[i].Delta));
        }
        return new Statement(
            $"INSERT INTO lb_count (board_id, level, prefix, n) VALUES {string.Join(", ", rows)} ON CONFLICT (board_id, level, prefix) DO UPDATE SET n = lb_count.n + excluded.n",
            [.. args]);
    }

    /// <summary>Builds every level's counts of board @board afresh from its entries.</summary>
    private static async Task RecountAsync(ConnectionLease c, DbTransaction tx, string boardId, CancellationToken ct)
    {
        var board = ("board", (object?)boardId);
        int last = ScoreOrder.Levels - 1;
        await ExecuteAsync(c, tx, "DELETE FROM lb_count WHERE board_id = @board", ct, board);
        await ExecuteAsync(c, tx,
            "INSERT INTO lb_count (board_id, level, prefix, n) SELECT board_id, @level, bucket, COUNT(*) FROM lb_entry WHERE board_id = @board GROUP BY board_id, bucket",
            ct, board, ("level", last));
        for (int level = last - 1; level >= 0; level--)
        {
            await ExecuteAsync(c, tx,
                "INSERT INTO lb_count (board_id, level, prefix, n) SELECT board_id, @level, prefix >> @shift, SUM(n) FROM lb_count" +
                " WHERE board_id = @board AND level = @below GROUP BY board_id, prefix >> @shift",
                ct, board, ("level", level), ("below", level + 1), ("shift", ScoreOrder.AddedBits(level + 1)));
        }
    }

    /// <summary>
    /// The bucket holding the entry at <paramref name="offset"/> and how many entries of it and the
    /// buckets below come before that entry, found by walking down the levels: on each, the prefixes
    /// under the one found above, from the top, until their counts pass the offset.
    /// </summary>
    private static async Task<(long Bucket, long Skip)> FindBucketAtOffsetAsync(ConnectionLease c, DbTransaction tx, string boardId, long offset, CancellationToken ct)
    {
        long before = 0;
        long parent = 0;
        for (int level = 0; level < ScoreOrder.Levels; level++)
        {
            var command = level == 0
                ? Command(c, tx, "SELECT prefix, n FROM lb_count WHERE board_id = @board AND level = 0 AND n > 0 ORDER BY prefix DESC", ("board", boardId))
                : Command(c, tx,
                    "SELECT prefix, n FROM lb_count WHERE board_id = @board AND level = @level AND prefix >= @low AND prefix < @high AND n > 0 ORDER BY prefix DESC",
                    ("board", boardId), ("level", level), ("low", parent << ScoreOrder.AddedBits(level)), ("high", (parent + 1) << ScoreOrder.AddedBits(level)));
            bool found = false;
            await using (var reader = await command.ExecuteReaderAsync(ct))
            {
                while (await reader.ReadAsync(ct))
                {
                    long prefix = reader.GetInt64(0);
                    long count = reader.GetInt64(1);
                    if (before + count > offset)
                    {
                        parent = prefix;
                        found = true;
                        break;
                    }
                    before += count;
                }
            }
            if (!found)
            {
                return (long.MinValue, 0);
            }
        }
        return (parent, offset - before);
    }
}
