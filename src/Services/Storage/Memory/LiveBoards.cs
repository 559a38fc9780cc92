using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace ZizuziVedi.Services.Storage.Memory;

/// <summary>
/// The orders of the boards in use, for a store whose writes all go through this process's one writer,
/// built from the database on a board's first use. The writer changes them after each commit, in the
/// write slot. Another connection that writes the file (a second process resetting a board, say) is
/// noticed before the next answer: the committed data version is compared with the one seen after this
/// process's last commit, and where it moved, the writer's own data version (which only other
/// connections move) tells whether the change was someone else's; then every order is built again.
/// </summary>
internal sealed class LiveBoards
{
    private readonly SqliteDialect _dialect;
    private readonly Func<string, CancellationToken, Task<(OrderedEntry, EntryFacts)[]>> _readBoard;
    private readonly ILogger? _logger;
    private readonly ConcurrentDictionary<string, LiveBoard> _boards = new(StringComparer.Ordinal);

    /// <summary>For each version watch, the committed data version after this process's last commit, as far as the orders follow it.</summary>
    private readonly long[] _followedVersions;

    /// <summary>1 for a watch read since the writer last took its version: the writer takes only those after a commit.</summary>
    private readonly int[] _watchesInUse;

    /// <summary>The writer's data version when last looked at; written in the write slot only.</summary>
    private long? _othersVersion;

    public LiveBoards(SqliteDialect dialect, Func<string, CancellationToken, Task<(OrderedEntry, EntryFacts)[]>> readBoard, ILogger? logger)
    {
        _dialect = dialect;
        _readBoard = readBoard;
        _logger = logger;
        _followedVersions = new long[dialect.VersionWatches];
        _watchesInUse = new int[dialect.VersionWatches];
        Array.Fill(_followedVersions, long.MinValue);
        _dialect.CommitFollower = AfterCommit;
        _dialect.CommittedActionFailure = AfterFailedMove;
    }

    /// <summary>The board's order, as of the last commit.</summary>
    public async ValueTask<LiveBoard> GetAsync(string boardId, CancellationToken ct)
    {
        int watch = Environment.CurrentManagedThreadId % _followedVersions.Length;
        if (Volatile.Read(ref _watchesInUse[watch]) == 0)
        {
            // Marked before the read: a commit's follow that misses the mark leaves this watch's version behind, which sends a read here the slow way.
            Interlocked.Exchange(ref _watchesInUse[watch], 1);
        }
        if (_dialect.CommittedVersion(watch) != Volatile.Read(ref _followedVersions[watch]))
        {
            using (await _dialect.EnterWriteAsync(ct))
            {
                await using var writer = await _dialect.RentWriteAsync(ct);
                Follow(writer, watch);
            }
        }
        return _boards.TryGetValue(boardId, out var board) ? board : await LoadAsync(boardId, ct);
    }

    /// <summary>The board's order if it is in memory now.</summary>
    public LiveBoard? Loaded(string boardId) => _boards.GetValueOrDefault(boardId);

    /// <summary>Forgets the board's order, to be built again on its next use.</summary>
    public void Forget(string boardId) => _boards.TryRemove(boardId, out _);

    public void ForgetAll() => _boards.Clear();

    /// <summary>Shows the player's new name on the player's entries in memory; in the write slot, after the name's commit.</summary>
    public void Rename(string playerId, string playerName)
    {
        foreach (var board in _boards.Values)
        {
            board.Rename(playerId, playerName);
        }
    }

    /// <summary>A committed write's move in memory threw part way: the orders cannot be trusted, and are built again from the rows on next use.</summary>
    private void AfterFailedMove(Exception error)
    {
        _logger?.LogError(error, "a committed write could not be shown in the boards' orders in memory; they are built again on next use");
        _boards.Clear();
    }

    /// <summary>Called in the write slot after each commit with the writer's connection (and before answering after another connection's change).</summary>
    private void AfterCommit(ConnectionLease writer)
    {
        try
        {
            Follow(writer);
        }
        catch (Exception error)
        {
            // The orders cannot be trusted to follow: they are built again on next use.
            _logger?.LogError(error, "reading the database's data version failed; the boards' orders in memory are dropped");
            _boards.Clear();
            for (int watch = 0; watch < _followedVersions.Length; watch++)
            {
                Volatile.Write(ref _followedVersions[watch], long.MinValue);
            }
        }
    }

    /// <summary>
    /// In the write slot: takes the committed versions of the watches in use (and of <paramref name="alsoWatch"/>)
    /// first, then checks for other connections' commits, so that one between the two is seen on the next read.
    /// A watch not taken keeps its older version, and its next reader comes here.
    /// </summary>
    private void Follow(ConnectionLease writer, int alsoWatch = -1)
    {
        Span<long> committed = stackalloc long[_followedVersions.Length];
        for (int watch = 0; watch < committed.Length; watch++)
        {
            bool inUse = Interlocked.Exchange(ref _watchesInUse[watch], 0) == 1;
            committed[watch] = inUse || watch == alsoWatch ? _dialect.CommittedVersion(watch) : long.MinValue;
        }
        long others = _dialect.OthersVersion(writer);
        if (_othersVersion != others)
        {
            if (_othersVersion is not null && !_boards.IsEmpty)
            {
                _logger?.LogInformation("another connection changed the database; the orders of {Boards} boards are built again on next use", _boards.Count);
            }
            _boards.Clear();
            _othersVersion = others;
        }
        for (int watch = 0; watch < committed.Length; watch++)
        {
            if (committed[watch] != long.MinValue)
            {
                Volatile.Write(ref _followedVersions[watch], committed[watch]);
            }
        }
    }

    /// <summary>The board's order, for a caller that holds the write slot.</summary>
    public async ValueTask<LiveBoard> GetInWriteSlotAsync(string boardId, CancellationToken ct)
    {
        await using (var writer = await _dialect.RentWriteAsync(ct))
        {
            Follow(writer);
        }
        if (_boards.TryGetValue(boardId, out var loaded))
        {
            return loaded;
        }
        long residentBefore = Environment.WorkingSet;
        long heldBefore = GC.GetTotalMemory(forceFullCollection: false);
        var clock = Stopwatch.StartNew();
        var order = BoardOrder.Build(await _readBoard(boardId, ct));
        var board = new LiveBoard(boardId, order);
        _boards[boardId] = board;
        long milliseconds = clock.ElapsedMilliseconds;
        // A full collection after building (once per board and start) gives the memory the order keeps, without what building it left
        // behind; garbage counted before it can make a small board's figure come out below nothing, shown as 0.
        long held = Math.Max(0, GC.GetTotalMemory(forceFullCollection: true) - heldBefore);
        _logger?.LogInformation(
            "board {Board}: order of {Entries} entries built in memory in {Milliseconds} ms; it holds {Held} MiB; resident memory {Before} MiB before, {After} MiB after",
            boardId, order.Count, milliseconds, held >> 20, residentBefore >> 20, Environment.WorkingSet >> 20);
        return board;
    }

    private async Task<LiveBoard> LoadAsync(string boardId, CancellationToken ct)
    {
        using (await _dialect.EnterWriteAsync(ct))
        {
            return await GetInWriteSlotAsync(boardId, ct);
        }
    }
}
