using Microsoft.Data.Sqlite;

namespace ZizuziVedi.Services.Storage;

/// <summary>
/// SQLite's data version on a connection of its own that never writes: a number that changes whenever
/// another connection commits. One read is a short read transaction (some 3 µs). Callers that wait while
/// one runs take the value of the next read that starts after they came, so that concurrent callers
/// share reads and each still gets a value read after it asked.
/// </summary>
internal sealed class SqliteVersionWatch(string connectionString) : IDisposable
{
    private readonly Lock _lock = new();
    private SqliteConnection? _connection;
    private SqliteCommand? _read;
    private long _readsStarted;
    private long _lastReadDone;
    private long _lastVersion;
    private bool _disposed;

    public long Read()
    {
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
            return _lastVersion;
        }
    }

    public void Dispose()
    {
        using (_lock.EnterScope())
        {
            _disposed = true;
            _read?.Dispose();
            _connection?.Dispose();
        }
    }
}
