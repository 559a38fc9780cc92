using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace ZizuziVedi.Services.Storage;

/// <summary>
/// One SQLite file in WAL mode. Writes go through one connection, one at a time, so writers never
/// wait in SQLite's busy loop; reads use a pool of connections. All of them keep their statements
/// prepared. Checkpoints run in the background instead of inside a writer's commit.
/// </summary>
internal sealed class SqliteDialect(string databasePath, ILogger? logger) : SqlDialect
{
    private const int WritesPerCheckpoint = 500;

    /// <summary>
    /// A log of this many pages (256 MiB) is started afresh by the next checkpoint. Starting it afresh
    /// holds the writers off for about one flush of the database file (some 30 ms here), so it is
    /// done rarely: at 5,000 submissions a second every few seconds, at ordinary loads every few minutes.
    /// </summary>
    private const int RestartLogFrames = 65536;

    /// <summary>Readers beyond this many wait for a connection instead of opening one more.</summary>
    private const int MaxReaders = 64;

    /// <summary>Connections watching the committed data version; readers spread over them by thread.</summary>
    private const int VersionWatchCount = 16;

    private readonly string _connectionString = ConnectionString(databasePath);

    private readonly SemaphoreSlim _writeSlot = new(1, 1);
    private readonly ConcurrentBag<ConnectionLease> _readers = [];
    private readonly SemaphoreSlim _readerSlots = new(MaxReaders, MaxReaders);
    private ConnectionLease? _writer;
    private readonly SqliteVersionWatch[] _watches = [.. Enumerable.Range(0, VersionWatchCount).Select(_ => new SqliteVersionWatch(ConnectionString(databasePath)))];
    private int _writesSinceCheckpoint;
    private int _checkpointRunning;
    private Task _checkpoint = Task.CompletedTask;

    private readonly SqliteRawStatement _begin = new("BEGIN IMMEDIATE");
    private readonly SqliteRawStatement _commit = new("COMMIT");
    private readonly SqliteRawStatement _rollback = new("ROLLBACK");
    private readonly SqliteRawStatement _dataVersion = new("PRAGMA data_version");

    /// <summary>The background checkpoints' own connection, kept open between them; only the running checkpoint uses it.</summary>
    private SqliteConnection? _checkpointer;
    private volatile bool _disposed;

    public override bool SingleWriter => true;

    public override async ValueTask<ConnectionLease> RentReadAsync(CancellationToken ct)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        await _readerSlots.WaitAsync(ct);
        try
        {
            if (_readers.TryTake(out var reader))
            {
                return reader;
            }
            var connection = await OpenAsync(ct);
            return new ConnectionLease(connection, cacheCommands: true, giveBack: GiveBackReader, parameterPrefix: "@");
        }
        catch
        {
            _readerSlots.Release();
            throw;
        }
    }

    public override async ValueTask<ConnectionLease> RentWriteAsync(CancellationToken ct)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_writer is { Connection.State: System.Data.ConnectionState.Open } writer)
        {
            return writer;
        }
        if (_writer is not null)
        {
            await _writer.CloseAsync();
        }
        var connection = await OpenAsync(ct);
        await using (var command = connection.CreateCommand())
        {
            // Checkpoints are left to CheckpointAsync, off the writers' path. The writer keeps 64 MiB of
            // pages (SQLite's default is 2 MiB): its writes land all over the entry index.
            command.CommandText = "PRAGMA wal_autocheckpoint = 0; PRAGMA cache_size = -65536;";
            await command.ExecuteNonQueryAsync(ct);
        }
        _writer = new ConnectionLease(connection, cacheCommands: true, giveBack: _ => { }, parameterPrefix: "@");
        return _writer;
    }

    public override void AfterWrite(int writes)
    {
        if (Interlocked.Add(ref _writesSinceCheckpoint, writes) < WritesPerCheckpoint || Interlocked.Exchange(ref _checkpointRunning, 1) == 1)
        {
            return;
        }
        Interlocked.Exchange(ref _writesSinceCheckpoint, 0);
        _checkpoint = Task.Run(CheckpointAsync);
    }

    public override async Task PrepareDatabaseAsync(ConnectionLease connection, CancellationToken ct)
    {
        // SQLite cannot read a double's bits; the migration that recomputes the buckets calls this.
        ((SqliteConnection)connection.Connection).CreateFunction<double, long>("ordered_score_bits", ScoreOrder.Ordered, isDeterministic: true);
        var command = connection.Command(null, "PRAGMA journal_mode = WAL;", []);
        await command.ExecuteScalarAsync(ct);
    }

    public override IReadOnlyList<string> Migrations => SqliteSchema.Migrations;

    /// <summary>Set by what follows this process's commits (the boards' orders in memory).</summary>
    public Action<ConnectionLease>? CommitFollower { get; set; }

    public override void Committed(ConnectionLease writer) => CommitFollower?.Invoke(writer);

    /// <summary>Set by what keeps state beside the database (the boards' orders in memory), to hear of a committed action that failed.</summary>
    public Action<Exception>? CommittedActionFailure { get; set; }

    public override void CommittedActionFailed(Exception error) => CommittedActionFailure?.Invoke(error);

    /// <summary>How many connections watch the committed data version, so that readers on many threads do not all wait for one.</summary>
    public int VersionWatches => _watches.Length;

    /// <summary>
    /// A number that changes whenever a connection commits, the writer's included, as seen by watch
    /// <paramref name="watch"/> (each watch has numbers of its own).
    /// </summary>
    public long CommittedVersion(int watch) => _watches[watch].Read();

    /// <summary>A number that changes whenever a connection other than <paramref name="writer"/> (the writer's lease, in the write slot) commits.</summary>
    public long OthersVersion(ConnectionLease writer) => _dataVersion.Run((SqliteConnection)writer.Connection)!.Value;

    /// <summary>The readers lent out, and the writer while it holds the write slot.</summary>
    public override DatabasePoolState Pool =>
        new(MaxReaders - _readerSlots.CurrentCount + (_writeSlot.CurrentCount == 0 ? 1 : 0), MaxReaders + 1);

    /// <summary>SQLite reports a missing table as its generic error with this text.</summary>
    public override bool IsMissingTable(DbException error) =>
        error is SqliteException { SqliteErrorCode: 1 } && error.Message.Contains("no such table", StringComparison.Ordinal);

    public override string NextSequenceSql => "UPDATE counter SET value = value + 1 WHERE name = 'update_seq' RETURNING value";

    public override string ReserveSequenceSql => "UPDATE counter SET value = value + @count WHERE name = 'update_seq' RETURNING value";

    /// <summary>Binding a parameter by name searches the statement's names one by one: a statement of many parameters costs their square.</summary>
    public override int RowsPerInsert => 10;

    /// <summary>
    /// The limit as an expression: SQLite's planner reads a LIMIT that is a bare parameter and
    /// recompiles the statement whenever the parameter is bound again, which costs more than the
    /// query; an expression over it is evaluated at run time only.
    /// </summary>
    public override string Limit(string parameter) => $"LIMIT (@{parameter} + 0)";

    public override async ValueTask<IDisposable?> EnterWriteAsync(CancellationToken ct)
    {
        await _writeSlot.WaitAsync(ct);
        return new Releaser(_writeSlot);
    }

    public override ValueTask<DbTransaction> BeginReadAsync(DbConnection connection, CancellationToken ct) =>
        ValueTask.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: true));

    /// <summary>Called in the write slot only, on the writer's connection, whose statements it keeps prepared.</summary>
    public override ValueTask<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct) =>
        ValueTask.FromResult<DbTransaction>(new SqliteWriteTransaction((SqliteConnection)connection, _begin, _commit, _rollback));

    public override async ValueTask DisposeAsync()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        await _checkpoint;
        if (_checkpointer is not null)
        {
            await _checkpointer.DisposeAsync();
        }
        foreach (var watch in _watches)
        {
            watch.Dispose();
        }
        await _writeSlot.WaitAsync();
        try
        {
            // The writer's prepared statements go before its connection, which they would keep open.
            foreach (var statement in (SqliteRawStatement[])[_begin, _commit, _rollback, _dataVersion])
            {
                statement.Dispose();
            }
            if (_writer is not null)
            {
                await _writer.CloseAsync();
            }
            while (_readers.TryTake(out var reader))
            {
                await reader.CloseAsync();
            }
        }
        finally
        {
            _writeSlot.Release();
        }
        _writeSlot.Dispose();
    }

    private static string ConnectionString(string databasePath) => new SqliteConnectionStringBuilder
    {
        DataSource = databasePath,
        Mode = SqliteOpenMode.ReadWriteCreate,
        Pooling = false,
        DefaultTimeout = 30,
    }.ToString();

    private async Task<SqliteConnection> OpenAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            await connection.OpenAsync(ct);
            await using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 30000; PRAGMA mmap_size = 4294967296;";
            await command.ExecuteNonQueryAsync(ct);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    private void GiveBackReader(ConnectionLease reader)
    {
        if (_disposed)
        {
            _ = reader.CloseAsync().AsTask();
            return;
        }
        _readers.Add(reader);
        _readerSlots.Release();
    }

    private async Task CheckpointAsync()
    {
        try
        {
            var connection = _checkpointer ??= await OpenAsync(CancellationToken.None);
            long logFrames = await CheckpointAsync(connection, "PASSIVE");
            if (logFrames >= RestartLogFrames)
            {
                // Under steady writes and reads a passive checkpoint never finds the log idle, so the log
                // is never started again from its beginning and only grows. A restarting checkpoint waits
                // for the readers still in the log and makes the next write start it afresh; it runs in
                // the write slot, so that writers wait there and not in SQLite's busy loop.
                await _writeSlot.WaitAsync();
                try
                {
                    await CheckpointAsync(connection, "RESTART");
                }
                finally
                {
                    _writeSlot.Release();
                }
            }
        }
        catch (SqliteException error)
        {
            logger?.LogWarning(error, "background checkpoint of {Database} failed; the next one tries again", databasePath);
            // The next one starts on a fresh connection.
            await (Interlocked.Exchange(ref _checkpointer, null)?.DisposeAsync() ?? ValueTask.CompletedTask);
        }
        finally
        {
            Interlocked.Exchange(ref _checkpointRunning, 0);
        }
    }

    /// <summary>Runs a checkpoint of the given mode and returns how many frames the log held.</summary>
    private static async Task<long> CheckpointAsync(SqliteConnection connection, string mode)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = $"PRAGMA wal_checkpoint({mode});";
        await using var reader = await command.ExecuteReaderAsync();
        return await reader.ReadAsync() ? reader.GetInt64(1) : 0;
    }

    private sealed class Releaser(SemaphoreSlim semaphore) : IDisposable
    {
        public void Dispose() => semaphore.Release();
    }
}
