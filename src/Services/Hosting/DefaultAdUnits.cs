using ZizuziVedi.Services.Contract;

namespace ZizuziVedi.Services;

/// <summary>The advert units every services instance serves unless its options name others.</summary>
public static class DefaultAdUnits
{
    public const string BannerUnitId = "zv-banner";
    public const string RewardedUnitId = "zv-rewarded";

    public static IReadOnlyDictionary<string, AdCreative> All { get; } = new Dictionary<string, AdCreative>(StringComparer.Ordinal)
    {
        [BannerUnitId] = new("house-banner-1", AdFormats.Banner, "ZizuziVedi Pro Kit",
            "New ball skins every week.", Colors("#1B5E20", "#FFFFFF", "#FFC107"), 0),
        [RewardedUnitId] = new("house-rewarded-1", AdFormats.Rewarded, "Training Camp",
            "Watch the trailer and earn 10 coins.", Colors("#0D47A1", "#FFFFFF", "#FF7043"), 10),
    };

    private static Dictionary<string, string> Colors(string background, string text, string accent) =>
        new(StringComparer.Ordinal) { ["background"] = background, ["text"] = text, ["accent"] = accent };
}
