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
