using System.Data.Common;
using System.Diagnostics;
using System.Threading.Channels;

namespace ZizuziVedi.Services.Storage;

/// <summary>
/// Group commit for a database with one writer: writes wait in a queue, and the writer runs all
/// that are waiting in one transaction. One commit then carries many writes. When a write fails,
/// the batch is rolled back and run again with each write inside its own savepoint, so that the
/// failing write is undone alone; a write's work must therefore touch nothing but the database.
/// What a write changes beside the database it changes in its committed action, which runs after the
/// commit, still in the write slot, and only for writes that are part of the commit. A committed action
/// that throws does not make its committed write a failure: the write's caller gets its result, and
/// the dialect hears of the error (<see cref="SqlDialect.CommittedActionFailed"/>), to drop what the
/// action left half done.
/// </summary>
internal sealed class WriteBatcher : IAsyncDisposable
{
    private const int MaxBatch = 64;

    /// <summary>
    /// How long the writer keeps looking for the next write, on its core, once the queue is empty before
    /// it sleeps (200 µs). Under load the next writes arrive within that time and find the writer awake,
    /// where waking a sleeping one through the thread pool cost each batch tens of microseconds; an idle
    /// server pays it once after its last write.
    /// </summary>
    private static readonly long AwakeTicks = Stopwatch.Frequency / 5_000;

    private readonly SqlDialect _dialect;
    private readonly Channel<IPendingWrite> _queue = Channel.CreateUnbounded<IPendingWrite>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _writer;

    /// <param name="sequence">The update sequence the writes take numbers from, written back before each batch's commit.</param>
    public WriteBatcher(SqlDialect dialect, WriteTurnSequence? sequence = null)
    {
        _dialect = dialect;
        Sequence = sequence;
        _writer = Task.Run(WriteLoopAsync);
    }

    public WriteTurnSequence? Sequence { get; }

    /// <summary>Queues <paramref name="work"/>; <paramref name="committed"/> gets its result once it is committed, before the caller does.</summary>
    public Task<T> RunAsync<T>(Func<ConnectionLease, DbTransaction, Task<T>> work, CancellationToken ct, Action<T>? committed = null)
    {
        var pending = new PendingWrite<T>(work, ct, committed);
        if (!_queue.Writer.TryWrite(pending))
        {
            throw new ObjectDisposedException(nameof(WriteBatcher));
        }
        return pending.Task;
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _writer;
    }

    private async Task WriteLoopAsync()
    {
        var batch = new List<IPendingWrite>(MaxBatch);
        while (await NextWriteAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var pending))
            {
                if (!pending.TryAbandonIfCancelled())
                {
                    batch.Add(pending);
                }
            }
            if (batch.Count > 0)
            {
                await WriteBatchAsync(batch);
            }
        }
    }

    /// <summary>True once a write waits in the queue, false once the queue is closed and empty.</summary>
    private ValueTask<bool> NextWriteAsync()
    {
        var queue = _queue.Reader;
        if (queue.TryPeek(out _))
        {
            return ValueTask.FromResult(true);
        }
        long until = Stopwatch.GetTimestamp() + AwakeTicks;
        while (!queue.TryPeek(out _))
        {
            if (Stopwatch.GetTimestamp() >= until)
            {
                return queue.WaitToReadAsync();
            }
            // A pause in user mode: no system call, and the core stays with the writer.
            Thread.SpinWait(20);
        }
        return ValueTask.FromResult(true);
    }

    private async Task WriteBatchAsync(List<IPendingWrite> batch)
    {
        try
        {
            using (await _dialect.EnterWriteAsync(CancellationToken.None))
            {
                await using var connection = await _dialect.RentWriteAsync(CancellationToken.None);
                var tx = await _dialect.BeginWriteAsync(connection.Connection, CancellationToken.None);
                try
                {
                    if (!await RunAllAsync(batch, connection, tx))
                    {
                        // One write failed: the batch starts again with each write in a savepoint of its own, so that only the failing one is undone.
                        await tx.RollbackAsync();
                        await tx.DisposeAsync();
                        tx = await _dialect.BeginWriteAsync(connection.Connection, CancellationToken.None);
                        await RunEachInSavepointAsync(batch, connection, tx);
                    }
                    if (Sequence is not null)
                    {
                        await Sequence.BeforeCommitAsync(connection, tx);
                    }
                    await tx.CommitAsync();
                }
                finally
                {
                    await tx.DisposeAsync();
                }
                _dialect.Committed(connection);
                foreach (var pending in batch)
                {
                    if (pending.Committed() is { } actionFailure)
                    {
                        _dialect.CommittedActionFailed(actionFailure);
                    }
                }
            }
            foreach (var pending in batch)
            {
                pending.Finish();
            }
        }
        catch (Exception failure)
        {
            foreach (var pending in batch)
            {
                pending.Fail(failure);
            }
        }
        _dialect.AfterWrite(batch.Count);
    }

    /// <summary>Runs every write of the batch in the one transaction; false as soon as one fails.</summary>
    private static async Task<bool> RunAllAsync(List<IPendingWrite> batch, ConnectionLease connection, DbTransaction tx)
    {
        foreach (var pending in batch)
        {
            if (!await pending.RunAsync(connection, tx))
            {
                return false;
            }
        }
        return true;
    }

    private static async Task RunEachInSavepointAsync(List<IPendingWrite> batch, ConnectionLease connection, DbTransaction tx)
    {
        foreach (var pending in batch)
        {
            await connection.Command(tx, "SAVEPOINT batched_write", []).ExecuteNonQueryAsync();
            if (!await pending.RunAsync(connection, tx))
            {
                await connection.Command(tx, "ROLLBACK TO SAVEPOINT batched_write", []).ExecuteNonQueryAsync();
            }
            await connection.Command(tx, "RELEASE SAVEPOINT batched_write", []).ExecuteNonQueryAsync();
        }
    }

    private interface IPendingWrite
    {
        /// <summary>Runs the write, again from the start when called again; false when it threw (the error is kept for <see cref="Finish"/>).</summary>
        Task<bool> RunAsync(ConnectionLease connection, DbTransaction tx);

        /// <summary>Right after the commit, in the write slot: runs the write's committed action if the write is part of the commit; the action's error, if it threw.</summary>
        Exception? Committed();

        /// <summary>After the commit: hands over the result or the write's own error.</summary>
        void Finish();

        /// <summary>When the batch could not be committed.</summary>
        void Fail(Exception failure);

        bool TryAbandonIfCancelled();
    }

    private sealed class PendingWrite<T>(Func<ConnectionLease, DbTransaction, Task<T>> work, CancellationToken ct, Action<T>? committed) : IPendingWrite
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;
        private Exception? _error;

        public Task<T> Task => _done.Task;

        public async Task<bool> RunAsync(ConnectionLease connection, DbTransaction tx)
        {
            _result = default;
            _error = null;
            if (ct.IsCancellationRequested)
            {
                _error = new OperationCanceledException(ct);
                return false;
            }
            try
            {
                _result = await work(connection, tx);
                return true;
            }
            catch (Exception error)
            {
                _error = error;
                return false;
            }
        }

        public Exception? Committed()
        {
            if (_error is null && committed is not null)
            {
                try
                {
                    committed(_result!);
                }
                catch (Exception error)
                {
                    // The write is committed all the same, and its caller gets its result.
                    return error;
                }
            }
            return null;
        }

        public void Finish()
        {
            if (_error is null)
            {
                _done.TrySetResult(_result!);
            }
            else if (_error is OperationCanceledException cancelled)
            {
                _done.TrySetCanceled(cancelled.CancellationToken);
            }
            else
            {
                _done.TrySetException(_error);
            }
        }

        public void Fail(Exception failure) => _done.TrySetException(_error ?? failure);

        public bool TryAbandonIfCancelled() => ct.IsCancellationRequested && _done.TrySetCanceled(ct);
    }
}
