namespace ZizuziVedi.Game.Ads;

/// <summary>The on-screen parts of a banner strip.</summary>
internal static class BannerStripView
{
    public static void Show(BannerStrip strip, AdContent content) => _ = (strip, content);
}
