/*
 * Turns a creative into interface elements on the strip's own object. The first Show builds the
 * canvas, panel, badge and labels; later calls find the existing view and only replace its colours
 * and texts. Size and edge are therefore fixed by the banner at the first call.
 */
using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.UI;

namespace ZizuziVedi.Game.Ads;

/// <summary>A banner strip on screen: the creative's colours, title and line, with an "Ad" badge, at its window edge.</summary>
public sealed class BannerStripView : Component
{
    public const int SortOrder = 900;

    /// <summary>Interface units per banner unit on the 1920 × 1080 reference canvas.</summary>
    public const float Scale = 1.8f;

    /// <summary>
    /// Set by Build before the view is handed out; Show relies on them being there.
    /// </summary>
    public Image? Panel;
    public Image? Badge;
    public TextLabel? Title;
    public TextLabel? Body;

    public static void Show(BannerStrip strip, AdContent content)
    {
        var view = strip.GetComponent<BannerStripView>() ?? Build(strip);
        view.Panel!.Color = content.Background;
        view.Panel.BorderColor = content.Accent;
        view.Badge!.Color = content.Accent;
        // The badge text takes the background colour to stand out from the accent behind it.
        view.Badge.GetComponentInChildren<TextLabel>()!.Color = content.Background;
        view.Title!.Text = content.Title;
        view.Title.Color = content.Text;
        view.Body!.Text = content.Body;
        // Replaces the alpha of the creative's text colour instead of multiplying it.
        view.Body.Color = content.Text with { A = 0.85f };
    }

    private static BannerStripView Build(BannerStrip strip)
    {
        // The strip must already be linked to its banner, as BannerStrip.Open does.
        var banner = strip.Banner!;
        var rect = strip.GetComponent<UIRect>() ?? strip.AddComponent<UIRect>();
        strip.AddComponent<Canvas>().SortOrder = SortOrder;
        var view = strip.AddComponent<BannerStripView>();

        var edge = banner.Position == AdPosition.Bottom ? new Vector2(0.5f, 0) : new Vector2(0.5f, 1);
        // The standard 320 by 50 banner becomes 576 by 90 interface units.
        var size = new Vector2(banner.Size.Width, banner.Size.Height) * Scale;
        view.Panel = UIFactory.Panel(rect, "BannerStrip", Color.Black, ImageShape.Rounded, 10);
        view.Panel.BorderWidth = 2;
        view.Panel.Rect.Place(edge, Vector2.Zero, size);

        view.Badge = UIFactory.Panel(view.Panel, "AdBadge", Color.White, ImageShape.Rounded, 6);
        // Keeps the badge out of hit testing.
        view.Badge.RaycastTarget = false;
        view.Badge.Rect.Place(new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(52, 32));
        var badgeText = UIFactory.Label(view.Badge, "Text", Frontend.Lang.Pick("Ad", "广告"), 22);
        badgeText.Bold = true;
        badgeText.Rect.Stretch();

        view.Title = UIFactory.Label(view.Panel, "BannerTitle", "", 32, TextAlign.Left);
        view.Title.Bold = true;
        view.Title.Wrap = false;
        // The text starts at 82, past the badge that ends at 14 + 52 = 66. The width gives up 96,
        // those 82 plus a margin of 14, which leaves 480 of 576.
        view.Title.Rect.Place(new Vector2(0, 1), new Vector2(82, -8), new Vector2(size.X - 96, 44));
        view.Body = UIFactory.Label(view.Panel, "BannerBody", "", 24, TextAlign.Left);
        view.Body.Wrap = false;
        view.Body.Rect.Place(new Vector2(0, 0), new Vector2(82, 10), new Vector2(size.X - 96, 36));
        return view;
    }
}
