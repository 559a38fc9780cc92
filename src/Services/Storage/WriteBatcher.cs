using System.Data.Common;

namespace ZizuziVedi.Services.Storage;

/// <summary>
/// Group commit for a database with one writer: writes wait in a queue, and the writer runs all
/// that are waiting in one transaction, each inside its own savepoint so that a failing write is
/// undone alone. One commit then carries many writes.
/// <para>
/// The writer is a thread of its own that sleeps while the queue is empty. Were it a task, every
/// batch after a pause would be a work item in the thread pool's queue, behind the requests that
/// fill it under load, while writes wait for the one writer; and the pool's idle threads spin before
/// they sleep. The database's calls complete synchronously, so the thread runs them to the end.
/// </para>
/// </summary>
internal sealed class WriteBatcher : IAsyncDisposable
{
    private const int MaxBatch = 64;

    private readonly SqlDialect _dialect;
    private readonly Queue<IPendingWrite> _queue = new();
    private readonly object _gate = new();
    private readonly Thread _writer;
    private readonly TaskCompletionSource _stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private bool _closed;

    public WriteBatcher(SqlDialect dialect)
    {
        _dialect = dialect;
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "services writer" };
        _writer.Start();
    }

    public Task<T> RunAsync<T>(Func<ConnectionLease, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        var pending = new PendingWrite<T>(work, ct);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_closed, this);
            _queue.Enqueue(pending);
            if (_queue.Count == 1)
            {
                Monitor.Pulse(_gate);
            }
        }
        return pending.Task;
    }

    public async ValueTask DisposeAsync()
    {
        lock (_gate)
        {
            _closed = true;
            Monitor.Pulse(_gate);
        }
        await _stopped.Task;
    }

    private void WriteLoop()
    {
        var batch = new List<IPendingWrite>(MaxBatch);
        try
        {
            while (NextBatch(batch))
            {
                if (batch.Count > 0)
                {
                    WriteBatchAsync(batch).GetAwaiter().GetResult();
                }
            }
        }
        finally
        {
            _stopped.TrySetResult();
        }
    }

    /// <summary>Waits for writes and takes up to <see cref="MaxBatch"/> of them; false once closed and drained.</summary>
    private bool NextBatch(List<IPendingWrite> batch)
    {
        batch.Clear();
        lock (_gate)
        {
            while (_queue.Count == 0)
            {
                if (_closed)
                {
                    return false;
                }
                Monitor.Wait(_gate);
            }
            while (batch.Count < MaxBatch && _queue.TryDequeue(out var pending))
            {
                if (!pending.TryAbandonIfCancelled())
                {
                    batch.Add(pending);
                }
            }
        }
        return true;
    }

    private async Task WriteBatchAsync(List<IPendingWrite> batch)
    {
        try
        {
            using (await _dialect.EnterWriteAsync(CancellationToken.None))
            {
                await using var connection = await _dialect.RentWriteAsync(CancellationToken.None);
                await using var tx = await _dialect.BeginWriteAsync(connection.Connection, CancellationToken.None);
                foreach (var pending in batch)
                {
                    await connection.Command(tx, "SAVEPOINT batched_write", []).ExecuteNonQueryAsync();
                    if (!await pending.RunAsync(connection, tx))
                    {
                        await connection.Command(tx, "ROLLBACK TO SAVEPOINT batched_write", []).ExecuteNonQueryAsync();
                    }
                    await connection.Command(tx, "RELEASE SAVEPOINT batched_write", []).ExecuteNonQueryAsync();
                }
                await tx.CommitAsync();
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

    private interface IPendingWrite
    {
        /// <summary>Runs the write; false when it threw (the error is kept for <see cref="Finish"/>).</summary>
        Task<bool> RunAsync(ConnectionLease connection, DbTransaction tx);

        /// <summary>After the commit: hands over the result or the write's own error.</summary>
        void Finish();

        /// <summary>When the batch could not be committed.</summary>
        void Fail(Exception failure);

        bool TryAbandonIfCancelled();
    }

    private sealed class PendingWrite<T>(Func<ConnectionLease, DbTransaction, Task<T>> work, CancellationToken ct) : IPendingWrite
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;
        private Exception? _error;

        public Task<T> Task => _done.Task;

        public async Task<bool> RunAsync(ConnectionLease connection, DbTransaction tx)
        {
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
