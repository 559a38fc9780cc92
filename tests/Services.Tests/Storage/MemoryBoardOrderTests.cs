/*
 * Applies the same changes to a BoardOrder and to a plain dictionary holding each player's latest
 * entry, and takes the dictionary sorted by OrderedEntry.Compare as the truth. Keep makes one
 * change on both sides and checks the rank returned, while AssertSame compares count, full
 * listing, lookups and pages. NewEntry draws on one counter, so tie breaks are unique within a
 * test and the expected facts can be worked out from them.
 */
using ZizuziVedi.Services.Storage.Memory;

namespace ZizuziVedi.Services.Tests.Storage;

/// <summary>
/// The order in memory against a plain sorted list, through enough entries and moves to split, merge and
/// empty its blocks: every rank, every page and the total must match after every kind of change.
/// </summary>
public sealed class MemoryBoardOrderTests
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the count starts at zero each time and
    /// the first entry has tie break -1.
    /// </summary>
    private long _sequence;

    [Theory]
    [InlineData(1, 0)]
    [InlineData(3000, 0)]
    [InlineData(3000, 1800)]
    public void Entries_added_and_moved_keep_the_ranks_pages_and_total_of_a_sorted_list(int entries, int builtFromStart)
    {
        // The seed comes from the parameters, for example 4800 for the last case, so a failing
        // case repeats with the same scores and moves.
        var random = new Random(entries + builtFromStart);
        var expected = new Dictionary<string, OrderedEntry>();
        var first = Enumerable.Range(0, builtFromStart).Select(i => NewEntry($"p{i}", TieHeavyScore(random))).ToArray();
        foreach (var entry in first) expected[entry.PlayerId] = entry;
        // Build receives the entries unsorted, so the ranks checked later hold only if it orders
        // them itself. With builtFromStart at 0 it starts from an empty board.
        var order = BoardOrder.Build([.. first.Reverse().Select(WithFacts)]);

        for (int i = builtFromStart; i < entries; i++)
        {
            Keep(order, expected, NewEntry($"p{i}", TieHeavyScore(random)));
        }
        AssertSame(expected, order);

        // Moves: small steps within a block, jumps past most of the board, and the whole board crowding to the top.
        var ids = expected.Keys.ToArray();
        // By remainder, a round keeps the score but takes a later tie break, which drops the entry
        // behind its equals; adds 1 or 2; or jumps to the top. Round 2 gives 1,000,002, and later
        // jumps outgrow the small steps, which add at most 2 per three rounds.
        for (int round = 0; round < 3 * entries; round++)
        {
            string id = ids[random.Next(ids.Length)];
            double score = round % 3 == 0 ? expected[id].Score : round % 3 == 1 ? expected[id].Score + random.Next(1, 3) : 1e6 + round;
            Keep(order, expected, NewEntry(id, score));
            // The full comparison walks the whole board, so with 3,000 entries it runs in only 10
            // of the 9,000 rounds. Keep still checks the moved entry's rank in each round.
            if (round % 997 == 0) AssertSame(expected, order);
        }
        AssertSame(expected, order);
    }

    [Fact]
    public void Ties_go_to_the_earlier_update_and_scores_sort_across_signs_and_magnitudes()
    {
        double[] scores = [0, -1e-300, 5, -5, double.Epsilon, 1e300, -1e300, 5, 0, 2.5];
        var order = BoardOrder.Build([]);
        var expected = new Dictionary<string, OrderedEntry>();
        for (int i = 0; i < scores.Length; i++) Keep(order, expected, NewEntry($"t{i}", scores[i]));

        var page = new RankedEntry[scores.Length];
        Assert.Equal(scores.Length, order.CopyFrom(0, page));
        // The order is spelled out because Keep relies on OrderedEntry.Compare and would not
        // notice a mistake in it. The two fives come as t2, t7 and the two zeros as t0, t8,
        // earlier update first; double.Epsilon ranks above zero and -1e-300 below it.
        Assert.Equal(["t5", "t2", "t7", "t9", "t4", "t0", "t8", "t1", "t3", "t6"], page.Select(e => e.Entry.PlayerId));
    }

    [Fact]
    public void A_cleared_order_is_empty_and_takes_new_entries()
    {
        var order = BoardOrder.Build([.. Enumerable.Range(0, 1000).Select(i => WithFacts(NewEntry($"c{i}", i)))]);
        order.Clear();

        Assert.Equal(0, order.Count);
        Assert.Null(order.Find("c5"));
        Assert.Equal(0, order.CopyFrom(0, new RankedEntry[4]));

        // c5 was on the board before the clearing, so this also shows that its old place is
        // forgotten: it enters as the only entry, at rank 0.
        order.Set(NewEntry("c5", 1), default);
        Assert.Equal(0, order.Find("c5")!.Value.Rank);
    }

    [Fact]
    public void Pages_end_at_the_board_end_and_offsets_past_it_are_empty()
    {
        var order = BoardOrder.Build([.. Enumerable.Range(0, 700).Select(i => WithFacts(NewEntry($"e{i}", i)))]);
        var page = new RankedEntry[10];

        // Scores equal the index, so entry e{i} has rank 699 - i. From offset 697 only ranks 697
        // to 699 remain, and the count returned is 3 although the page has room for 10.
        Assert.Equal(3, order.CopyFrom(697, page));
        Assert.Equal([("e2", 697), ("e1", 698), ("e0", 699)], page[..3].Select(e => (e.Entry.PlayerId, e.Rank)));
        Assert.Equal(0, order.CopyFrom(700, page));
        Assert.Equal(0, order.CopyFrom(-1, page));
    }

    [Fact]
    public void Two_entries_of_one_player_are_refused_when_building()
    {
        // The two entries differ in score and tie break, so only the shared player id can be the
        // ground for refusal.
        Assert.Throws<ArgumentException>(() => BoardOrder.Build([WithFacts(NewEntry("twice", 1)), WithFacts(NewEntry("twice", 2))]));
    }

    [Fact]
    public void A_rename_shows_on_the_entry_and_a_new_best_carries_its_own_facts()
    {
        var order = BoardOrder.Build([WithFacts(NewEntry("r", 1)), WithFacts(NewEntry("s", 2))]);

        order.Rename("r", "Keeper#0001");
        // Renaming a player without an entry must neither throw nor create one; the later Find and
        // Count checks depend on that.
        order.Rename("nobody", "Ghost#0002");
        Assert.Equal(new EntryFacts("Keeper#0001", 1, "{}"), order.Find("r")!.Value.Facts);

        // Set replaces the facts as a whole, so the "{}" from building gives way to null. Score 3
        // passes the 2 of s, hence rank 0.
        order.Set(NewEntry("r", 3), new EntryFacts("Keeper#0001", 9, null));
        Assert.Equal((0, new EntryFacts("Keeper#0001", 9, null)), (order.Find("r")!.Value.Rank, order.Find("r")!.Value.Facts));
        Assert.Null(order.Find("nobody"));

        // A move keeps the name the entry shows and takes the rest of its facts; a player without an entry is not moved.
        Assert.Equal((0, "Keeper#0001"), order.Move(NewEntry("r", 4), new EntryFacts(null, 10, "{}")));
        Assert.Equal(new EntryFacts("Keeper#0001", 10, "{}"), order.Find("r")!.Value.Facts);
        Assert.Null(order.Move(NewEntry("nobody", 5), new EntryFacts("Ghost#0002", 11, null)));
        Assert.Equal(2, order.Count);
    }

    /// <summary>
    /// Tie breaks run -1, -2, -3 and so on; the greater one is the earlier update and wins among
    /// equal scores.
    /// </summary>
    private OrderedEntry NewEntry(string playerId, double score) => new(playerId, score, -++_sequence);

    /// <summary>
    /// The update time is the negated tie break, which lets AssertSame check an entry's facts from
    /// the entry alone.
    /// </summary>
    private static (OrderedEntry, EntryFacts) WithFacts(OrderedEntry entry) => (entry, new EntryFacts(null, -entry.TieBreak, "{}"));

    /// <summary>Few distinct values, negative ones and zero among them, so that most entries tie with others.</summary>
    private static double TieHeavyScore(Random random) => random.Next(-20, 40) * 0.5;

    /// <summary>Sets the entry, or moves it when the player has one and its tie break is even; the rank either gives must be its place in the sorted list.</summary>
    private static void Keep(BoardOrder order, Dictionary<string, OrderedEntry> expected, OrderedEntry entry)
    {
        var facts = new EntryFacts(null, -entry.TieBreak, null);
        // Players already on the board go through Move on even tie breaks and through Set on odd
        // ones, so both ways of replacing an entry are exercised.
        bool move = expected.ContainsKey(entry.PlayerId) && entry.TieBreak % 2 == 0;
        int rank = move ? order.Move(entry, facts)!.Value.Rank : order.Set(entry, facts);
        // The new entry must be stored before counting. When the score is unchanged, the player's
        // old entry compares as better and would otherwise be counted as one place ahead of the
        // new one.
        expected[entry.PlayerId] = entry;
        Assert.Equal(expected.Values.Count(other => OrderedEntry.Compare(other, entry) < 0), rank);
    }

    private static void AssertSame(Dictionary<string, OrderedEntry> expected, BoardOrder order)
    {
        var sorted = expected.Values.ToList();
        sorted.Sort((a, b) => OrderedEntry.Compare(a, b));
        Assert.Equal(sorted.Count, order.Count);
        var all = new RankedEntry[sorted.Count];
        Assert.Equal(sorted.Count, order.CopyFrom(0, all));
        Assert.Equal(sorted.Select((entry, rank) => (entry, rank)), all.Select(e => (e.Entry, e.Rank)));
        for (int rank = 0; rank < sorted.Count; rank++)
        {
            var found = order.Find(sorted[rank].PlayerId)!.Value;
            Assert.Equal((sorted[rank], rank, -sorted[rank].TieBreak), (found.Entry, found.Rank, found.Facts.UpdatedAt));
        }
        // Pages start at every 97th offset and at the last two, where fewer than seven entries are
        // left. The sequence comparison then also checks the number copied.
        foreach (int offset in Enumerable.Range(0, sorted.Count).Where(offset => offset % 97 == 0 || offset >= sorted.Count - 2))
        {
            var page = new RankedEntry[7];
            int copied = order.CopyFrom(offset, page);
            Assert.Equal(sorted.Skip(offset).Take(7), page.Take(copied).Select(e => e.Entry));
        }
    }
}
