/*
 * Covers the banner's life through AdsManager and, for a failed load, through BannerView alone.
 * Creatives come from real services over a connection, so a load only finishes while frames run,
 * and the tests wait on content, strips or log lines before they assert. The log lines also serve
 * as a record of the order in which banners are created, loaded and destroyed.
 */
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.UI;
using ZizuziVedi.Game.Ads;
using ZizuziVedi.Game.Services;
using ZizuziVedi.Game.Tests.Services.Support;

namespace ZizuziVedi.Game.Tests.Ads;

public sealed class BannerTests
{
    /// <summary>
    /// Prefixes for AdsWorld.Lines, which keeps the log lines that start with one of them, in
    /// order.
    /// </summary>
    private static readonly string[] BannerLines = ["Creating banner view", "Destroying banner view.", "Loading banner ad."];

    [Fact]
    public void Creating_a_banner_twice_destroys_the_first_after_saying_so()
    {
        using var game = ServicesGame.WithServices();
        var manager = AdsWorld.StartManager(game, null);

        manager.CreateBannerView();
        var first = manager._bannerView!;
        manager.CreateBannerView();

        // The second "Creating" line comes before "Destroying": the call announces itself first
        // and then clears the old banner.
        Assert.Equal(["Creating banner view", "Creating banner view", "Destroying banner view."], AdsWorld.Lines(game, BannerLines));
        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, manager._bannerView);
        Assert.Equal(AdSize.Banner, manager._bannerView!.Size);
        Assert.Equal(AdPosition.Bottom, manager._bannerView.Position);
        Assert.Equal("zv-banner", manager._bannerView.UnitId);
    }

    [Fact]
    public void Destroying_without_a_banner_logs_nothing()
    {
        using var game = ServicesGame.WithServices();
        var manager = AdsWorld.StartManager(game, null);

        // With no banner present the call must be a silent no-op.
        manager.DestroyBannerView();

        Assert.Empty(AdsWorld.Lines(game, BannerLines));
        Assert.Null(manager._bannerView);
    }

    [Fact]
    public void Loading_the_banner_shows_the_units_creative_at_the_bottom_and_loading_again_reuses_it()
    {
        using var game = ServicesGame.WithServices();
        var manager = AdsWorld.StartManager(game, null);

        manager.LoadAdBanner();
        var banner = manager._bannerView!;
        Assert.True(game.RunUntil(() => banner.Content != null), "the banner's creative did not arrive");
        manager.LoadAdBanner();
        // Waits for the second showing, so the asserts below see the state after the repeated
        // load.
        game.RunUntilLogged("is showing", 2);

        Assert.Same(banner, manager._bannerView);
        Assert.Equal(2, banner.LoadCount);
        // A single "Creating" line and no "Destroying" line prove that the second load kept the
        // existing view.
        Assert.Equal(["Creating banner view", "Loading banner ad.", "Loading banner ad."], AdsWorld.Lines(game, BannerLines));
        var strip = Assert.Single(SceneObject.FindComponents<BannerStrip>());
        Assert.Same(banner.Strip, strip);
        Assert.Equal("ZizuziVedi Pro Kit", strip.Content!.Title);
        Assert.Equal(Color.FromHex("#1B5E20"), strip.Content.Background);
        var panel = strip.GetComponent<BannerStripView>()!.Panel!;
        // Forces the layout so that the screen rectangle is current when it is read.
        panel.Rect.ForceLayout();
        var onScreen = panel.Rect.ScreenRect;
        // Screen Y grows downwards, so a strip at the bottom has its Y plus its height equal to
        // the screen height.
        Assert.Equal(game.Runtime.Screen.Height, onScreen.Y + onScreen.Height, 1);
        Assert.Equal(game.Runtime.Screen.Width / 2f, onScreen.X + onScreen.Width / 2f, 1);
        // Compares the ratio, 320 / 50 = 6.4, and not pixels, so the strip may be scaled to the
        // screen.
        Assert.Equal(320f / 50f, onScreen.Width / onScreen.Height, 2);
        Assert.Equal("ZizuziVedi Pro Kit", SceneObject.Find("BannerTitle")?.GetComponent<TextLabel>()?.Text);
    }

    [Fact]
    public void Destroying_the_banner_takes_its_strip_away_and_a_late_answer_brings_nothing_back()
    {
        using var game = ServicesGame.WithServices();
        var manager = AdsWorld.StartManager(game, null);
        manager.LoadAdBanner();
        var banner = manager._bannerView!;
        Assert.True(game.RunUntil(() => banner.Strip != null));

        // Starts another load and destroys the banner before a frame has run, so the answer can
        // only be handled after the banner is gone.
        manager.LoadAdBanner();
        manager.DestroyBannerView();
        // Gives the late answer time to arrive; without these frames the empty result below would
        // prove little.
        game.RunFor(0.3);

        Assert.Empty(SceneObject.FindComponents<BannerStrip>());
        Assert.Null(manager._bannerView);
        Assert.Single(AdsWorld.Lines(game, "Destroying banner view."));
    }

    [Fact]
    public void A_banner_for_an_unknown_unit_fails_its_load_with_the_services_message()
    {
        using var game = ServicesGame.WithServices();
        // Uses the view directly, since the manager would supply its own unit id.
        var banner = new BannerView("no-such-banner", AdSize.Banner, AdPosition.Bottom);
        string? error = null;
        banner.FailedToLoad.Add(e => error = e.GetMessage());

        banner.LoadAd(new AdRequest());

        Assert.True(game.RunUntil(() => error != null), "the load did not fail");
        // The service's own reason has to reach the listener, and a failed load leaves neither
        // content nor strip.
        Assert.Contains("no_fill", error);
        Assert.Null(banner.Content);
        Assert.Empty(SceneObject.FindComponents<BannerStrip>());
    }
}
