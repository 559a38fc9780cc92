namespace ZizuziVedi.Services.Storage.Memory;

/// <summary>A board's order in memory with its lock: many readers, or the writer alone.</summary>
internal sealed class LiveBoard(string boardId, BoardOrder order)
{
    private readonly ReaderWriterLockSlim _lock = new(LockRecursionPolicy.NoRecursion);

    public string BoardId { get; } = boardId;

    /// <summary>The player's entry, or null.</summary>
    public RankedEntry? Find(string playerId)
    {
        _lock.EnterReadLock();
        try
        {
            return order.Find(playerId);
        }
        finally
        {
            _lock.ExitReadLock();
        }
    }

    /// <summary>The board's total and its entries from rank <paramref name="offset"/> on, as many as fit <paramref name="into"/>.</summary>
    public (int Total, int Copied) Page(int offset, Span<RankedEntry> into)
    {
        _lock.EnterReadLock();
        try
        {
            return (order.Count, order.CopyFrom(offset, into));
        }
        finally
        {
            _lock.ExitReadLock();
        }
    }

    /// <summary>
    /// The player's entry and the entries around it, up to <paramref name="around"/> on each side, copied
    /// into <paramref name="into"/> (of at least 2 × around + 1); returns how many, or null when the player has no entry.
    /// </summary>
    public int? Around(string playerId, int around, Span<RankedEntry> into)
    {
        _lock.EnterReadLock();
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
            _lock.ExitReadLock();
        }
    }

    /// <summary>The ranks of the listed players that have an entry.</summary>
    public List<RankedEntry> FindAll(IEnumerable<string> playerIds)
    {
        var found = new List<RankedEntry>();
        _lock.EnterReadLock();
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
            _lock.ExitReadLock();
        }
        return found;
    }

    public void Set(OrderedEntry entry, EntryFacts facts)
    {
        _lock.EnterWriteLock();
        try
        {
            order.Set(entry, facts);
        }
        finally
        {
            _lock.ExitWriteLock();
        }
    }

    public void Rename(string playerId, string playerName)
    {
        _lock.EnterWriteLock();
        try
        {
            order.Rename(playerId, playerName);
        }
        finally
        {
            _lock.ExitWriteLock();
        }
    }

    public void Clear()
    {
        _lock.EnterWriteLock();
        try
        {
            order.Clear();
        }
        finally
        {
            _lock.ExitWriteLock();
        }
    }
}
