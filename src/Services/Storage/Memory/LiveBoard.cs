namespace ZizuziVedi.Services.Storage.Memory;

/// <summary>A board's order in memory with its lock, shared by readers and taken alone by moves, held for a few binary searches and copies at a time.</summary>
internal sealed class LiveBoard(string boardId, BoardOrder order)
{
    private readonly ReaderWriterLockSlim _lock = new(LockRecursionPolicy.NoRecursion);

    public string BoardId { get; } = boardId;

    /// <summary>The player's entry, or null.</summary>
    public RankedEntry? Find(string playerId)
    {
        using (Reading())
        {
            return order.Find(playerId);
        }
    }

    /// <summary>The board's total and its entries from rank <paramref name="offset"/> on, as many as fit <paramref name="into"/>.</summary>
    public (int Total, int Copied) Page(int offset, Span<RankedEntry> into)
    {
        using (Reading())
        {
            return (order.Count, order.CopyFrom(offset, into));
        }
    }

    /// <summary>
    /// The player's entry and the entries around it, up to <paramref name="around"/> on each side, copied
    /// into <paramref name="into"/> (of at least 2 × around + 1); returns how many, or null when the player has no entry.
    /// </summary>
    public int? Around(string playerId, int around, Span<RankedEntry> into)
    {
        using (Reading())
        {
            if (order.Find(playerId) is not { Rank: var rank })
            {
                return null;
            }
            int first = Math.Max(0, rank - around);
            return order.CopyFrom(first, into[..(rank - first + around + 1)]);
        }
    }

    /// <summary>The ranks of the listed players that have an entry.</summary>
    public List<RankedEntry> FindAll(IEnumerable<string> playerIds)
    {
        var found = new List<RankedEntry>();
        using (Reading())
        {
            foreach (string playerId in playerIds)
            {
                if (order.Find(playerId) is { } place)
                {
                    found.Add(place);
                }
            }
        }
        return found;
    }

    public bool Contains(string playerId)
    {
        using (Reading())
        {
            return order.Contains(playerId);
        }
    }

    /// <summary>The score of the player's entry, or null.</summary>
    public double? ScoreOf(string playerId)
    {
        using (Reading())
        {
            return order.ScoreOf(playerId);
        }
    }

    /// <summary>Keeps the entry as its player's and returns its rank.</summary>
    public int Set(OrderedEntry entry, EntryFacts facts)
    {
        using (Writing())
        {
            return order.Set(entry, facts);
        }
    }

    /// <summary>Keeps the entry as its player's unless the player's entry has a score at least as high.</summary>
    public void Improve(OrderedEntry entry, EntryFacts facts)
    {
        using (Writing())
        {
            if (order.ScoreOf(entry.PlayerId) is not { } kept || entry.Score > kept)
            {
                order.Set(entry, facts);
            }
        }
    }

    /// <summary>Moves the player's entry keeping the name it shows; its rank and that name, or null when the player has no entry.</summary>
    public (int Rank, string? PlayerName)? Move(OrderedEntry entry, EntryFacts facts)
    {
        using (Writing())
        {
            return order.Move(entry, facts);
        }
    }

    public void Rename(string playerId, string playerName)
    {
        using (Writing())
        {
            order.Rename(playerId, playerName);
        }
    }

    public void Clear()
    {
        using (Writing())
        {
            order.Clear();
        }
    }

    private Scope Reading()
    {
        _lock.EnterReadLock();
        return new Scope(_lock, write: false);
    }

    private Scope Writing()
    {
        _lock.EnterWriteLock();
        return new Scope(_lock, write: true);
    }

    private readonly struct Scope(ReaderWriterLockSlim held, bool write) : IDisposable
    {
        public void Dispose()
        {
            if (write) held.ExitWriteLock(); else held.ExitReadLock();
        }
    }
}
