using System.Data.Common;
using System.Globalization;

namespace ZizuziVedi.Services.Storage;

/// <summary>
/// The update sequence of a database with one writer, handed out in the writer's turn: the counter row
/// is read once per transaction, numbers are counted on in memory, and the last one handed out is written
/// back once, before the transaction commits (<see cref="BeforeCommitAsync"/>). Every transaction that
/// takes numbers must be one of the write batcher's, which calls that; numbers of a write undone by its
/// savepoint stay unused, as gaps.
/// </summary>
internal sealed class WriteTurnSequence
{
    private const string ReadSql = "SELECT value FROM counter WHERE name = 'update_seq'";
    private const string WriteSql = "UPDATE counter SET value = @value WHERE name = 'update_seq'";

    /// <summary>The transaction the numbers below belong to; another one reads the counter afresh.</summary>
    private DbTransaction? _transaction;
    private long _stored;
    private long _last;

    /// <summary>Takes <paramref name="count"/> numbers and returns the last of them, as the counter's value after taking them.</summary>
    public async Task<long> TakeAsync(ConnectionLease connection, DbTransaction tx, long count, CancellationToken ct)
    {
        if (!ReferenceEquals(tx, _transaction))
        {
            var value = await connection.Command(tx, ReadSql, []).ExecuteScalarAsync(ct)
                ?? throw new InvalidOperationException("the update_seq counter row is missing");
            _stored = _last = Convert.ToInt64(value, CultureInfo.InvariantCulture);
            _transaction = tx;
        }
        _last += count;
        return _last;
    }

    /// <summary>Writes the numbers taken in <paramref name="tx"/> back to the counter row; the next transaction reads it again.</summary>
    public async Task BeforeCommitAsync(ConnectionLease connection, DbTransaction tx)
    {
        if (!ReferenceEquals(tx, _transaction))
        {
            return;
        }
        _transaction = null;
        if (_last != _stored)
        {
            await connection.Command(tx, WriteSql, [("value", _last)]).ExecuteNonQueryAsync();
        }
    }
}
