using Microsoft.Data.Sqlite;

namespace ZizuziVedi.Services.Storage;

/// <summary>
/// A number that changes whenever any connection commits, read on a connection of its own that never
/// writes. In WAL mode it is the commit counter of the file's shared index, read from memory without
/// a lock. Otherwise it is SQLite's data version, one short read transaction (some 3 µs) a read:
/// callers that wait while one runs take the value of the next read that starts after they came, so
/// that concurrent callers share reads and each still gets a value read after it asked.
/// </summary>
internal sealed class SqliteVersionWatch(string connectionString) : IDisposable
{
    /// <summary>Set on the index counter's values, so that none equals a data version read before the index was open.</summary>
    private const long IndexCounterValue = 1L << 40;

    private readonly Lock _lock = new();
    private SqliteConnection? _connection;
    private SqliteCommand? _read;
    private WalIndexHeader? _index;
    private bool _indexLookedFor;
    private long _readsStarted;
    private long _lastReadDone;
    private long _lastVersion;
    private bool _disposed;

    /// <summary>True once reads come from the shared index rather than a query.</summary>
    public bool ReadsSharedIndex => Volatile.Read(ref _index) is not null;

    public long Read()
    {
        if (TryReadIndex(out long fromIndex))
        {
            return fromIndex;
        }
        long startedBefore = Volatile.Read(ref _readsStarted);
        using (_lock.EnterScope())
        {
            if (_lastReadDone > startedBefore)
            {
                return _lastVersion;
            }
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_read is null)
            {
                _connection = new SqliteConnection(connectionString);
                _connection.Open();
                _read = _connection.CreateCommand();
                _read.CommandText = "PRAGMA data_version";
            }
            long read = Interlocked.Increment(ref _readsStarted);
            _lastVersion = (long)_read.ExecuteScalar()!;
            _lastReadDone = read;
            if (!_indexLookedFor)
            {
                // The read above opened the log and its index, and this connection keeps them open from now on.
                _indexLookedFor = true;
                Volatile.Write(ref _index, IsWal(_connection!) ? WalIndexHeader.TryOpen(_connection!.DataSource) : null);
                if (TryReadIndex(out long first))
                {
                    return first;
                }
            }
            return _lastVersion;
        }
    }

    private bool TryReadIndex(out long version)
    {
        if (Volatile.Read(ref _index) is { } index && index.TryReadChanges(out uint changes))
        {
            version = IndexCounterValue | changes;
            return true;
        }
        version = 0;
        return false;
    }

    private static bool IsWal(SqliteConnection connection)
    {
        using var mode = connection.CreateCommand();
        mode.CommandText = "PRAGMA journal_mode";
        return string.Equals(mode.ExecuteScalar() as string, "wal", StringComparison.OrdinalIgnoreCase);
    }

    public void Dispose()
    {
        using (_lock.EnterScope())
        {
            _disposed = true;
            // The mapping goes before the connection that keeps the index from being truncated under it.
            var index = Interlocked.Exchange(ref _index, null);
            index?.Dispose();
            _read?.Dispose();
            _connection?.Dispose();
        }
    }
}
