using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace ZizuziVedi.Services.Storage.Memory;

/// <summary>One entry's place on a board: the higher score first, and of equal scores the higher tie break (the earlier update).</summary>
internal readonly record struct OrderedEntry(string PlayerId, double Score, long TieBreak)
{
    /// <summary>Negative when <paramref name="a"/> comes before <paramref name="b"/>.</summary>
    public static int Compare(in OrderedEntry a, in OrderedEntry b) => Compare(a.Score, a.TieBreak, b.Score, b.TieBreak);

    /// <summary>Negative when the entry of the first score and tie break comes before the one of the second.</summary>
    public static int Compare(double aScore, long aTieBreak, double bScore, long bTieBreak)
    {
        int byScore = bScore.CompareTo(aScore);
        return byScore != 0 ? byScore : bTieBreak.CompareTo(aTieBreak);
    }
}

/// <summary>What an answer shows of an entry beside its place: metadata longer than <see cref="BoardOrder.MaxMetadataChars"/> stays in the entry's row alone.</summary>
internal readonly record struct EntryFacts(string? PlayerName, long UpdatedAt, string? Metadata, bool MetadataInRow = false)
{
    /// <summary>The facts of an entry row; metadata too long for memory stays in the row.</summary>
    public static EntryFacts Of(string? playerName, long updatedAt, string? metadata) =>
        metadata is { Length: > BoardOrder.MaxMetadataChars } ? new(playerName, updatedAt, null, MetadataInRow: true) : new(playerName, updatedAt, metadata);
}

/// <summary>An entry with its rank (0 for the first) and facts.</summary>
internal readonly record struct RankedEntry(OrderedEntry Entry, int Rank, EntryFacts Facts);

/// <summary>
/// A board's entries in board order, as a list of sorted blocks of entries with their facts, the last
/// entry's place of each block side by side (for the search over blocks) and the blocks' counts summed
/// in a binary indexed tree, and each player's place: rank, entries at an offset and moving one entry
/// all cost one binary search over the blocks, one inside a block and a shift of at most one block's
/// entries. Not thread-safe.
/// </summary>
internal sealed class BoardOrder
{
    /// <summary>A block splits in two when it would pass this many entries.</summary>
    internal const int BlockCapacity = 256;

    /// <summary>Longer metadata is left in the database, so that memory stays near its size for entries without.</summary>
    public const int MaxMetadataChars = 256;

    private readonly List<Slot[]> _blocks = [];
    private readonly List<int> _blockCounts = [];

    /// <summary>The place of each block's last entry, in one run of memory: the search over blocks reads nothing else.</summary>
    private readonly List<Place> _blockLasts = [];

    /// <summary>The block counts summed as a binary indexed tree (1-based): a block's first rank and the block holding a rank in a few steps each.</summary>
    private int[] _countTree = new int[1];

    private readonly Dictionary<string, Place> _places = new(StringComparer.Ordinal);

    public int Count => _places.Count;

    /// <summary>Builds the order from entries of distinct players, in any order.</summary>
    public static BoardOrder Build((OrderedEntry Entry, EntryFacts Facts)[] given)
    {
        Array.Sort(given, static (a, b) => OrderedEntry.Compare(a.Entry, b.Entry));
        var order = new BoardOrder();
        order._places.EnsureCapacity(given.Length);
        // Blocks start three quarters full, so that moves have room before blocks split.
        const int fill = BlockCapacity * 3 / 4;
        for (int start = 0; start < given.Length; start += fill)
        {
            int count = Math.Min(fill, given.Length - start);
            var block = new Slot[BlockCapacity];
            for (int i = 0; i < count; i++)
            {
                block[i] = new Slot(given[start + i].Entry, given[start + i].Facts);
            }
            order._blocks.Add(block);
            order._blockCounts.Add(count);
        }
        order.RebuildBlockIndex();
        foreach (var (entry, _) in given)
        {
            if (!order._places.TryAdd(entry.PlayerId, new Place(entry.Score, entry.TieBreak)))
            {
                throw new ArgumentException($"player {entry.PlayerId} has two entries", nameof(given));
            }
        }
        return order;
    }

    /// <summary>The player's entry, or null when the player has none.</summary>
    public RankedEntry? Find(string playerId)
    {
        if (!_places.TryGetValue(playerId, out var place))
        {
            return null;
        }
        var (block, index) = Locate(playerId, place);
        var slot = _blocks[block][index];
        return new RankedEntry(slot.Entry, StartOf(block) + index, slot.Facts);
    }

    /// <summary>Copies the entries from rank <paramref name="offset"/> on into <paramref name="into"/>; returns how many there were.</summary>
    public int CopyFrom(int offset, Span<RankedEntry> into)
    {
        if (offset < 0 || offset >= Count || into.IsEmpty)
        {
            return 0;
        }
        int block = BlockHoldingRank(offset);
        int index = offset - StartOf(block);
        int copied = 0;
        while (copied < into.Length && block < _blocks.Count)
        {
            int take = Math.Min(into.Length - copied, _blockCounts[block] - index);
            foreach (var slot in _blocks[block].AsSpan(index, take))
            {
                into[copied] = new RankedEntry(slot.Entry, offset + copied, slot.Facts);
                copied++;
            }
            block++;
            index = 0;
        }
        return copied;
    }

    /// <summary>Whether the player has an entry.</summary>
    public bool Contains(string playerId) => _places.ContainsKey(playerId);

    /// <summary>The score of the player's entry, or null when the player has none.</summary>
    public double? ScoreOf(string playerId) => _places.TryGetValue(playerId, out var place) ? place.Score : null;

    /// <summary>Keeps <paramref name="entry"/> as its player's entry, in place of the one before if any, and returns its rank.</summary>
    public int Set(OrderedEntry entry, EntryFacts facts)
    {
        ref var place = ref CollectionsMarshal.GetValueRefOrAddDefault(_places, entry.PlayerId, out bool had);
        if (had)
        {
            Remove(entry.PlayerId, place);
        }
        place = new Place(entry.Score, entry.TieBreak);
        return Insert(new Slot(entry, facts));
    }

    /// <summary>
    /// Moves the player's entry to <paramref name="entry"/>, keeping the name it shows, and returns its
    /// rank with that name; null, changing nothing, when the player has no entry.
    /// </summary>
    public (int Rank, string? PlayerName)? Move(OrderedEntry entry, EntryFacts facts)
    {
        ref var place = ref CollectionsMarshal.GetValueRefOrNullRef(_places, entry.PlayerId);
        if (Unsafe.IsNullRef(ref place))
        {
            return null;
        }
        string? name = Remove(entry.PlayerId, place).PlayerName;
        place = new Place(entry.Score, entry.TieBreak);
        return (Insert(new Slot(entry, facts with { PlayerName = name })), name);
    }

    /// <summary>Shows <paramref name="playerName"/> on the player's entry, if the player has one.</summary>
    public void Rename(string playerId, string playerName)
    {
        if (_places.TryGetValue(playerId, out var place))
        {
            var (block, index) = Locate(playerId, place);
            ref var slot = ref _blocks[block][index];
            slot = slot with { Facts = slot.Facts with { PlayerName = playerName } };
        }
    }

    public void Clear()
    {
        _blocks.Clear();
        _blockCounts.Clear();
        _places.Clear();
        RebuildBlockIndex();
    }

    /// <summary>Puts the entry in its place in the blocks and returns its rank.</summary>
    private int Insert(in Slot slot)
    {
        var place = new Place(slot.Entry.Score, slot.Entry.TieBreak);
        if (_blocks.Count == 0)
        {
            var first = new Slot[BlockCapacity];
            first[0] = slot;
            _blocks.Add(first);
            _blockCounts.Add(1);
            RebuildBlockIndex();
            return 0;
        }
        // The first block whose last entry comes after the new one, or the last block.
        int block = FirstBlockEndingAfter(place);
        if (block == _blocks.Count)
        {
            block--;
        }
        int count = _blockCounts[block];
        if (count == BlockCapacity)
        {
            Split(block);
            if (Place.Compare(place, _blocks[block + 1][0].Place) > 0)
            {
                block++;
            }
            count = _blockCounts[block];
        }
        var items = _blocks[block];
        int index = SearchBlock(items, count, place);
        Array.Copy(items, index, items, index + 1, count - index);
        items[index] = slot;
        _blockCounts[block] = count + 1;
        _blockLasts[block] = items[count].Place;
        AddToCount(block, 1);
        return StartOf(block) + index;
    }

    /// <summary>Takes the player's entry at <paramref name="place"/> out of the blocks and returns its facts.</summary>
    private EntryFacts Remove(string playerId, Place place)
    {
        var (block, index) = Locate(playerId, place);
        var items = _blocks[block];
        var facts = items[index].Facts;
        int count = _blockCounts[block] - 1;
        Array.Copy(items, index + 1, items, index, count - index);
        items[count] = default;
        _blockCounts[block] = count;
        AddToCount(block, -1);
        if (count == 0)
        {
            RemoveBlock(block);
        }
        else
        {
            _blockLasts[block] = items[count - 1].Place;
            if (block + 1 < _blocks.Count && count + _blockCounts[block + 1] <= BlockCapacity / 2)
            {
                MergeWithNext(block);
            }
        }
        return facts;
    }

    /// <summary>The block and index of the player's entry, which is in the order at <paramref name="place"/>.</summary>
    private (int Block, int Index) Locate(string playerId, Place place)
    {
        int block = FirstBlockEndingAfter(place);
        int index = block == _blocks.Count ? 0 : SearchBlock(_blocks[block], _blockCounts[block], place);
        if (block == _blocks.Count || index >= _blockCounts[block] || _blocks[block][index].Entry != new OrderedEntry(playerId, place.Score, place.TieBreak))
        {
            throw new InvalidOperationException($"the order lost the entry of {playerId}");
        }
        return (block, index);
    }

    /// <summary>The first block whose last entry is at <paramref name="place"/> or comes after it; the block count when there is none.</summary>
    private int FirstBlockEndingAfter(Place place)
    {
        var lasts = CollectionsMarshal.AsSpan(_blockLasts);
        int low = 0;
        int high = lasts.Length;
        while (low < high)
        {
            int middle = (low + high) >>> 1;
            if (Place.Compare(lasts[middle], place) < 0)
            {
                low = middle + 1;
            }
            else
            {
                high = middle;
            }
        }
        return low;
    }

    /// <summary>The index of the first entry of the block that does not come before <paramref name="place"/>.</summary>
    private static int SearchBlock(Slot[] items, int count, Place place)
    {
        int low = 0;
        int high = count;
        while (low < high)
        {
            int middle = (low + high) >>> 1;
            if (Place.Compare(items[middle].Place, place) < 0)
            {
                low = middle + 1;
            }
            else
            {
                high = middle;
            }
        }
        return low;
    }

    /// <summary>The block holding <paramref name="rank"/>, which must be below the count: the last block whose start is at most the rank.</summary>
    private int BlockHoldingRank(int rank)
    {
        int blocks = _blocks.Count;
        int position = 0;
        for (int step = 1 << (31 - BitOperations.LeadingZeroCount((uint)blocks)); step > 0; step >>= 1)
        {
            if (position + step <= blocks && _countTree[position + step] <= rank)
            {
                position += step;
                rank -= _countTree[position];
            }
        }
        return position;
    }

    /// <summary>The rank of the block's first entry: the count of the blocks before it.</summary>
    private int StartOf(int block)
    {
        int sum = 0;
        for (int i = block; i > 0; i -= i & -i)
        {
            sum += _countTree[i];
        }
        return sum;
    }

    private void AddToCount(int block, int delta)
    {
        for (int i = block + 1; i < _countTree.Length && i <= _blocks.Count; i += i & -i)
        {
            _countTree[i] += delta;
        }
    }

    /// <summary>Takes the blocks' last places and sums their counts afresh, after blocks came or went.</summary>
    private void RebuildBlockIndex()
    {
        int blocks = _blocks.Count;
        _blockLasts.Clear();
        for (int i = 0; i < blocks; i++)
        {
            _blockLasts.Add(_blocks[i][_blockCounts[i] - 1].Place);
        }
        if (_countTree.Length < blocks + 1)
        {
            _countTree = new int[Math.Max(blocks + 1, _countTree.Length * 2)];
        }
        Array.Clear(_countTree);
        for (int i = 1; i <= blocks; i++)
        {
            _countTree[i] += _blockCounts[i - 1];
            int parent = i + (i & -i);
            if (parent <= blocks)
            {
                _countTree[parent] += _countTree[i];
            }
        }
    }

    private void Split(int block)
    {
        var items = _blocks[block];
        int keep = BlockCapacity / 2;
        var moved = new Slot[BlockCapacity];
        Array.Copy(items, keep, moved, 0, BlockCapacity - keep);
        Array.Clear(items, keep, BlockCapacity - keep);
        _blockCounts[block] = keep;
        _blocks.Insert(block + 1, moved);
        _blockCounts.Insert(block + 1, BlockCapacity - keep);
        RebuildBlockIndex();
    }

    private void MergeWithNext(int block)
    {
        int count = _blockCounts[block];
        int nextCount = _blockCounts[block + 1];
        Array.Copy(_blocks[block + 1], 0, _blocks[block], count, nextCount);
        _blockCounts[block] = count + nextCount;
        RemoveBlock(block + 1);
    }

    private void RemoveBlock(int block)
    {
        _blocks.RemoveAt(block);
        _blockCounts.RemoveAt(block);
        RebuildBlockIndex();
    }

    /// <summary>A place in the board order: the score and the tie break.</summary>
    private readonly record struct Place(double Score, long TieBreak)
    {
        /// <summary>Negative when <paramref name="a"/> comes before <paramref name="b"/>.</summary>
        public static int Compare(Place a, Place b) => OrderedEntry.Compare(a.Score, a.TieBreak, b.Score, b.TieBreak);
    }

    /// <summary>An entry in a block, with what an answer shows of it.</summary>
    private readonly record struct Slot(OrderedEntry Entry, EntryFacts Facts)
    {
        public Place Place => new(Entry.Score, Entry.TieBreak);
    }
}
