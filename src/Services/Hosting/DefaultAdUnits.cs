/*
 * Holds the built-in advert creatives in two static tables, one by unit id and one by language
 * subtag and then unit id. ServicesHostOptions takes both as defaults, so options that replace
 * only AdUnits still carry these translations.
 */
using ZizuziVedi.Services.Contract;

namespace ZizuziVedi.Services;

/// <summary>The advert units every services instance serves unless its options name others.</summary>
public static class DefaultAdUnits
{
    /// <summary>
    /// The id is matched ordinally, so a request must spell it in this exact case.
    /// </summary>
    public const string BannerUnitId = "zv-banner";
    public const string RewardedUnitId = "zv-rewarded";

    /// <summary>
    /// Must stay above Translations: static initializers run in textual order, and Translations
    /// copies its entries from this table.
    /// </summary>
    public static IReadOnlyDictionary<string, AdCreative> All { get; } = new Dictionary<string, AdCreative>(StringComparer.Ordinal)
    {
        [BannerUnitId] = new("house-banner-1", AdFormats.Banner, "ZizuziVedi Pro Kit",
            "New ball skins every week.", Colors("#1B5E20", "#FFFFFF", "#FFC107"), 0),
        [RewardedUnitId] = new("house-rewarded-1", AdFormats.Rewarded, "Training Camp",
            "The trailer of our training drills: thanks for watching.", Colors("#0D47A1", "#FFFFFF", "#FF7043"), 10),
    };

    /// <summary>The same units in Chinese.</summary>
    public static IReadOnlyDictionary<string, IReadOnlyDictionary<string, AdCreative>> Translations { get; } =
        new Dictionary<string, IReadOnlyDictionary<string, AdCreative>>(StringComparer.Ordinal)
        {
            ["zh"] = new Dictionary<string, AdCreative>(StringComparer.Ordinal)
            {
                [BannerUnitId] = All[BannerUnitId] with { Title = "ZizuziVedi 专业套装", Body = "每周都有新的足球皮肤。" },
                [RewardedUnitId] = All[RewardedUnitId] with { Title = "训练营", Body = "我们训练课程的预告片：感谢观看。" },
            },
        };

    /// <summary>
    /// Builds a new dictionary per call, so the two units share no palette.
    /// </summary>
    private static Dictionary<string, string> Colors(string background, string text, string accent) =>
        new(StringComparer.Ordinal) { ["background"] = background, ["text"] = text, ["accent"] = accent };
}
