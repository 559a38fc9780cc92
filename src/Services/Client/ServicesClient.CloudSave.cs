using System.Text.Json;
using ZizuziVedi.Services.Contract;

namespace ZizuziVedi.Services.Client;

public sealed partial class ServicesClient
{
    /// <summary>Writes the items, overwriting existing keys; values are serialised as JSON. Returns the keys written.</summary>
    public async Task<IReadOnlyList<string>> SaveItemsAsync(IReadOnlyDictionary<string, object?> items, CancellationToken ct = default) =>
        (await SendAsync<SaveItemsResult>(HttpMethod.Post, "v1/cloud-save/items", new { items }, ct).ConfigureAwait(false)).Written;

    /// <summary>The values of those <paramref name="keys"/> that exist.</summary>
    public async Task<IReadOnlyDictionary<string, JsonElement>> LoadItemsAsync(IEnumerable<string> keys, CancellationToken ct = default) =>
        (await SendAsync<LoadItemsResult>(HttpMethod.Get,
            $"v1/cloud-save/items?keys={Escape(string.Join(',', keys))}", null, ct).ConfigureAwait(false)).Items;

    /// <summary>Removes the key; succeeds also when it did not exist.</summary>
    public async Task DeleteItemAsync(string key, CancellationToken ct = default)
    {
        await ExchangeAsync(HttpMethod.Delete, $"v1/cloud-save/items/{Escape(key)}", null, ct).ConfigureAwait(false);
    }

    /// <summary>Every key of the player, in the order the keys were first written.</summary>
    public async Task<IReadOnlyList<string>> ListKeysAsync(CancellationToken ct = default) =>
        (await SendAsync<KeyList>(HttpMethod.Get, "v1/cloud-save/keys", null, ct).ConfigureAwait(false)).Keys;

    /// <summary>
    /// A creative for the advert unit in <paramref name="format"/> (<see cref="AdFormats"/>), in <paramref name="language"/>
    /// (a tag such as "zh-Hans") when the services have it; status 404 "no_fill" when there is none.
    /// </summary>
    public Task<AdCreative> GetAdCreativeAsync(string unitId, string format, string? language = null, CancellationToken ct = default) =>
        SendAsync<AdCreative>(HttpMethod.Get,
            $"v1/ads/{Escape(unitId)}?format={Escape(format)}" + (string.IsNullOrEmpty(language) ? "" : $"&lang={Escape(language)}"), null, ct);
}
