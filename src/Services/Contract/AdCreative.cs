namespace ZizuziVedi.Services.Contract;

/// <summary>An advert to show: a banner strip or a rewarded full-window advert.</summary>
public sealed record AdCreative(
    string Id,
    string Format,
    string Title,
    string Body,
    IReadOnlyDictionary<string, string> Colors,
    double RewardAmount);
