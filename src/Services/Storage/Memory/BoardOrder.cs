using System.Numerics;
using System.Runtime.InteropServices;

namespace ZizuziVedi.Services.Storage.Memory;

/// <summary>One entry's place on a board: the higher score first, and of equal scores the higher tie break (the earlier update).</summary>
internal readonly record struct OrderedEntry(string PlayerId, double Score, long TieBreak)
{
    /// <summary>Negative when <paramref name="a"/> comes before <paramref name="b"/>.</summary>
    public static int Compare(in OrderedEntry a, in OrderedEntry b)
    {
        int byScore = b.Score.CompareTo(a.Score);
        return byScore != 0 ? byScore : b.TieBreak.CompareTo(a.TieBreak);
    }
}

/// <summary>What an answer shows of an entry beside its place: metadata longer than <see cref="BoardOrder.MaxMetadataChars"/> stays in the entry's row alone.</summary>
internal readonly record struct EntryFacts(string? PlayerName, long UpdatedAt, string? Metadata, bool MetadataInRow = false);

/// <summary>An entry with its rank (0 for the first) and facts.</summary>
internal readonly record struct RankedEntry(OrderedEntry Entry, int Rank, EntryFacts Facts);

/// <summary>
/// A board's entries in board order, as a list of sorted blocks with the rank of each block's first
/// entry, and each player's place: rank, entries at an offset and moving one entry all cost one binary
/// search over the blocks, one inside a block and a shift of at most one block's entries. Not thread-safe.
/// </summary>
internal sealed class BoardOrder
{
    /// <summary>A block splits in two when it would pass this many entries.</summary>
    internal const int BlockCapacity = 512;

    /// <summary>Longer metadata is left in the database, so that memory stays near its size for entries without.</summary>
    public const int MaxMetadataChars = 256;

    private readonly List<OrderedEntry[]> _blocks = [];
    private readonly List<int> _blockCounts = [];

    /// <summary>The block counts summed as a binary indexed tree (1-based): a block's first rank and the block holding a rank in a few steps each.</summary>
    private int[] _countTree = new int[1];

    private readonly Dictionary<string, Place> _places = new(StringComparer.Ordinal);

    public int Count => _places.Count;

    /// <summary>Builds the order from entries of distinct players, in any order.</summary>
    public static BoardOrder Build((OrderedEntry Entry, EntryFacts Facts)[] given)
    {
        Array.Sort(given, static (a, b) => OrderedEntry.Compare(a.Entry, b.Entry));
        var entries = new OrderedEntry[given.Length];
        for (int i = 0; i < given.Length; i++)
        {
            entries[i] = given[i].Entry;
        }
        var order = new BoardOrder();
        order._places.EnsureCapacity(entries.Length);
        // Blocks start three quarters full, so that moves have room before blocks split.
        const int fill = BlockCapacity * 3 / 4;
        for (int start = 0; start < entries.Length; start += fill)
        {
            int count = Math.Min(fill, entries.Length - start);
            var block = new OrderedEntry[BlockCapacity];
            Array.Copy(entries, start, block, 0, count);
            order._blocks.Add(block);
            order._blockCounts.Add(count);
        }
        order.RebuildCountTree();
        foreach (var (entry, facts) in given)
        {
            if (!order._places.TryAdd(entry.PlayerId, new Place(entry.Score, entry.TieBreak, facts)))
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
        var entry = new OrderedEntry(playerId, place.Score, place.TieBreak);
        var (block, index) = Locate(entry);
        return new RankedEntry(entry, StartOf(block) + index, place.Facts);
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
            foreach (var entry in _blocks[block].AsSpan(index, take))
            {
                into[copied] = new RankedEntry(entry, offset + copied, _places[entry.PlayerId].Facts);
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
            Remove(new OrderedEntry(entry.PlayerId, place.Score, place.TieBreak));
        }
        place = new Place(entry.Score, entry.TieBreak, facts);
        return Insert(entry);
    }

    /// <summary>
    /// Moves the player's entry to <paramref name="entry"/>, keeping the name it shows, and returns its
    /// rank with that name; null, changing nothing, when the player has no entry.
    /// </summary>
    public (int Rank, string? PlayerName)? Move(OrderedEntry entry, EntryFacts facts)
    {
        ref var place = ref CollectionsMarshal.GetValueRefOrNullRef(_places, entry.PlayerId);
        if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref place))
        {
            return null;
        }
        string? name = place.Facts.PlayerName;
        Remove(new OrderedEntry(entry.PlayerId, place.Score, place.TieBreak));
        place = new Place(entry.Score, entry.TieBreak, facts with { PlayerName = name });
        return (Insert(entry), name);
    }

    /// <summary>Shows <paramref name="playerName"/> on the player's entry, if the player has one.</summary>
    public void Rename(string playerId, string playerName)
    {
        ref var place = ref CollectionsMarshal.GetValueRefOrNullRef(_places, playerId);
        if (!System.Runtime.CompilerServices.Unsafe.IsNullRef(ref place))
        {
            place = place with { Facts = place.Facts with { PlayerName = playerName } };
        }
    }

    public void Clear()
    {
        _blocks.Clear();
        _blockCounts.Clear();
        RebuildCountTree();
        _places.Clear();
    }

    /// <summary>Puts the entry in its place in the blocks and returns its rank.</summary>
    private int Insert(in OrderedEntry entry)
    {
        if (_blocks.Count == 0)
        {
            var first = new OrderedEntry[BlockCapacity];
            first[0] = entry;
            _blocks.Add(first);
            _blockCounts.Add(1);
            RebuildCountTree();
            return 0;
        }
        // The first block whose last entry comes after the new one, or the last block.
        int block = FirstBlockEndingAfter(entry);
        if (block == _blocks.Count)
        {
            block--;
        }
        int count = _blockCounts[block];
        if (count == BlockCapacity)
        {
            Split(block);
            if (OrderedEntry.Compare(entry, _blocks[block + 1][0]) > 0)
            {
                block++;
            }
            count = _blockCounts[block];
        }
        var items = _blocks[block];
        int index = SearchBlock(items, count, entry);
        Array.Copy(items, index, items, index + 1, count - index);
        items[index] = entry;
        _blockCounts[block] = count + 1;
        AddToCount(block, 1);
        return StartOf(block) + index;
    }

    private void Remove(in OrderedEntry entry)
    {
        var (block, index) = Locate(entry);
        var items = _blocks[block];
        int count = _blockCounts[block] - 1;
        Array.Copy(items, index + 1, items, index, count - index);
        items[count] = default;
        _blockCounts[block] = count;
        AddToCount(block, -1);
        if (count == 0)
        {
            RemoveBlock(block);
        }
        else if (block + 1 < _blocks.Count && count + _blockCounts[block + 1] <= BlockCapacity / 2)
        {
            MergeWithNext(block);
        }
    }

    /// <summary>The block and index of an entry that is in the order.</summary>
    private (int Block, int Index) Locate(in OrderedEntry entry)
    {
        int block = FirstBlockEndingAfter(entry);
        int index = block == _blocks.Count ? 0 : SearchBlock(_blocks[block], _blockCounts[block], entry);
        if (block == _blocks.Count || index >= _blockCounts[block] || _blocks[block][index] != entry)
        {
            throw new InvalidOperationException($"the order lost the entry of {entry.PlayerId}");
        }
        return (block, index);
    }

    /// <summary>The first block whose last entry is the entry or comes after it; the block count when there is none.</summary>
    private int FirstBlockEndingAfter(in OrderedEntry entry)
    {
        int low = 0;
        int high = _blocks.Count;
        while (low < high)
        {
            int middle = (low + high) >>> 1;
            if (OrderedEntry.Compare(_blocks[middle][_blockCounts[middle] - 1], entry) < 0)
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

    /// <summary>The index of the first entry of the block that does not come before <paramref name="entry"/>.</summary>
    private static int SearchBlock(OrderedEntry[] items, int count, in OrderedEntry entry)
    {
        int low = 0;
        int high = count;
        while (low < high)
        {
            int middle = (low + high) >>> 1;
            if (OrderedEntry.Compare(items[middle], entry) < 0)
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

    /// <summary>Sums the block counts afresh, after blocks came or went.</summary>
    private void RebuildCountTree()
    {
        int blocks = _blocks.Count;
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
        var moved = new OrderedEntry[BlockCapacity];
        Array.Copy(items, keep, moved, 0, BlockCapacity - keep);
        Array.Clear(items, keep, BlockCapacity - keep);
        _blockCounts[block] = keep;
        _blocks.Insert(block + 1, moved);
        _blockCounts.Insert(block + 1, BlockCapacity - keep);
        RebuildCountTree();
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
        RebuildCountTree();
    }

    private readonly record struct Place(double Score, long TieBreak, EntryFacts Facts);
}
