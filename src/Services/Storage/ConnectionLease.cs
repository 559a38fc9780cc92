using System.Data.Common;

namespace ZizuziVedi.Services.Storage;

/// <summary>
/// A connection lent to one store operation. Where the lease is kept for reuse, its commands stay
/// prepared between operations, with their parameters: a command run again with the same parameter
/// names only takes the new values. The commands a lease hands out belong to it and are never disposed
/// by their callers. Parameter names are given bare and written as <paramref name="parameterPrefix"/>
/// plus the name, the form the statements use, where the provider looks up bare names more slowly.
/// </summary>
internal sealed class ConnectionLease(DbConnection connection, bool cacheCommands, Action<ConnectionLease>? giveBack, string parameterPrefix = "") : IAsyncDisposable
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
        command.Transaction = ProviderTransaction(tx);
        var parameters = command.Parameters;
        if (HasParameterNames(parameters, args))
        {
            for (int i = 0; i < args.Length; i++)
            {
                parameters[i].Value = args[i].Value ?? DBNull.Value;
            }
            return command;
        }
        parameters.Clear();
        foreach (var (name, value) in args)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = parameterPrefix + name;
            parameter.Value = value ?? DBNull.Value;
            parameters.Add(parameter);
        }
        return command;
    }

    /// <summary>The transaction as the provider knows it: none for a transaction begun past it (<see cref="SqliteWriteTransaction"/>).</summary>
    private static DbTransaction? ProviderTransaction(DbTransaction? tx) => tx is SqliteWriteTransaction ? null : tx;

    private bool HasParameterNames(DbParameterCollection parameters, (string Name, object? Value)[] args)
    {
        if (parameters.Count != args.Length)
        {
            return false;
        }
        for (int i = 0; i < args.Length; i++)
        {
            string held = parameters[i].ParameterName;
            if (held.Length != parameterPrefix.Length + args[i].Name.Length || !held.AsSpan(parameterPrefix.Length).SequenceEqual(args[i].Name))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Runs <paramref name="statements"/> in order: as one batch, a single round trip, where the
    /// provider has batches; one by one (with prepared commands) where it has not.
    /// </summary>
    public async Task ExecuteAllAsync(DbTransaction? tx, IReadOnlyList<Statement> statements, CancellationToken ct)
    {
        if (!Connection.CanCreateBatch)
        {
            foreach (var statement in statements)
            {
                await Command(tx, statement.Sql, statement.Args).ExecuteNonQueryAsync(ct);
            }
            return;
        }
        await using var batch = Batch(tx, statements);
        await batch.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Runs the queries <paramref name="first"/>, ignoring their rows, then <paramref name="query"/>,
    /// whose rows go to <paramref name="read"/>; in one round trip where the provider has batches.
    /// Each is a statement of its own: under read-committed isolation the last sees what was
    /// committed before the ones ahead of it finished (a lock they waited for, say).
    /// </summary>
    public async Task<T> QueryAfterAsync<T>(DbTransaction? tx, IReadOnlyList<Statement> first, Statement query, Func<DbDataReader, Task<T>> read, CancellationToken ct)
    {
        if (!Connection.CanCreateBatch)
        {
            foreach (var statement in first)
            {
                await Command(tx, statement.Sql, statement.Args).ExecuteNonQueryAsync(ct);
            }
            await using var reader = await Command(tx, query.Sql, query.Args).ExecuteReaderAsync(ct);
            return await read(reader);
        }
        await using var batch = Batch(tx, [.. first, query]);
        await using var results = await batch.ExecuteReaderAsync(ct);
        for (int i = 0; i < first.Count; i++)
        {
            await results.NextResultAsync(ct);
        }
        return await read(results);
    }

    /// <summary>Runs <paramref name="statements"/> as one batch, a single round trip; <paramref name="read"/> reads their results in order (a provider with batches only).</summary>
    public async Task<T> ReadBatchAsync<T>(DbTransaction? tx, IReadOnlyList<Statement> statements, Func<DbDataReader, Task<T>> read, CancellationToken ct)
    {
        await using var batch = Batch(tx, statements);
        await using var results = await batch.ExecuteReaderAsync(ct);
        return await read(results);
    }

    private DbBatch Batch(DbTransaction? tx, IEnumerable<Statement> statements)
    {
        var batch = Connection.CreateBatch();
        batch.Transaction = ProviderTransaction(tx);
        foreach (var (sql, args) in statements)
        {
            var command = batch.CreateBatchCommand();
            command.CommandText = sql;
            foreach (var (name, value) in args)
            {
                var parameter = command.CreateParameter();
                parameter.ParameterName = parameterPrefix + name;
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
