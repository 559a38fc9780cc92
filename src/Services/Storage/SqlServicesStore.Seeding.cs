/*
 * Loads entries in bulk, in slices of up to 50,000 that each commit on their own, so a failure
 * leaves the earlier slices stored. A slice reserves a block of sequence numbers and deals them
 * out in input order, which gives equal scores the tie breaks that separate submissions would
 * have. Once all rows are in, what is derived from them is renewed: the order in memory is
 * dropped, or the counts are rebuilt.
 */
using System.Text;

namespace ZizuziVedi.Services.Storage;

internal sealed partial class SqlServicesStore
{
    /// <summary>
    /// Adds new players with one entry each in a few large transactions, leaving the board exactly as
    /// the same scores submitted one by one in this order would. For benchmarks and load tests: no other
    /// writer may run meanwhile.
    /// </summary>
    public async Task SeedBoardAsync(string boardId, IReadOnlyList<(string PlayerId, double Score)> entries, DateTime now, CancellationToken ct)
    {
        long nowMs = ToUnixMs(now);
        for (int start = 0; start < entries.Count; start += 50_000)
        {
            var slice = entries.Skip(start).Take(50_000).ToList();
            await WriteAsync(async (c, tx) =>
            {
                long lastSeq = await TakeSequenceAsync(c, tx, slice.Count, ct);
                // The sequence call returns the last number of the block: for 3 rows and a last
                // number of 10 the block is 8, 9 and 10.
                long firstSeq = lastSeq - slice.Count + 1;
                for (int batch = 0; batch < slice.Count; batch += dialect.RowsPerInsert)
                {
                    var rows = slice.GetRange(batch, Math.Min(dialect.RowsPerInsert, slice.Count - batch));
                    var players = new StringBuilder("INSERT INTO player (player_id, created_at) VALUES ");
                    var scores = new StringBuilder("INSERT INTO lb_entry (board_id, player_id, score, bucket, tb, updated_at) VALUES ");
                    var playerArgs = new List<(string, object?)> { ("now", nowMs) };
                    var scoreArgs = new List<(string, object?)> { ("board", boardId), ("now", nowMs) };
                    for (int i = 0; i < rows.Count; i++)
                    {
                        // Normalised first, so that the stored score and the bucket come from the
                        // same value.
                        double score = ScoreOrder.Normalise(rows[i].Score);
                        // Counts on across the slice's batches: with 100 rows to an insert, the
                        // first row of the second batch gets firstSeq + 100.
                        long seq = firstSeq + batch + i;
                        players.Append(i == 0 ? "" : ", ").Append($"(@p{i}, @now)");
                        scores.Append(i == 0 ? "" : ", ").Append($"(@board, @p{i}, @s{i}, @k{i}, @t{i}, @now)");
                        playerArgs.Add(($"p{i}", rows[i].PlayerId));
                        scoreArgs.Add(($"p{i}", rows[i].PlayerId));
                        scoreArgs.Add(($"s{i}", score));
                        scoreArgs.Add(($"k{i}", ScoreOrder.Bucket(score)));
                        scoreArgs.Add(($"t{i}", ScoreOrder.TieBreak(seq)));
                    }
                    await ExecuteAsync(c, tx, players.ToString(), ct, [.. playerArgs]);
                    await ExecuteAsync(c, tx, scores.ToString(), ct, [.. scoreArgs]);
                }
                return 0;
            }, ct);
        }
        if (_live is not null)
        {
            // The order is built again from the rows when next asked for, so there are no stored
            // counts to rebuild on this path.
            _live.Forget(boardId);
            return;
        }
        // The inserts above do not touch the board's counts, so they are recounted here, after the
        // last slice and before the followed order is dropped.
        await WriteAsync(async (c, tx) =>
        {
            await RecountAsync(c, tx, boardId, ct);
            return 0;
        }, ct);
        _followed?.Forget(boardId);
    }
}
