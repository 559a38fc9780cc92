/*
 * Stores, loads, deletes and lists a player's saved items, each a key with a JSON value kept as
 * text. Every handler takes the player id from SessionAuthMiddleware, so a request reaches only
 * its own player's items. Keys named by the client are checked against InputRules before the store
 * is called, and values go in as raw JSON and are parsed again on load.
 */
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using ZizuziVedi.Services.Contract;
using ZizuziVedi.Services.Storage;

namespace ZizuziVedi.Services.Server.Endpoints;

internal static class CloudSaveEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost("/v1/cloud-save/items", SaveAsync);
        app.MapGet("/v1/cloud-save/items", LoadAsync);
        app.MapDelete("/v1/cloud-save/items/{key}", DeleteAsync);
        app.MapGet("/v1/cloud-save/keys", KeysAsync);
    }

    private static async Task<IResult> SaveAsync(HttpContext context, IServicesStore store, TimeProvider clock)
    {
        using var body = await RequestReading.ReadObjectAsync(context);
        var itemsValue = RequestReading.Required(body.RootElement, "items", JsonValueKind.Object, "an object of key to value");
        // The list keeps the order in which keys first appear and the dictionary keeps the last
        // value of each: {"a":1,"b":2,"a":3} writes a=3, then b=2, and reports a and b once.
        var written = new List<string>();
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var item in itemsValue.EnumerateObject())
        {
            if (!InputRules.IsSaveKey(item.Name))
            {
                throw ApiProblem.BadRequest("items", $"key '{Truncate(item.Name)}' must match [A-Za-z0-9_-]{{1,{ServicesLimits.MaxKeyLength}}}");
            }
            // The raw text is stored as sent, so whitespace inside a value counts towards its
            // size.
            string json = item.Value.GetRawText();
            // The limit is in UTF-8 bytes, not characters: an unescaped "é" with its quotes takes
            // 4 bytes.
            if (Encoding.UTF8.GetByteCount(json) > ServicesLimits.MaxSaveValueBytes)
            {
                throw ApiProblem.TooLarge($"items.{item.Name}: a value is limited to {ServicesLimits.MaxSaveValueBytes} bytes of JSON");
            }
            if (!values.ContainsKey(item.Name))
            {
                written.Add(item.Name);
            }
            values[item.Name] = json;
        }
        var ordered = written.Select(key => KeyValuePair.Create(key, values[key])).ToList();
        // Validation of the whole request is finished by now, so a bad item stops it before any is
        // written. The store applies the key limit and answers false when it would be exceeded.
        bool saved = await store.SaveItemsAsync(SessionAuthMiddleware.PlayerId(context), ordered, ServicesLimits.MaxSaveKeysPerPlayer,
            clock.GetUtcNow().UtcDateTime, context.RequestAborted);
        if (!saved)
        {
            throw ApiProblem.Conflict($"items: a player keeps at most {ServicesLimits.MaxSaveKeysPerPlayer} keys; nothing was written");
        }
        return Json.Ok(new SaveItemsResult(written));
    }

    private static async Task<IResult> LoadAsync(HttpContext context, IServicesStore store)
    {
        string? keysText = context.Request.Query["keys"];
        // Only an absent parameter is refused; an empty one passes and yields an empty key list.
        if (keysText is null)
        {
            throw ApiProblem.BadRequest("keys", "give the keys to load, separated by commas");
        }
        // Empty parts and repeats are dropped before the count is checked, so "a,,b,a" asks for
        // two keys.
        var keys = keysText.Split(',', StringSplitOptions.RemoveEmptyEntries).Distinct(StringComparer.Ordinal).ToList();
        if (keys.Count > ServicesLimits.MaxSaveKeysPerPlayer)
        {
            throw ApiProblem.BadRequest("keys", $"at most {ServicesLimits.MaxSaveKeysPerPlayer} keys at once");
        }
        // FirstOrDefault gives null when no key breaks the rule, so the pattern matches only a bad
        // key.
        if (keys.FirstOrDefault(key => !InputRules.IsSaveKey(key)) is { } badKey)
        {
            throw ApiProblem.BadRequest("keys", $"key '{Truncate(badKey)}' must match [A-Za-z0-9_-]{{1,{ServicesLimits.MaxKeyLength}}}");
        }
        var stored = await store.LoadItemsAsync(SessionAuthMiddleware.PlayerId(context), keys, context.RequestAborted);
        var items = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var (key, json) in stored)
        {
            using var document = JsonDocument.Parse(json);
            // Clone detaches the element from its document, which is disposed at the end of each
            // pass; without it, writing the answer would read disposed memory.
            items[key] = document.RootElement.Clone();
        }
        return Json.Ok(new LoadItemsResult(items));
    }

    private static async Task<IResult> DeleteAsync(HttpContext context, string key, IServicesStore store)
    {
        if (!InputRules.IsSaveKey(key))
        {
            throw ApiProblem.BadRequest("key", $"must match [A-Za-z0-9_-]{{1,{ServicesLimits.MaxKeyLength}}}");
        }
        // The store's result is not looked at, so the answer is 204 whether or not the key
        // existed.
        await store.DeleteItemAsync(SessionAuthMiddleware.PlayerId(context), key, context.RequestAborted);
        return Results.NoContent();
    }

    private static async Task<IResult> KeysAsync(HttpContext context, IServicesStore store) =>
        Json.Ok(new KeyList(await store.ListKeysAsync(SessionAuthMiddleware.PlayerId(context), context.RequestAborted)));

    /// <summary>
    /// Bounds how much of a rejected key is echoed in an error: 40 characters pass whole, and 41
    /// become the first 40 plus an ellipsis.
    /// </summary>
    private static string Truncate(string key) => key.Length <= 40 ? key : key[..40] + "…";
}
