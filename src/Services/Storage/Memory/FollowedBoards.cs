using System.Collections.Concurrent;
using System.Data.Common;
using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace ZizuziVedi.Services.Storage.Memory;

/// <summary>
/// The boards' orders in memory on one of several services nodes that share a PostgreSQL database.
/// Every row of an entry, a player's name and a board carries the id of the transaction that last wrote
/// it. A follow takes the database's snapshot first (the transactions still running, and the first id
/// not yet given), then reads the rows written by transactions that the previous follow's snapshot saw
/// running or not yet begun, and applies them: everything else had ended before that snapshot, and
/// the previous follow read it. An order built later, from a snapshot of its own, misses nothing either.
/// A follow runs every <see cref="FollowInterval"/> and after each of this node's writes, before the
/// write answers, so that this node's answers show its own writes and another node's after at most an
/// interval and a follow. Until a follow has succeeded within <see cref="TrustedFor"/>,
/// <see cref="GetAsync"/> gives nothing and answers come from the database.
/// </summary>
internal sealed class FollowedBoards : IAsyncDisposable
{
    public static readonly TimeSpan FollowInterval = TimeSpan.FromMilliseconds(10);

    /// <summary>How long after the start of the last successful follow the orders are still used.</summary>
    public static readonly TimeSpan TrustedFor = TimeSpan.FromSeconds(1);

    private const string SnapshotSql = "SELECT pg_snapshot_xmax(s)::text, ARRAY(SELECT pg_snapshot_xip(s)::text) FROM pg_current_snapshot() s";
    private const string SinceSnapshot = "(changed >= @next::xid8 OR changed = ANY(@running::xid8[]))";
    private const string ChangedBoardsSql = $"SELECT board_id, changed::text FROM leaderboard WHERE {SinceSnapshot}";
    private const string RenamedPlayersSql = $"SELECT player_id, player_name FROM player WHERE {SinceSnapshot} AND player_name IS NOT NULL";

    private const string ChangedEntriesSql =
        "SELECT e.board_id, e.player_id, e.score, e.tb, p.player_name, e.updated_at, e.metadata FROM lb_entry e LEFT JOIN player p ON p.player_id = e.player_id" +
        " WHERE (e.changed >= @next::xid8 OR e.changed = ANY(@running::xid8[])) AND e.board_id = ANY(@boards)";

    private readonly SqlDialect _dialect;
    private readonly Func<ConnectionLease, DbTransaction, string, CancellationToken, Task<(OrderedEntry, EntryFacts)[]>> _readBoard;
    private readonly ILogger? _logger;
    private readonly ConcurrentDictionary<string, LiveBoard> _boards = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _boardChanges = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim _gate = new(1, 1);
    private readonly CancellationTokenSource _stop = new();
    private Task _follower = Task.CompletedTask;
    private int _started;
    private Snapshot? _previous;
    private long _followsStarted;
    private long _lastFollowDone;
    private long _trustedUntil;
    private long _lastFollowStarted;
    private bool _failing;

    /// <param name="readBoard">Every entry of a board with its facts, as the given transaction sees them.</param>
    public FollowedBoards(SqlDialect dialect, Func<ConnectionLease, DbTransaction, string, CancellationToken, Task<(OrderedEntry, EntryFacts)[]>> readBoard, ILogger? logger)
    {
        _dialect = dialect;
        _readBoard = readBoard;
        _logger = logger;
    }

    /// <summary>Starts following, once the schema has the change columns; until then nothing is answered from memory.</summary>
    public void Start()
    {
        if (Interlocked.Exchange(ref _started, 1) == 0)
        {
            _follower = Task.Run(FollowLoopAsync);
        }
    }

    /// <summary>The board's order, or null while the orders cannot be trusted to be current (the caller reads the database then).</summary>
    public async ValueTask<LiveBoard?> GetAsync(string boardId, CancellationToken ct)
    {
        if (!IsTrusted)
        {
            return null;
        }
        if (_boards.TryGetValue(boardId, out var board))
        {
            return board;
        }
        await _gate.WaitAsync(ct);
        try
        {
            return _boards.TryGetValue(boardId, out board) ? board : await BuildAsync(boardId, ct);
        }
        finally
        {
            _gate.Release();
        }
    }

    public bool IsTrusted => Stopwatch.GetTimestamp() < Volatile.Read(ref _trustedUntil);

    /// <summary>How long ago the last successful follow started; null before the first.</summary>
    public TimeSpan? SinceLastFollow => Volatile.Read(ref _lastFollowStarted) is var started and not 0 ? Stopwatch.GetElapsedTime(started) : null;

    /// <summary>
    /// Returns once a follow that started after this call has ended, so that everything committed before
    /// the call shows in the orders; concurrent callers share follows. A failed follow leaves the orders
    /// untrusted until one succeeds, and is not the caller's error.
    /// </summary>
    public async Task CatchUpAsync(CancellationToken ct)
    {
        if (Volatile.Read(ref _started) == 0)
        {
            return;
        }
        long startedBefore = Volatile.Read(ref _followsStarted);
        await _gate.WaitAsync(ct);
        try
        {
            if (_lastFollowDone > startedBefore)
            {
                return;
            }
            await FollowAsync(ct);
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>The board's order if it is in memory now, trusted or not.</summary>
    public LiveBoard? Loaded(string boardId) => _boards.GetValueOrDefault(boardId);

    /// <summary>Forgets the board's order, to be built again on its next use.</summary>
    public void Forget(string boardId) => _boards.TryRemove(boardId, out _);

    public void ForgetAll() => _boards.Clear();

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        await _follower;
        _stop.Dispose();
    }

    private async Task FollowLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                await CatchUpAsync(_stop.Token);
                await Task.Delay(FollowInterval, _stop.Token);
            }
            catch (OperationCanceledException) when (_stop.IsCancellationRequested)
            {
                return;
            }
        }
    }

    /// <summary>One follow, holding the gate; one cancelled part way is not done, and a caller waiting for it follows again.</summary>
    private async Task FollowAsync(CancellationToken ct)
    {
        long number = Interlocked.Increment(ref _followsStarted);
        long started = Stopwatch.GetTimestamp();
        try
        {
            await using var connection = await _dialect.RentReadAsync(ct);
            var snapshot = await connection.ReadBatchAsync(null, FollowStatements(), ReadFollowAsync, ct);
            _previous = snapshot;
            _lastFollowDone = number;
            Volatile.Write(ref _lastFollowStarted, started);
            Volatile.Write(ref _trustedUntil, started + (long)(TrustedFor.TotalSeconds * Stopwatch.Frequency));
            if (_failing)
            {
                _failing = false;
                _logger?.LogInformation("following the other nodes' changes works again; boards are answered from memory");
            }
        }
        catch (Exception error) when (error is not OperationCanceledException || !ct.IsCancellationRequested)
        {
            // Done, for the callers waiting: until a follow succeeds, nothing is answered from memory.
            _lastFollowDone = number;
            Volatile.Write(ref _trustedUntil, 0);
            if (!_failing)
            {
                _failing = true;
                _logger?.LogError(error, "following the other nodes' changes failed; boards are answered from the database until it works again");
            }
        }
    }

    /// <summary>
    /// The statements of a follow, in one round trip: the snapshot first, so that the reads after it,
    /// each a statement with a snapshot of its own, see at least what it saw ended; then, after a first
    /// follow, the boards changed since the previous follow's snapshot and, while any order is in memory,
    /// the renamed players and the changed entries of the boards in memory.
    /// </summary>
    private List<Statement> FollowStatements()
    {
        var statements = new List<Statement> { new(SnapshotSql, []) };
        if (_previous is { Args: var since })
        {
            statements.Add(new(ChangedBoardsSql, since));
            if (!_boards.IsEmpty)
            {
                statements.Add(new(RenamedPlayersSql, since));
                statements.Add(new(ChangedEntriesSql, [.. since, ("boards", _boards.Keys.ToArray())]));
            }
        }
        return statements;
    }

    /// <summary>Applies a follow's results in their order and returns its snapshot.</summary>
    private async Task<Snapshot> ReadFollowAsync(DbDataReader results)
    {
        if (!await results.ReadAsync())
        {
            throw new InvalidDataException("the database gave no snapshot");
        }
        var snapshot = new Snapshot(results.GetString(0), results.GetFieldValue<string[]>(1));
        if (!await results.NextResultAsync())
        {
            return snapshot;
        }
        // Boards reset (or created again) since, unless their order was built after that change.
        while (await results.ReadAsync())
        {
            string boardId = results.GetString(0);
            string changed = results.GetString(1);
            if (!_boardChanges.TryGetValue(boardId, out var known) || known != changed)
            {
                _boardChanges[boardId] = changed;
                _boards.TryRemove(boardId, out _);
            }
        }
        if (!await results.NextResultAsync())
        {
            return snapshot;
        }
        while (await results.ReadAsync())
        {
            string playerId = results.GetString(0);
            string name = results.GetString(1);
            foreach (var board in _boards.Values)
            {
                board.Rename(playerId, name);
            }
        }
        await results.NextResultAsync();
        while (await results.ReadAsync())
        {
            if (_boards.TryGetValue(results.GetString(0), out var board))
            {
                var entry = new OrderedEntry(results.GetString(1), results.GetDouble(2), results.GetInt64(3));
                board.Improve(entry, EntryFacts.Of(results.IsDBNull(4) ? null : results.GetString(4), results.GetInt64(5), results.IsDBNull(6) ? null : results.GetString(6)));
            }
        }
        return snapshot;
    }

    /// <summary>
    /// Builds the board's order from one snapshot, holding the gate, so after the last follow's snapshot:
    /// whatever the build does not see, that follow's snapshot saw running or not yet begun, and the next follow reads it.
    /// </summary>
    private async Task<LiveBoard> BuildAsync(string boardId, CancellationToken ct)
    {
        var clock = Stopwatch.StartNew();
        await using var connection = await _dialect.RentReadAsync(ct);
        await using var tx = await _dialect.BeginReadAsync(connection.Connection, ct);
        // The first statement fixes the transaction's snapshot.
        var boardChange = await connection.Command(tx, "SELECT changed::text FROM leaderboard WHERE board_id = @board", [("board", boardId)]).ExecuteScalarAsync(ct) as string;
        var given = await _readBoard(connection, tx, boardId, ct);
        await tx.CommitAsync(ct);
        var board = new LiveBoard(boardId, BoardOrder.Build(given));
        if (boardChange is not null)
        {
            _boardChanges[boardId] = boardChange;
        }
        _boards[boardId] = board;
        _logger?.LogInformation("board {Board}: order of {Entries} entries built in memory in {Milliseconds} ms, followed from the other nodes' changes",
            boardId, given.Length, clock.ElapsedMilliseconds);
        return board;
    }

    /// <summary>A snapshot's first transaction id not yet given and the ids it saw running, as text (the form the statements cast from).</summary>
    private sealed record Snapshot(string Next, string[] Running)
    {
        public (string, object?)[] Args { get; } = [("next", Next), ("running", Running)];
    }
}
