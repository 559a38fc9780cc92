using Microsoft.Data.Sqlite;
using System.Data.Common;
using System.Runtime.CompilerServices;
using ZizuziVedi.Services.Contract;
using ZizuziVedi.Services.Storage.Memory;

namespace ZizuziVedi.Services.Storage;

/// <summary>
/// The SQLite store's leaderboards: answers come from the boards' orders in memory
/// (<see cref="LiveBoards"/>), which hold what an answer shows but long metadata, read from the entries'
/// rows by primary key. A submission writes the entry row alone and moves the entry in memory once committed.
/// </summary>
internal sealed partial class SqlServicesStore
{
    /// <summary>The player's name and kept entry on board @board; the entry's columns are null when there is none.</summary>
    private const string KeptEntrySql =
        "SELECT (SELECT player_name FROM player WHERE player_id = @player), e.score, e.tb, e.updated_at, e.metadata" +
        " FROM (SELECT 1) LEFT JOIN lb_entry e ON e.board_id = @board AND e.player_id = @player";

    /// <summary>Writes the entry unless the row keeps a score at least as good; changes no row then. Its values by position: board, player, score, bucket, tie break, time, metadata.</summary>
    private const string WriteBetterEntrySql =
        "INSERT INTO lb_entry (board_id, player_id, score, bucket, tb, updated_at, metadata) VALUES (?1, ?2, ?3, ?4, ?5, ?6, ?7)" +
        " ON CONFLICT (board_id, player_id) DO UPDATE SET score = excluded.score, bucket = excluded.bucket, tb = excluded.tb, updated_at = excluded.updated_at, metadata = excluded.metadata" +
        " WHERE excluded.score > lb_entry.score";

    private readonly SqliteBetterEntryWrite? _betterEntryWrite = dialect is SqliteDialect ? new SqliteBetterEntryWrite(WriteBetterEntrySql) : null;

    private readonly LiveBoards? _live = dialect is SqliteDialect sqlite
        ? new LiveBoards(sqlite, (board, ct) => ReadBoardOrderAsync(sqlite, board, ct), logger)
        : null;

    /// <summary>Builds the orders of every board in memory now rather than on each one's first use.</summary>
    public async Task LoadBoardsAsync(CancellationToken ct)
    {
        if (_live is null && _followed is null)
        {
            return;
        }
        if (_followed is not null)
        {
            await _followed.CatchUpAsync(ct);
        }
        var boards = new List<string>();
        await using (var connection = await OpenAsync(ct))
        await using (var reader = await Command(connection, null, "SELECT board_id FROM leaderboard").ExecuteReaderAsync(ct))
        {
            while (await reader.ReadAsync(ct))
            {
                boards.Add(reader.GetString(0));
            }
        }
        foreach (string boardId in boards)
        {
            if (_live is not null)
            {
                await _live.GetAsync(boardId, ct);
            }
            else
            {
                await _followed!.GetAsync(boardId, ct);
            }
        }
    }

    /// <summary>Every entry of the board with its facts, unordered, in one snapshot.</summary>
    private static async Task<(OrderedEntry, EntryFacts)[]> ReadBoardOrderAsync(SqlDialect dialect, string boardId, CancellationToken ct)
    {
        await using var connection = await dialect.RentReadAsync(ct);
        await using var tx = await dialect.BeginReadAsync(connection.Connection, ct);
        var entries = await ReadBoardEntriesAsync(connection, tx, boardId, ct);
        await tx.CommitAsync(ct);
        return entries;
    }

    /// <summary>Every entry of the board with its facts, unordered, as transaction <paramref name="tx"/> sees them.</summary>
    private static async Task<(OrderedEntry, EntryFacts)[]> ReadBoardEntriesAsync(ConnectionLease connection, DbTransaction tx, string boardId, CancellationToken ct)
    {
        long count = await ScalarInt64Async(connection, tx, "SELECT COUNT(*) FROM lb_entry WHERE board_id = @board", ct, ("board", boardId));
        var entries = new List<(OrderedEntry, EntryFacts)>((int)count);
        var command = Command(connection, tx, $"SELECT e.player_id, e.score, e.tb, p.player_name, e.updated_at, e.metadata FROM {EntrySource} WHERE e.board_id = @board", ("board", boardId));
        await using (var reader = await command.ExecuteReaderAsync(ct))
        {
            while (await reader.ReadAsync(ct))
            {
                entries.Add((new OrderedEntry(reader.GetString(0), reader.GetDouble(1), reader.GetInt64(2)),
                    EntryFacts.Of(reader.IsDBNull(3) ? null : reader.GetString(3), reader.GetInt64(4), reader.IsDBNull(5) ? null : reader.GetString(5))));
            }
        }
        return [.. entries];
    }

    private async Task<LeaderboardEntry?> SubmitToLiveBoardAsync(LiveBoards live, string boardId, string playerId, double score, string? metadataJson, DateTime now, CancellationToken ct)
    {
        // The writer decides from the row whether the score is a new best, so the order need not be checked
        // against other connections' writes here: only an answer given from it is.
        var board = live.Loaded(boardId) ?? await live.GetAsync(boardId, ct);
        if (board.ScoreOf(playerId) is { } keptScore && score <= keptScore)
        {
            // Not a new best as far as memory knows: answered out of the writer's time, once the order is known to be current.
            var answer = await GetLiveEntryAsync(live, boardId, playerId, ct);
            if (answer is not null && score <= answer.Score)
            {
                return answer;
            }
        }
        long nowMs = ToUnixMs(now);
        var written = await _batcher!.RunAsync(async (c, tx) =>
        {
            // The row decides whether the score beats the kept one; only when it does not is the kept entry read.
            long tieBreak = ScoreOrder.TieBreak(await NextSequenceAsync(c, tx, ct));
            int changed = _betterEntryWrite!.Run((SqliteConnection)c.Connection, boardId, playerId, score, ScoreOrder.Bucket(score), tieBreak, nowMs, metadataJson);
            if (changed == 0)
            {
                var (name, kept) = await ReadKeptEntryAsync(c, tx, boardId, playerId, ct);
                return new Submitted(kept!, Wrote: false) { Name = name, NameKnown = true };
            }
            // A player already on the board in memory takes the name shown there once committed (renames
            // reach it after their own commits); a new one reads it here, seeing this group's renames before it.
            bool inMemory = live.Loaded(boardId)?.Contains(playerId) == true;
            string? newName = inMemory ? null : await ScalarStringAsync(c, tx, PlayerNameSql, ct, ("player", playerId));
            return new Submitted(new KeptEntry(score, tieBreak, nowMs, metadataJson), Wrote: true) { Name = newName, NameKnown = !inMemory };
        }, ct, submitted =>
        {
            if (live.Loaded(boardId) is not { } loaded)
            {
                return;
            }
            if (!submitted.Wrote)
            {
                submitted.Rank = loaded.Find(playerId)?.Rank;
                return;
            }
            var entry = new OrderedEntry(playerId, score, submitted.Entry.TieBreak);
            if (submitted.NameKnown)
            {
                submitted.Rank = loaded.Set(entry, EntryFacts.Of(submitted.Name, nowMs, metadataJson));
            }
            else if (loaded.Move(entry, EntryFacts.Of(null, nowMs, metadataJson)) is var (rank, name))
            {
                (submitted.Rank, submitted.Name, submitted.NameKnown) = (rank, name, true);
            }
            else
            {
                // The entry left memory in between (another connection's change): the order is built again from the rows.
                live.Forget(boardId);
            }
        });
        if (!written.NameKnown)
        {
            written.Name = (await GetPlayerAsync(playerId, ct))?.PlayerName;
        }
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

    private async Task<LeaderboardEntry?> GetLiveEntryAsync(LiveBoards live, string boardId, string playerId, CancellationToken ct) =>
        await ReadLiveAsync(live, boardId, OrderPicks.Entry(playerId), ct) is [var only] ? only : null;

    private async Task<IReadOnlyList<LeaderboardEntry>?> GetLiveRangeAsync(LiveBoards live, string boardId, string playerId, int rangeLimit, CancellationToken ct) =>
        await ReadLiveAsync(live, boardId, OrderPicks.Range(playerId, rangeLimit), ct) is { Count: > 0 } range ? range : null;

    private async Task<(long Total, IReadOnlyList<LeaderboardEntry> Entries)> GetLivePageAsync(LiveBoards live, string boardId, int offset, int limit, CancellationToken ct)
    {
        var total = new StrongBox<int>();
        var entries = await ReadLiveAsync(live, boardId, OrderPicks.Page(offset, limit, total), ct);
        return (total.Value, entries);
    }

    private Task<List<LeaderboardEntry>> GetLiveEntriesOfPlayersAsync(LiveBoards live, string boardId, IReadOnlyCollection<string> playerIds, CancellationToken ct) =>
        ReadLiveAsync(live, boardId, OrderPicks.Players(playerIds), ct);

    /// <summary>
    /// Entries picked out of the board's order by <paramref name="pick"/>, with the metadata that is too
    /// long for memory read from their rows. A row that moved on since the pick (its commit is in, the
    /// order's move not yet) or is gone sends the pick again in the write slot, where order and rows are alike.
    /// </summary>
    private async Task<List<LeaderboardEntry>> ReadLiveAsync(LiveBoards live, string boardId, Func<LiveBoard, RankedEntry[]> pick, CancellationToken ct)
    {
        var picked = pick(await live.GetAsync(boardId, ct));
        if (await CompleteAsync(boardId, picked, ct) is { } entries)
        {
            return entries;
        }
        using (await dialect.EnterWriteAsync(ct))
        {
            picked = pick(await live.GetInWriteSlotAsync(boardId, ct));
            return await CompleteAsync(boardId, picked, ct)
                ?? throw new InvalidOperationException($"board {boardId}: the order in memory and the entries' rows differ in the write slot");
        }
    }

    /// <summary>The picked entries as answers; null when the row of one whose metadata is read from it differs from the entry in memory.</summary>
    private async Task<List<LeaderboardEntry>?> CompleteAsync(string boardId, RankedEntry[] picked, CancellationToken ct)
    {
        var rows = picked.Any(p => p.Facts.MetadataInRow) ? await ReadLongMetadataAsync(boardId, picked, ct) : null;
        var entries = new List<LeaderboardEntry>(picked.Length);
        foreach (var (entry, rank, facts) in picked)
        {
            string? metadata = facts.Metadata;
            if (facts.MetadataInRow)
            {
                if (!rows!.TryGetValue(entry.PlayerId, out var row) || row.TieBreak != entry.TieBreak)
                {
                    return null;
                }
                metadata = row.Metadata;
            }
            entries.Add(new LeaderboardEntry(entry.PlayerId, facts.PlayerName, rank, entry.Score, null, FromUnixMs(facts.UpdatedAt), ParseMetadata(metadata)));
        }
        return entries;
    }

    /// <summary>The tie break and metadata of the rows of the picked entries whose metadata is too long for memory.</summary>
    private async Task<Dictionary<string, (long TieBreak, string? Metadata)>> ReadLongMetadataAsync(string boardId, RankedEntry[] picked, CancellationToken ct)
    {
        var rows = new Dictionary<string, (long TieBreak, string? Metadata)>(StringComparer.Ordinal);
        await using var connection = await OpenAsync(ct);
        var (list, idArgs) = ParameterList("id", picked.Where(p => p.Facts.MetadataInRow).Select(p => p.Entry.PlayerId));
        var command = Command(connection, null, $"SELECT player_id, tb, metadata FROM lb_entry WHERE board_id = @board AND player_id IN ({list})", [("board", boardId), .. idArgs]);
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
        {
            rows[reader.GetString(0)] = (reader.GetInt64(1), reader.IsDBNull(2) ? null : reader.GetString(2));
        }
        return rows;
    }

    private sealed record KeptEntry(double Score, long TieBreak, long UpdatedAt, string? Metadata)
    {
        public LeaderboardEntry ToEntry(string playerId, string? name, int rank) =>
            new(playerId, name, rank, Score, null, FromUnixMs(UpdatedAt), ParseMetadata(Metadata));
    }

    private sealed record Submitted(KeptEntry Entry, bool Wrote)
    {
        /// <summary>The player's name as the answer shows it, once <see cref="NameKnown"/>.</summary>
        public string? Name { get; set; }

        public bool NameKnown { get; set; }

        /// <summary>The entry's rank once committed, where the board's order was in memory.</summary>
        public int? Rank { get; set; }
    }
}
