using ZizuziVedi.Services.Contract;

namespace ZizuziVedi.Services.Server;

/// <summary>The settings the request handlers read, taken from <see cref="ServicesHostOptions"/>.</summary>
internal sealed record ServicesSettings(
    string? AdminToken,
    TimeSpan SessionIdleLifetime,
    IReadOnlyDictionary<string, AdCreative> AdUnits,
    IReadOnlyDictionary<string, IReadOnlyDictionary<string, AdCreative>> AdTranslations);
