namespace ZizuziVedi.Services.Storage.Memory;

/// <summary>A board's order in memory with its lock: many readers, or the writer alone.</summary>
internal sealed class LiveBoard(string boardId, BoardOrder order)
{
    private readonly ReaderWriterLockSlim _lock = new(LockRecursionPolicy.NoRecursion);

    public string BoardId { get; } = boardId;

    /// <summary>The player's entry and rank, or null.</summary>
    public (OrderedEntry Entry, int Rank)? Find(string playerId)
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
    public (int Total, int Copied) Page(int offset, Span<OrderedEntry> into)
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
    /// The player's rank and the entries around it, up to <paramref name="around"/> on each side, copied
    /// into <paramref name="into"/> (of at least 2 × around + 1); null when the player has no entry.
    /// </summary>
    public (int PlayerRank, int FirstRank, int Copied)? Around(string playerId, int around, Span<OrderedEntry> into)
    {
        _lock.EnterReadLock();
        try
        {
            if (order.Find(playerId) is not var (_, rank))
            {
                return null;
            }
            int first = Math.Max(0, rank - around);
            return (rank, first, order.CopyFrom(first, into[..(rank - first + around + 1)]));
        }
        finally
        {
            _lock.ExitReadLock();
        }
    }

    /// <summary>The ranks of the listed players that have an entry.</summary>
    public List<(OrderedEntry Entry, int Rank)> FindAll(IEnumerable<string> playerIds)
    {
        var found = new List<(OrderedEntry, int)>();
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

    public void Set(OrderedEntry entry)
    {
        _lock.EnterWriteLock();
        try
        {
            order.Set(entry);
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
