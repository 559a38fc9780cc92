using System.Data.Common;
using ZizuziVedi.Services.Contract;
using ZizuziVedi.Services.Storage.Memory;

namespace ZizuziVedi.Services.Storage;

/// <summary>
/// The SQLite store's leaderboards: ranks, totals and the order of pages and ranges come from the
/// boards' orders in memory (<see cref="LiveBoards"/>); the entries' rows give the rest (name, time,
/// metadata), read by primary key. A submission writes the entry row alone and moves the entry in
/// memory once committed.
/// </summary>
internal sealed partial class SqlServicesStore
{
    /// <summary>The player's name and kept entry on board @board; the entry's columns are null when there is none.</summary>
    private const string KeptEntrySql =
        "SELECT (SELECT player_name FROM player WHERE player_id = @player), e.score, e.tb, e.updated_at, e.metadata" +
        " FROM (SELECT 1) LEFT JOIN lb_entry e ON e.board_id = @board AND e.player_id = @player";

    private const string WriteEntrySql =
        "INSERT INTO lb_entry (board_id, player_id, score, bucket, tb, updated_at, metadata) VALUES (@board, @player, @score, @bucket, @tb, @now, @metadata)" +
        " ON CONFLICT (board_id, player_id) DO UPDATE SET score = excluded.score, bucket = excluded.bucket, tb = excluded.tb, updated_at = excluded.updated_at, metadata = excluded.metadata";

    private readonly LiveBoards? _live = dialect is SqliteDialect sqlite
        ? new LiveBoards(sqlite, (board, ct) => ReadBoardOrderAsync(sqlite, board, ct), logger)
        : null;

    /// <summary>Every entry of the board, unordered, in one snapshot.</summary>
    private static async Task<OrderedEntry[]> ReadBoardOrderAsync(SqlDialect dialect, string boardId, CancellationToken ct)
    {
        await using var connection = await dialect.RentReadAsync(ct);
        await using var tx = await dialect.BeginReadAsync(connection.Connection, ct);
        long count = await ScalarInt64Async(connection, tx, "SELECT COUNT(*) FROM lb_entry WHERE board_id = @board", ct, ("board", boardId));
        var entries = new List<OrderedEntry>((int)count);
        await using (var reader = await Command(connection, tx, "SELECT player_id, score, tb FROM lb_entry WHERE board_id = @board", ("board", boardId)).ExecuteReaderAsync(ct))
        {
            while (await reader.ReadAsync(ct))
            {
                entries.Add(new OrderedEntry(reader.GetString(0), reader.GetDouble(1), reader.GetInt64(2)));
            }
        }
        await tx.CommitAsync(ct);
        return [.. entries];
    }

    private async Task<LeaderboardEntry?> SubmitToLiveBoardAsync(LiveBoards live, string boardId, string playerId, double score, string? metadataJson, DateTime now, CancellationToken ct)
    {
        var board = await live.GetAsync(boardId, ct);
        if (board.Find(playerId) is { } kept && score <= kept.Entry.Score)
        {
            // Not a new best as of the last commit: answered beside the other readers, out of the writer's time.
            var answer = await GetLiveEntryAsync(live, boardId, playerId, ct);
            if (answer is not null && score <= answer.Score)
            {
                return answer;
            }
        }
        long nowMs = ToUnixMs(now);
        var written = await _batcher!.RunAsync(async (c, tx) =>
        {
            var (name, old) = await ReadKeptEntryAsync(c, tx, boardId, playerId, ct);
            if (old is { } kept && score <= kept.Score)
            {
                return new Submitted(name, kept, false);
            }
            long tieBreak = ScoreOrder.TieBreak(await NextSequenceAsync(c, tx, ct));
            await ExecuteAsync(c, tx, WriteEntrySql, ct,
                ("board", boardId), ("player", playerId), ("score", score), ("bucket", ScoreOrder.Bucket(score)), ("tb", tieBreak), ("now", nowMs), ("metadata", metadataJson));
            return new Submitted(name, new KeptEntry(score, tieBreak, nowMs, metadataJson), true);
        }, ct, submitted =>
        {
            if (live.Loaded(boardId) is not { } loaded)
            {
                return;
            }
            if (submitted.Wrote)
            {
                loaded.Set(new OrderedEntry(playerId, score, submitted.Entry.TieBreak));
            }
            submitted.Rank = loaded.Find(playerId)?.Rank;
        });
        int? rank = written.Rank ?? (await live.GetAsync(boardId, ct)).Find(playerId)?.Rank;
        return rank is { } found ? written.Entry.ToEntry(playerId, written.Name, found) : null;
    }

    private static async Task<(string? Name, KeptEntry? Entry)> ReadKeptEntryAsync(ConnectionLease c, DbTransaction tx, string boardId, string playerId, CancellationToken ct)
    {
        await using var reader = await Command(c, tx, KeptEntrySql, ("board", boardId), ("player", playerId)).ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct))
        {
            return (null, null);
        }
        string? name = reader.IsDBNull(0) ? null : reader.GetString(0);
        return reader.IsDBNull(1)
            ? (name, null)
            : (name, new KeptEntry(reader.GetDouble(1), reader.GetInt64(2), reader.GetInt64(3), reader.IsDBNull(4) ? null : reader.GetString(4)));
    }

    private async Task<LeaderboardEntry?> GetLiveEntryAsync(LiveBoards live, string boardId, string playerId, CancellationToken ct)
    {
        var entries = await ReadLiveAsync(live, boardId, board => board.Find(playerId) is { } found ? [found] : [], ct);
        return entries is [var only] ? only : null;
    }

    private async Task<IReadOnlyList<LeaderboardEntry>?> GetLiveRangeAsync(LiveBoards live, string boardId, string playerId, int rangeLimit, CancellationToken ct)
    {
        bool hasEntry = true;
        var entries = await ReadLiveAsync(live, boardId, board =>
        {
            var window = new OrderedEntry[2 * rangeLimit + 1];
            if (board.Around(playerId, rangeLimit, window) is not var (_, first, copied))
            {
                hasEntry = false;
                return [];
            }
            hasEntry = true;
            return window.Take(copied).Select((entry, i) => (entry, first + i)).ToList();
        }, ct);
        return hasEntry ? entries : null;
    }

    private async Task<(long Total, IReadOnlyList<LeaderboardEntry> Entries)> GetLivePageAsync(LiveBoards live, string boardId, int offset, int limit, CancellationToken ct)
    {
        int total = 0;
        var entries = await ReadLiveAsync(live, boardId, board =>
        {
            var page = new OrderedEntry[limit];
            (total, int copied) = board.Page(offset, page);
            return page.Take(copied).Select((entry, i) => (entry, offset + i)).ToList();
        }, ct);
        return (total, entries);
    }

    private Task<List<LeaderboardEntry>> GetLiveEntriesOfPlayersAsync(LiveBoards live, string boardId, IReadOnlyCollection<string> playerIds, CancellationToken ct) =>
        ReadLiveAsync(live, boardId, board => board.FindAll(playerIds.Distinct(StringComparer.Ordinal)).OrderBy(found => found.Rank).ToList(), ct);

    /// <summary>
    /// Entries picked out of the board's order by <paramref name="pick"/>, completed from their rows. A
    /// row that moved on since the pick (its commit is in, the order's move not yet) sends the read again
    /// in the write slot, where order and rows are alike; so does one whose row is gone.
    /// </summary>
    private async Task<List<LeaderboardEntry>> ReadLiveAsync(LiveBoards live, string boardId, Func<LiveBoard, List<(OrderedEntry Entry, int Rank)>> pick, CancellationToken ct)
    {
        var picked = pick(await live.GetAsync(boardId, ct));
        if (await CompleteFromRowsAsync(boardId, picked, ct) is { } entries)
        {
            return entries;
        }
        using (await dialect.EnterWriteAsync(ct))
        {
            picked = pick(await live.GetInWriteSlotAsync(boardId, ct));
            return await CompleteFromRowsAsync(boardId, picked, ct)
                ?? throw new InvalidOperationException($"board {boardId}: the order in memory and the entries' rows differ in the write slot");
        }
    }

    /// <summary>The picked entries with their rows' name, time and metadata; null when a row differs from its entry in the order.</summary>
    private async Task<List<LeaderboardEntry>?> CompleteFromRowsAsync(string boardId, List<(OrderedEntry Entry, int Rank)> picked, CancellationToken ct)
    {
        if (picked.Count == 0)
        {
            return [];
        }
        var rows = new Dictionary<string, (string? Name, KeptEntry Entry)>(picked.Count, StringComparer.Ordinal);
        await using (var connection = await OpenAsync(ct))
        {
            var (list, idArgs) = ParameterList("id", picked.Select(p => p.Entry.PlayerId));
            var command = Command(connection, null,
                $"SELECT e.player_id, p.player_name, e.score, e.tb, e.updated_at, e.metadata FROM {EntrySource} WHERE e.board_id = @board AND e.player_id IN ({list})",
                [("board", boardId), .. idArgs]);
            await using var reader = await command.ExecuteReaderAsync(ct);
            while (await reader.ReadAsync(ct))
            {
                rows[reader.GetString(0)] = (reader.IsDBNull(1) ? null : reader.GetString(1),
                    new KeptEntry(reader.GetDouble(2), reader.GetInt64(3), reader.GetInt64(4), reader.IsDBNull(5) ? null : reader.GetString(5)));
            }
        }
        var entries = new List<LeaderboardEntry>(picked.Count);
        foreach (var (entry, rank) in picked)
        {
            if (!rows.TryGetValue(entry.PlayerId, out var row) || row.Entry.TieBreak != entry.TieBreak)
            {
                return null;
            }
            entries.Add(row.Entry.ToEntry(entry.PlayerId, row.Name, rank));
        }
        return entries;
    }

    private sealed record KeptEntry(double Score, long TieBreak, long UpdatedAt, string? Metadata)
    {
        public LeaderboardEntry ToEntry(string playerId, string? name, int rank) =>
            new(playerId, name, rank, Score, null, FromUnixMs(UpdatedAt), ParseMetadata(Metadata));
    }

    private sealed record Submitted(string? Name, KeptEntry Entry, bool Wrote)
    {
        /// <summary>The entry's rank once committed, where the board's order was in memory.</summary>
        public int? Rank { get; set; }
    }
}
