using System.Data.Common;
using Microsoft.Extensions.Logging;

namespace ZizuziVedi.Services.Storage;

/// <summary>The migration step that takes lone surrogates out of stored JSON text (see <see cref="LoneSurrogates"/>).</summary>
internal sealed partial class SqlServicesStore
{
    /// <summary>The columns of JSON text that answers show, each with the primary key to page through its table by.</summary>
    private static readonly (string Table, string[] Key, string Column)[] JsonTextColumns =
    [
        ("lb_entry", ["board_id", "player_id"], "metadata"),
        ("lb_version_entry", ["version_id", "rank"], "metadata"),
        ("save_item", ["item_id"], "value"),
    ];

    private async Task ReplaceLoneSurrogatesAsync(ConnectionLease connection, DbTransaction tx, CancellationToken ct)
    {
        long cleaned = 0;
        foreach (var (table, key, column) in JsonTextColumns)
        {
            cleaned += await ReplaceLoneSurrogatesAsync(connection, tx, table, key, column, ct);
        }
        logger?.LogInformation("schema {Version}: replaced lone surrogates with U+FFFD in {Count} values of score metadata and cloud saves",
            LoneSurrogates.SchemaVersion, cleaned);
    }

    /// <summary>Pages through the rows whose text holds a \u escape, a batch at a time in key order, and rewrites those that change.</summary>
    private async Task<long> ReplaceLoneSurrogatesAsync(ConnectionLease connection, DbTransaction tx,
        string table, string[] key, string column, CancellationToken ct)
    {
        string keyList = string.Join(", ", key);
        string lastKey = string.Join(", ", key.Select((_, i) => $"@last{i}"));
        string sameKey = string.Join(" AND ", key.Select((name, i) => $"{name} = @key{i}"));
        // With '!' as the escape character the backslash is literal in both databases' LIKE.
        string select = $"SELECT {keyList}, {column} FROM {table} WHERE {column} LIKE '%\\u%' ESCAPE '!'";
        long cleaned = 0;
        object[]? last = null;
        while (true)
        {
            var args = last is null
                ? [("limit", (object?)LoneSurrogates.BatchRows)]
                : last.Select((value, i) => ($"last{i}", (object?)value)).Append(("limit", LoneSurrogates.BatchRows)).ToArray();
            string sql = last is null
                ? $"{select} ORDER BY {keyList} {dialect.Limit("limit")}"
                : $"{select} AND ({keyList}) > ({lastKey}) ORDER BY {keyList} {dialect.Limit("limit")}";
            var batch = new List<(object[] Key, string Text)>();
            await using (var reader = await Command(connection, tx, sql, args).ExecuteReaderAsync(ct))
            {
                while (await reader.ReadAsync(ct))
                {
                    var values = new object[key.Length];
                    for (int i = 0; i < key.Length; i++)
                    {
                        values[i] = reader.GetValue(i);
                    }
                    batch.Add((values, reader.GetString(key.Length)));
                }
            }
            foreach (var (rowKey, text) in batch)
            {
                if (LoneSurrogates.Replace(text) is { } replaced)
                {
                    await ExecuteAsync(connection, tx, $"UPDATE {table} SET {column} = @text WHERE {sameKey}", ct,
                        [("text", replaced), .. rowKey.Select((value, i) => ($"key{i}", (object?)value))]);
                    cleaned++;
                }
            }
            if (batch.Count < LoneSurrogates.BatchRows)
            {
                return cleaned;
            }
            last = batch[^1].Key;
        }
    }
}
