namespace ZizuziVedi.Game.Ads;

/// <summary>The on-screen parts of the rewarded advert overlay.</summary>
internal static class RewardedAdView
{
    public static void Build(RewardedAdOverlay overlay) => _ = overlay;
}
