namespace ZizuziVedi.Services.Storage.Memory;

/// <summary>
/// A board's order in memory with its lock. Every hold is a few binary searches and copies; a plain lock
/// costs less here than a reader-writer lock, whose readers contend on its own state and spin.
/// </summary>
internal sealed class LiveBoard(string boardId, BoardOrder order)
{
    private readonly Lock _lock = new();

    public string BoardId { get; } = boardId;

    /// <summary>The player's entry, or null.</summary>
    public RankedEntry? Find(string playerId)
    {
        _lock.Enter();
        try
        {
            return order.Find(playerId);
        }
        finally
        {
            _lock.Exit();
        }
    }

    /// <summary>The board's total and its entries from rank <paramref name="offset"/> on, as many as fit <paramref name="into"/>.</summary>
    public (int Total, int Copied) Page(int offset, Span<RankedEntry> into)
    {
        _lock.Enter();
        try
        {
            return (order.Count, order.CopyFrom(offset, into));
        }
        finally
        {
            _lock.Exit();
        }
    }

    /// <summary>
    /// The player's entry and the entries around it, up to <paramref name="around"/> on each side, copied
    /// into <paramref name="into"/> (of at least 2 × around + 1); returns how many, or null when the player has no entry.
    /// </summary>
    public int? Around(string playerId, int around, Span<RankedEntry> into)
    {
        _lock.Enter();
        try
        {
            if (order.Find(playerId) is not { Rank: var rank })
            {
                return null;
            }
            int first = Math.Max(0, rank - around);
            return order.CopyFrom(first, into[..(rank - first + around + 1)]);
        }
        finally
        {
            _lock.Exit();
        }
    }

    /// <summary>The ranks of the listed players that have an entry.</summary>
    public List<RankedEntry> FindAll(IEnumerable<string> playerIds)
    {
        var found = new List<RankedEntry>();
        _lock.Enter();
        try
        {
            foreach (string playerId in playerIds)
            {
                if (order.Find(playerId) is { } place)
                {
                    found.Add(place);
                }
            }
        }
        finally
        {
            _lock.Exit();
        }
        return found;
    }

    public void Set(OrderedEntry entry, EntryFacts facts)
    {
        _lock.Enter();
        try
        {
            order.Set(entry, facts);
        }
        finally
        {
            _lock.Exit();
        }
    }

    public void Rename(string playerId, string playerName)
    {
        _lock.Enter();
        try
        {
            order.Rename(playerId, playerName);
        }
        finally
        {
            _lock.Exit();
        }
    }

    public void Clear()
    {
        _lock.Enter();
        try
        {
            order.Clear();
        }
        finally
        {
            _lock.Exit();
        }
    }
}
