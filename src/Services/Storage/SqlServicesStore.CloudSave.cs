/*
 * Keeps each player's saved items as rows of save_item, one row per player and key, with a limit
 * on how many keys a player may hold. Saves and deletes go through WriteAsync, which hands them a
 * connection and transaction; loads and key listings open a connection and run one query without a
 * transaction. Both reads order by item_id, so keys come back in row order and not in the order
 * asked for.
 */
namespace ZizuziVedi.Services.Storage;

internal sealed partial class SqlServicesStore
{
    public Task<bool> SaveItemsAsync(string playerId, IReadOnlyList<KeyValuePair<string, string>> items, int maxKeys, DateTime now, CancellationToken ct) =>
        WriteAsync(async (c, tx) =>
        {
            // Must come before the counts: two saves for one player could otherwise both count,
            // both pass the check and together exceed maxKeys.
            await LockPlayerAsync(c, tx, playerId, ct);
            if (items.Count == 0)
            {
                return true;
            }
            var player = ("player", (object?)playerId);
            long held = await ScalarInt64Async(c, tx, "SELECT COUNT(*) FROM save_item WHERE player_id = @player", ct, player);
            var (list, keyArgs) = ParameterList("key", items.Select(item => item.Key));
            long overwritten = await ScalarInt64Async(c, tx,
                $"SELECT COUNT(*) FROM save_item WHERE player_id = @player AND item_key IN ({list})", ct, [player, .. keyArgs]);
            // Only new keys use up room. With 9 held, 3 items of which 1 overwrites, and a limit
            // of 10, 9 + 3 - 1 = 11, so the whole save is refused before any row is written.
            if (held + items.Count - overwritten > maxKeys)
            {
                return false;
            }
            foreach (var (key, value) in items)
            {
                // A conflict updates the row in place and leaves item_id alone, so an overwritten
                // key keeps its place in ListKeysAsync.
                await ExecuteAsync(c, tx,
                    """
                    INSERT INTO save_item (player_id, item_key, value, updated_at) VALUES (@player, @key, @value, @now)
                    ON CONFLICT (player_id, item_key) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at
                    """, ct, player, ("key", key), ("value", value), ("now", ToUnixMs(now)));
            }
            return true;
        }, ct);

    /// <summary>
    /// Keys without a row are simply absent from the result.
    /// </summary>
    public async Task<IReadOnlyDictionary<string, string>> LoadItemsAsync(string playerId, IReadOnlyCollection<string> keys, CancellationToken ct)
    {
        var items = new Dictionary<string, string>(StringComparer.Ordinal);
        if (keys.Count == 0)
        {
            return items;
        }
        await using var connection = await OpenAsync(ct);
        var (list, keyArgs) = ParameterList("key", keys.Distinct(StringComparer.Ordinal));
        var command = Command(connection, null,
            $"SELECT item_key, value FROM save_item WHERE player_id = @player AND item_key IN ({list}) ORDER BY item_id",
            [("player", playerId), .. keyArgs]);
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
        {
            items[reader.GetString(0)] = reader.GetString(1);
        }
        return items;
    }

    /// <summary>
    /// Needs no player lock, as a delete can only lower the count that SaveItemsAsync limits. A
    /// missing key deletes nothing and raises no error.
    /// </summary>
    public Task DeleteItemAsync(string playerId, string key, CancellationToken ct) =>
        WriteAsync((c, tx) => ExecuteAsync(c, tx, "DELETE FROM save_item WHERE player_id = @player AND item_key = @key", ct,
            ("player", playerId), ("key", key)), ct);

    public async Task<IReadOnlyList<string>> ListKeysAsync(string playerId, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        var command = Command(connection, null, "SELECT item_key FROM save_item WHERE player_id = @player ORDER BY item_id", ("player", playerId));
        await using var reader = await command.ExecuteReaderAsync(ct);
        var keys = new List<string>();
        while (await reader.ReadAsync(ct))
        {
            keys.Add(reader.GetString(0));
        }
        return keys;
    }
}
