using System.Runtime.CompilerServices;
using ZizuziVedi.Services.Contract;
using ZizuziVedi.Services.Storage.Memory;

namespace ZizuziVedi.Services.Storage;

/// <summary>
/// The PostgreSQL store's reads from the boards' orders in memory (<see cref="FollowedBoards"/>), which
/// follow every node's commits; each returns null where memory cannot answer (the orders not trusted
/// now, or a long metadata row that moved on since the pick), and the caller reads the database then.
/// Writes go to the database as before; a submission keeps its committed entry in the order and takes its
/// rank from there, renames and resets catch the orders up before they answer.
/// </summary>
internal sealed partial class SqlServicesStore
{
    private static readonly string KeptRowSql = $"SELECT {EntryColumns} FROM {EntrySource} WHERE e.board_id = @board AND e.player_id = @player";

    private readonly FollowedBoards? _followed = dialect is PostgresDialect ? new FollowedBoards(dialect, ReadBoardEntriesAsync, logger) : null;

    private async Task<(bool Answered, LeaderboardEntry? Entry)> TryFollowedEntryAsync(string boardId, string playerId, CancellationToken ct) =>
        await ReadFollowedAsync(boardId, OrderPicks.Entry(playerId), ct) is { } entries ? (true, entries is [var only] ? only : null) : (false, null);

    /// <summary>
    /// The submission and the player's row as it left it, in one round trip and one transaction; the row
    /// goes into the order (which changes nothing when it is not better than the order's entry), and the
    /// answer takes its rank from there. Not answered when the entry is not in the order after that (the
    /// board reset meanwhile, say): the caller asks the database for the rank then.
    /// </summary>
    private async Task<(bool Answered, LeaderboardEntry? Entry)> SubmitToFollowedBoardAsync(LiveBoard board, Statement submit, string playerId, CancellationToken ct)
    {
        EntryRow? row;
        await using (var connection = await OpenAsync(ct))
        {
            row = await connection.QueryAfterAsync(null, [submit], new Statement(KeptRowSql, [("board", board.BoardId), ("player", playerId)]),
                async reader => await reader.ReadAsync(ct) ? ReadRow(reader) : null, ct);
        }
        if (row is null)
        {
            // No entry, though the submission wrote one: a reset took it between the two statements.
            return (true, null);
        }
        board.Improve(new OrderedEntry(playerId, row.Score, row.TieBreak), EntryFacts.Of(row.PlayerName, row.UpdatedAt, row.Metadata));
        return board.Find(playerId) is { } placed && placed.Entry.TieBreak == row.TieBreak ? (true, row.ToEntry(placed.Rank)) : (false, null);
    }

    private async Task<(bool Answered, IReadOnlyList<LeaderboardEntry>? Range)> TryFollowedRangeAsync(string boardId, string playerId, int rangeLimit, CancellationToken ct) =>
        await ReadFollowedAsync(boardId, OrderPicks.Range(playerId, rangeLimit), ct) is { } range ? (true, range.Count > 0 ? range : null) : (false, null);

    private async Task<(long Total, IReadOnlyList<LeaderboardEntry> Entries)?> TryFollowedPageAsync(string boardId, int offset, int limit, CancellationToken ct)
    {
        var total = new StrongBox<int>();
        return await ReadFollowedAsync(boardId, OrderPicks.Page(offset, limit, total), ct) is { } entries ? (total.Value, entries) : null;
    }

    private Task<List<LeaderboardEntry>?> TryFollowedEntriesOfPlayersAsync(string boardId, IReadOnlyCollection<string> playerIds, CancellationToken ct) =>
        ReadFollowedAsync(boardId, OrderPicks.Players(playerIds), ct);

    private async Task<List<LeaderboardEntry>?> ReadFollowedAsync(string boardId, Func<LiveBoard, RankedEntry[]> pick, CancellationToken ct) =>
        _followed is not null && await _followed.GetAsync(boardId, ct) is { } board ? await CompleteAsync(boardId, pick(board), ct) : null;

    /// <summary>How long ago this node last read the other nodes' changes (PostgreSQL); null where there is nothing to follow or before the first.</summary>
    public TimeSpan? BoardsFollowAge => _followed?.SinceLastFollow;

    /// <summary>After a write of this node: the orders show it before the write answers.</summary>
    private Task CatchUpFollowedAsync(CancellationToken ct) => _followed?.CatchUpAsync(ct) ?? Task.CompletedTask;
}
