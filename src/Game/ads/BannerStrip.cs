/*
 * Gives a BannerView its object in the scene: Open creates the object and links the banner, and
 * Show then hands each new creative to BannerStripView, which reads the banner's size and edge
 * from that link the first time.
 */
using ZizuziVedi.Engine;

namespace ZizuziVedi.Game.Ads;

/// <summary>The strip of a banner in the scene: it shows the banner's current creative.</summary>
public sealed class BannerStrip : Component
{
    public const string ObjectName = "AdBanner";

    [NonSerialized] private BannerView? _banner;

    public BannerView? Banner => _banner;

    public AdContent? Content { get; private set; }

    public static BannerStrip Open(BannerView banner)
    {
        var o = new SceneObject(ObjectName);
        var strip = o.AddComponent<BannerStrip>();
        strip._banner = banner;
        return strip;
    }

    public void Show(AdContent content)
    {
        Content = content;
        BannerStripView.Show(this, content);
        Log.Info($"Banner '{content.Id}' of unit '{_banner?.UnitId}' is showing");
    }
}
