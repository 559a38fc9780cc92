using System.Data.Common;

namespace ZizuziVedi.Services.Storage;

/// <summary>
/// A connection lent to one store operation. Where the lease is kept for reuse, its commands stay
/// prepared between operations; the commands a lease hands out belong to it and are never disposed
/// by their callers.
/// </summary>
internal sealed class ConnectionLease(DbConnection connection, bool cacheCommands, Action<ConnectionLease>? giveBack) : IAsyncDisposable
{
    /// <summary>More distinct statements than the store has are not kept prepared.</summary>
    private const int MaxPrepared = 128;

    private readonly Dictionary<string, DbCommand>? _prepared = cacheCommands ? new(StringComparer.Ordinal) : null;
    private readonly List<DbCommand> _oneOff = [];

    public DbConnection Connection { get; } = connection;

    public DbCommand Command(DbTransaction? tx, string sql, (string Name, object? Value)[] args)
    {
        DbCommand command;
        if (_prepared is null || (_prepared.Count >= MaxPrepared && !_prepared.ContainsKey(sql)))
        {
            command = Connection.CreateCommand();
            command.CommandText = sql;
            _oneOff.Add(command);
        }
        else if (!_prepared.TryGetValue(sql, out command!))
        {
            command = Connection.CreateCommand();
            command.CommandText = sql;
            _prepared.Add(sql, command);
        }
        command.Transaction = tx;
        command.Parameters.Clear();
        foreach (var (name, value) in args)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    /// <summary>
    /// Runs <paramref name="statements"/> in order: as one batch, a single round trip, where the
    /// provider has batches; one by one (with prepared commands) where it has not.
    /// </summary>
    public async Task ExecuteAllAsync(DbTransaction? tx, IReadOnlyList<(string Sql, (string Name, object? Value)[] Args)> statements, CancellationToken ct)
    {
        if (!Connection.CanCreateBatch)
        {
            foreach (var (sql, args) in statements)
            {
                await Command(tx, sql, args).ExecuteNonQueryAsync(ct);
            }
            return;
        }
        await using var batch = Batch(tx, statements);
        await batch.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Runs <paramref name="first"/>, ignoring what they return, then the query <paramref name="sql"/>
    /// and hands its rows to <paramref name="read"/>; in one round trip where the provider has batches.
    /// Each statement is a statement of its own: under read-committed isolation the query sees what
    /// was committed before the statements ahead of it finished (a lock they waited for, say).
    /// </summary>
    public async Task<T> QueryAfterAsync<T>(DbTransaction? tx, IReadOnlyList<(string Sql, (string Name, object? Value)[] Args)> first,
        string sql, (string Name, object? Value)[] args, Func<DbDataReader, Task<T>> read, CancellationToken ct)
    {
        if (!Connection.CanCreateBatch)
        {
            foreach (var (firstSql, firstArgs) in first)
            {
                await Command(tx, firstSql, firstArgs).ExecuteNonQueryAsync(ct);
            }
            await using var reader = await Command(tx, sql, args).ExecuteReaderAsync(ct);
            return await read(reader);
        }
        await using var batch = Batch(tx, [.. first, (sql, args)]);
        await using var results = await batch.ExecuteReaderAsync(ct);
        for (int i = 0; i < first.Count; i++)
        {
            await results.NextResultAsync(ct);
        }
        return await read(results);
    }

    private DbBatch Batch(DbTransaction? tx, IEnumerable<(string Sql, (string Name, object? Value)[] Args)> statements)
    {
        var batch = Connection.CreateBatch();
        batch.Transaction = tx;
        foreach (var (sql, args) in statements)
        {
            var command = batch.CreateBatchCommand();
            command.CommandText = sql;
            foreach (var (name, value) in args)
            {
                var parameter = command.CreateParameter();
                parameter.ParameterName = name;
                parameter.Value = value ?? DBNull.Value;
                command.Parameters.Add(parameter);
            }
            batch.BatchCommands.Add(command);
        }
        return batch;
    }

    /// <summary>Gives the connection back to its owner, or closes it when it has none.</summary>
    public async ValueTask DisposeAsync()
    {
        foreach (var command in _oneOff)
        {
            await command.DisposeAsync();
        }
        _oneOff.Clear();
        if (giveBack is not null)
        {
            giveBack(this);
            return;
        }
        await CloseAsync();
    }

    /// <summary>Closes the connection for good, with its prepared commands.</summary>
    public async ValueTask CloseAsync()
    {
        foreach (var command in _prepared?.Values ?? Enumerable.Empty<DbCommand>())
        {
            await command.DisposeAsync();
        }
        _prepared?.Clear();
        await Connection.DisposeAsync();
    }
}
