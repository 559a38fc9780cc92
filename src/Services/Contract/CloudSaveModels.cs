/*
 * Shapes cloud save results; loaded items stay JsonElement, so values may be any JSON.
 */
using System.Text.Json;

namespace ZizuziVedi.Services.Contract;

public sealed record SaveItemsResult(IReadOnlyList<string> Written);

public sealed record LoadItemsResult(IReadOnlyDictionary<string, JsonElement> Items);

public sealed record KeyList(IReadOnlyList<string> Keys);
