using System.Data.Common;
using Microsoft.Extensions.Logging;

namespace ZizuziVedi.Services.Storage;

/// <summary>
/// The store over ADO.NET, shared by SQLite and PostgreSQL. Every value reaches the database as a
/// parameter; the only SQL built at run time is a list of parameter names.
/// </summary>
internal sealed partial class SqlServicesStore(SqlDialect dialect, ILogger? logger = null) : IServicesStore, IAsyncDisposable
{
    /// <summary>Where one writer writes, the update sequence is counted in its turn: a read and a write of the counter a batch, not one a write.</summary>
    private readonly WriteBatcher? _batcher = dialect.SingleWriter ? new WriteBatcher(dialect, new WriteTurnSequence()) : null;

    public async ValueTask DisposeAsync()
    {
        if (_batcher is not null)
        {
            await _batcher.DisposeAsync();
        }
        if (_followed is not null)
        {
            await _followed.DisposeAsync();
        }
        // Their statements go before the writer's connection.
        _betterEntryWrite?.Dispose();
        _batcher?.Sequence?.Dispose();
        await dialect.DisposeAsync();
    }

    public Task MigrateAsync(CancellationToken ct) => MigrateToAsync(dialect.Migrations.Count, ct);

    /// <summary>Applies the migrations up to schema version <paramref name="version"/> (for tests that build databases of older versions).</summary>
    internal async Task MigrateToAsync(int version, CancellationToken ct)
    {
        using var writeSlot = await dialect.EnterWriteAsync(ct);
        await using var connection = await dialect.RentWriteAsync(ct);
        await dialect.PrepareDatabaseAsync(connection, ct);
        await using var tx = await dialect.BeginWriteAsync(connection.Connection, ct);
        if (dialect.MigrationLockSql is { } lockSql)
        {
            await ExecuteAsync(connection, tx, lockSql, ct);
        }
        await ExecuteAsync(connection, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", ct);
        long current = await ScalarInt64Async(connection, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_version", ct);
        if (current > KnownSchemaVersion)
        {
            throw SchemaVersionException.Newer((int)current, KnownSchemaVersion);
        }
        for (int next = (int)current + 1; next <= version; next++)
        {
            await ExecuteAsync(connection, tx, dialect.Migrations[next - 1], ct, ("now", ToUnixMs(DateTime.UtcNow)));
            if (next == LoneSurrogates.SchemaVersion)
            {
                await ReplaceLoneSurrogatesAsync(connection, tx, ct);
            }
            await ExecuteAsync(connection, tx, "INSERT INTO schema_version (version) VALUES (@version)", ct, ("version", (long)next));
        }
        await tx.CommitAsync(ct);
        _live?.ForgetAll();
        _followed?.ForgetAll();
        if (version == dialect.Migrations.Count)
        {
            _followed?.Start();
        }
    }

    private ValueTask<ConnectionLease> OpenAsync(CancellationToken ct) => dialect.RentReadAsync(ct);

    /// <summary>Runs <paramref name="work"/> in a write transaction and commits it (with other waiting writes where there is a single writer).</summary>
    private async Task<T> WriteAsync<T>(Func<ConnectionLease, DbTransaction, Task<T>> work, CancellationToken ct, Action<T>? committed = null)
    {
        if (_batcher is not null)
        {
            return await _batcher.RunAsync(work, ct, committed);
        }
        T result;
        using (await dialect.EnterWriteAsync(ct))
        {
            await using var connection = await dialect.RentWriteAsync(ct);
            await using var tx = await dialect.BeginWriteAsync(connection.Connection, ct);
            result = await work(connection, tx);
            await tx.CommitAsync(ct);
            committed?.Invoke(result);
        }
        dialect.AfterWrite(1);
        return result;
    }

    /// <summary>Runs <paramref name="work"/> in a read transaction, so that its queries see one state.</summary>
    private async Task<T> ReadAsync<T>(Func<ConnectionLease, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var tx = await dialect.BeginReadAsync(connection.Connection, ct);
        var result = await work(connection, tx);
        await tx.CommitAsync(ct);
        return result;
    }

    private Task LockPlayerAsync(ConnectionLease connection, DbTransaction tx, string playerId, CancellationToken ct) =>
        dialect.LockPlayerSql is { } sql ? ExecuteAsync(connection, tx, sql, ct, ("player", playerId)) : Task.CompletedTask;

    private Task<long> NextSequenceAsync(ConnectionLease connection, DbTransaction tx, CancellationToken ct) => TakeSequenceAsync(connection, tx, 1, ct);

    /// <summary>Takes <paramref name="count"/> numbers of the update sequence and returns the last.</summary>
    private Task<long> TakeSequenceAsync(ConnectionLease connection, DbTransaction tx, long count, CancellationToken ct) =>
        _batcher?.Sequence is { } inWriterTurn
            ? inWriterTurn.TakeAsync(connection, tx, count, ct)
            : count == 1 ? ScalarInt64Async(connection, tx, dialect.NextSequenceSql, ct) : ScalarInt64Async(connection, tx, dialect.ReserveSequenceSql, ct, ("count", count));

    private static DbCommand Command(ConnectionLease connection, DbTransaction? tx, string sql, params (string Name, object? Value)[] args) =>
        connection.Command(tx, sql, args);

    private static async Task<int> ExecuteAsync(ConnectionLease connection, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        var command = Command(connection, tx, sql, args);
        return await command.ExecuteNonQueryAsync(ct);
    }

    private static async Task<string?> ScalarStringAsync(ConnectionLease connection, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args) =>
        await Command(connection, tx, sql, args).ExecuteScalarAsync(ct) as string;

    private static async Task<long> ScalarInt64Async(ConnectionLease connection, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        var command = Command(connection, tx, sql, args);
        var value = await command.ExecuteScalarAsync(ct);
        return value is null or DBNull ? 0 : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// "@prefix0, @prefix1, …" for <paramref name="values"/>, with the matching parameters. The list is
    /// padded to a power of two with repeats of the last value (which IN ignores), so that few distinct
    /// statements exist to prepare.
    /// </summary>
    private static (string List, (string, object?)[] Args) ParameterList(string prefix, IEnumerable<string> values)
    {
        var given = values.ToList();
        if (given.Count == 0)
        {
            throw new ArgumentException("an IN list needs at least one value", nameof(values));
        }
        int size = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)given.Count);
        var args = Enumerable.Range(0, size).Select(i => ($"{prefix}{i}", (object?)given[Math.Min(i, given.Count - 1)])).ToArray();
        return (string.Join(", ", args.Select(a => "@" + a.Item1)), args);
    }

    internal static long ToUnixMs(DateTime utc) => (long)(utc.ToUniversalTime() - DateTime.UnixEpoch).TotalMilliseconds;

    internal static DateTime FromUnixMs(long ms) => DateTime.SpecifyKind(DateTime.UnixEpoch.AddMilliseconds(ms), DateTimeKind.Utc);
}
