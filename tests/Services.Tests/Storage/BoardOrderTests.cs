/*
 * Fills one large leaderboard directly through the store and compares each kind of read with a
 * single reference order. InitializeAsync creates the database, migrates it, writes the scores and
 * reads the whole board once before each test. The first test checks that reference against the
 * best scores computed from the plan, and the others compare pages, single entries, ranges and
 * listed players with it. Sealed subclasses choose the store.
 */
using ZizuziVedi.Services.Contract;
using ZizuziVedi.Services.Storage;
using ZizuziVedi.Services.Tests.Infrastructure;

namespace ZizuziVedi.Services.Tests.Storage;

/// <summary>
/// A board of a few thousand entries, written concurrently, with heavy ties and scores across many
/// magnitudes: every way of reading it (pages near and far, one entry, a range) must agree on one order.
/// </summary>
public abstract class BoardOrderTests(StoreKind kind) : IAsyncLifetime
{
    private const string Board = "Brisko";
    private const int Players = 2600;

    private TestDatabase _database = null!;
    private SqlServicesStore _store = null!;
    /// <summary>
    /// The reference order: the first test proves that the index of an entry equals its rank, and
    /// the other tests rely on it.
    /// </summary>
    private List<LeaderboardEntry> _board = null!;
    /// <summary>
    /// Worked out from the planned scores and not read from the store, so it is an independent
    /// check.
    /// </summary>
    private Dictionary<string, double> _best = null!;

    public async Task InitializeAsync()
    {
        _database = await TestDatabase.CreateAsync(kind);
        _store = StoreFactory.Create(_database.Directory, _database.PostgresConnectionString);
        // The schema must exist before FillAsync writes, and the board is read only after the last
        // write.
        await _store.MigrateAsync(CancellationToken.None);
        _best = await FillAsync();
        _board = await _store.ReadWholeBoardAsync(Board);
    }

    public async Task DisposeAsync()
    {
        await _store.DisposeAsync();
        await _database.DisposeAsync();
    }

    [StoreFact]
    public void Pages_read_end_to_end_hold_every_best_score_once_in_descending_order_with_their_positions_as_ranks()
    {
        Assert.Equal(_best.Count, _board.Count);
        // Both sides are sorted by player id, because this compares contents only; the loop below
        // checks the order.
        Assert.Equal(_best.OrderBy(p => p.Key), _board.Select(e => KeyValuePair.Create(e.PlayerId, e.Score)).OrderBy(p => p.Key));
        for (int i = 0; i < _board.Count; i++)
        {
            Assert.Equal(i, _board[i].Rank);
            if (i > 0)
            {
                // Equal neighbours are allowed, as many players tie.
                Assert.True(_board[i - 1].Score >= _board[i].Score, $"rank {i}: {_board[i - 1].Score} before {_board[i].Score}");
            }
        }
    }

    [StoreFact]
    public async Task Pages_at_any_offset_are_slices_of_the_same_order()
    {
        // The last two offsets, 2593 and 2599, leave short pages of 7 entries and 1 entry.
        foreach (int offset in new[] { 0, 1, 1999, 2000, 2001, 2047, 2300, Players - 7, Players - 1 })
        {
            var (total, entries) = await _store.GetPageAsync(Board, offset, 10, CancellationToken.None);
            Assert.Equal(Players, total);
            Assert.Equal(_board.Skip(offset).Take(10).Select(e => e.PlayerId), entries.Select(e => e.PlayerId));
            Assert.Equal(Enumerable.Range(offset, entries.Count), entries.Select(e => e.Rank));
        }
    }

    [StoreFact]
    public async Task The_rank_of_an_entry_and_the_range_around_it_match_its_place_in_the_pages()
    {
        foreach (int place in new[] { 0, 3, 517, 1290, 2001, Players - 2, Players - 1 })
        {
            string playerId = _board[place].PlayerId;
            var entry = await _store.GetEntryAsync(Board, playerId, CancellationToken.None);
            var range = await _store.GetRangeAsync(Board, playerId, 4, CancellationToken.None);

            Assert.Equal(place, entry!.Rank);
            int from = Math.Max(0, place - 4);
            // Four neighbours on each side, cut off at the ends of the board: place 517 gives 9
            // entries, place 3 gives ranks 0 to 7, and place 2599 gives ranks 2595 to 2599.
            Assert.Equal(_board[from..Math.Min(Players, place + 5)].Select(e => (e.PlayerId, e.Rank)), range!.Select(e => (e.PlayerId, e.Rank)));
        }
    }

    [StoreFact]
    public async Task Entries_of_listed_players_carry_the_same_ranks()
    {
        // Deliberately out of order; the store must return the entries by rank, not in the order
        // asked.
        var picked = new[] { 2599, 4, 2222, 1000, 17 }.Select(place => _board[place].PlayerId).ToList();

        var entries = await _store.GetEntriesOfPlayersAsync(Board, picked, CancellationToken.None);

        Assert.Equal(new[] { 4, 17, 1000, 2222, 2599 }, entries.Select(e => e.Rank));
        Assert.All(entries, e => Assert.Equal(_board[e.Rank].PlayerId, e.PlayerId));
    }

    /// <summary>Writes the board from 8 concurrent writers; a third of the players improve once. Returns each player's best.</summary>
    private async Task<Dictionary<string, double>> FillAsync()
    {
        var random = new Random(20261223);
        // ToList draws all scores before the writers start, so Random is used by one thread and
        // the fixed seed gives the same plan on each run.
        var plan = Enumerable.Range(0, Players).Select(i => (Id: $"player-{i:D4}", Scores: Scores(random, i))).ToList();
        var now = DateTime.UtcNow;
        await Parallel.ForEachAsync(plan, new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (player, ct) =>
        {
            await _store.CreatePlayerAsync(player.Id, now, ct);
            // One player's scores are sent one after the other; only different players race.
            foreach (double score in player.Scores)
            {
                await _store.SubmitScoreAsync(Board, player.Id, score, null, DateTime.UtcNow, ct);
            }
        });
        // Since -0.0 == 0 is true, this turns a negative zero into plain zero.
        return plan.ToDictionary(p => p.Id, p => p.Scores.Max() == 0 ? 0 : p.Scores.Max());
    }

    /// <summary>
    /// The remainder by 5 picks the kind of score: tens from 0 to 110, negatives, values up to a
    /// billion, tiny fractions, or whole numbers from -3 to 3. The first and last kinds have 12 and
    /// 7 possible values for 520 players each, which forces ties.
    /// </summary>
    private static double[] Scores(Random random, int i)
    {
        double first = (i % 5) switch
        {
            0 => random.Next(0, 12) * 10,
            1 => -random.NextDouble() * 1000,
            2 => random.NextDouble() * 1e9,
            3 => random.NextDouble() * 1e-3,
            _ => random.Next(-3, 4),
        };
        // The second score is higher by 1 to 49, so it is always an improvement.
        return i % 3 == 0 ? [first, first + random.Next(1, 50)] : [first];
    }
}

public sealed class SqliteBoardOrderTests() : BoardOrderTests(StoreKind.Sqlite);

[UsesPostgres]
public sealed class PostgresBoardOrderTests() : BoardOrderTests(StoreKind.Postgres);
