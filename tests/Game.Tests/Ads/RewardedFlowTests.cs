/*
 * Follows the rewarded advert from the visit count through load, countdown and reward to the end
 * of the flow. AdsManager starts a load when at least six visits are stored, and a successful load
 * shows a RewardedAdOverlay. The adRewardClose event marks the end: it is raised when the reward
 * is collected, when a load fails and when showing finds nothing ready. Loads finish only while
 * frames run, so the tests step the game until a log line appears and then check overlay, event
 * count and log order.
 */
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Settings;
using ZizuziVedi.Engine.UI;
using ZizuziVedi.Game.Ads;
using ZizuziVedi.Game.Services;
using ZizuziVedi.Game.Tests.Services.Support;

namespace ZizuziVedi.Game.Tests.Ads;

public sealed class RewardedFlowTests
{
    /// <summary>
    /// The space after "Rewarded ad" lets one prefix match the loaded, failed, granted and
    /// not-ready lines. The banner prefixes make exact comparisons fail if the rewarded flow
    /// touches a banner.
    /// </summary>
    private static readonly string[] FlowLines =
        ["Load Ad", "Rewarded ad ", "Creating banner", "Loading banner", "Destroying banner"];

    [Theory]
    [InlineData(null)]
    [InlineData(0)]
    [InlineData(5)]
    public void Below_six_visits_the_manager_requests_nothing_and_keeps_the_counter(int? visits)
    {
        using var game = ServicesGame.WithServices();
        var manager = AdsWorld.StartManager(game, visits);
        AdsWorld.RunSeconds(game, 0.5f);

        Assert.Equal(visits ?? 0, manager.countToShowAd);
        // With nothing stored the key must stay absent: the manager reads the counter as 0 without
        // writing it back.
        Assert.Equal(visits.HasValue, GameSettings.HasKey("ShowAdReward"));
        Assert.Equal(visits ?? 0, GameSettings.GetInt("ShowAdReward"));
        Assert.Null(manager._rewardedAd);
        Assert.Empty(AdsWorld.Lines(game, FlowLines));
        // The manager's own listener is the only one, and it is there even when no advert is due.
        Assert.Equal(1, manager.adRewardOpen.ListenerCount);
    }

    [Theory]
    [InlineData(6)]
    [InlineData(11)]
    public void At_six_visits_or_more_the_counter_resets_and_the_advert_is_loaded_then_shown(int visits)
    {
        using var game = ServicesGame.WithServices();
        var manager = AdsWorld.StartManager(game, visits);

        // The reset happens in the manager's first frame and does not wait for the load, so a
        // failed load does not bring the visits back.
        Assert.Equal(0, manager.countToShowAd);
        Assert.Equal(0, GameSettings.GetInt("ShowAdReward"));
        Assert.Equal("zv-rewarded", manager._rewardedAd!.UnitId);
        game.RunUntilLogged("Rewarded ad loaded.");
        game.Runtime.RunFrame(1 / 60f);

        Assert.Equal(["Load Ad", "Rewarded ad loaded."], AdsWorld.Lines(game, FlowLines));
        var overlay = Assert.IsType<RewardedAdOverlay>(AdsWorld.Overlay);
        Assert.Equal("Training Camp", overlay.Content!.Title);
        Assert.Equal(5, overlay.CountdownShown);
    }

    [Fact]
    public void The_reward_is_offered_after_the_countdown_and_collecting_it_ends_the_flow()
    {
        using var game = ServicesGame.WithServices();
        var manager = AdsWorld.StartManager(game, 6);
        var closes = 0;
        manager.adRewardClose.Add(() => closes++);
        game.RunUntilLogged("Rewarded ad loaded.");
        var overlay = AdsWorld.Overlay!;

        // Stops scaled game time, so the countdown passes only if it runs on real time.
        Time.Scale = 0f;
        // About half a second of the five remains, and the display rounds it up to 1.
        AdsWorld.RunSeconds(game, 4.5f);
        Assert.False(overlay.Finished);
        Assert.Equal(1, overlay.CountdownShown);
        Assert.Equal("Ends in 1", SceneObject.Find("Countdown")?.GetComponent<TextLabel>()?.Text);
        Assert.Null(SceneObject.Find("CollectRewardButton"));
        Assert.Null(SceneObject.Find("CloseAdButton"));
        // Both calls come too early and must be ignored; the frame after them would reveal a
        // destroyed overlay or a raised event.
        overlay.CollectReward();
        overlay.CloseAd();
        game.Runtime.RunFrame(1 / 60f);
        Assert.True(overlay.SceneObject.Exists());
        Assert.Equal(0, closes);

        // Brings the total past five seconds, which replaces the countdown with the collect and
        // close buttons.
        AdsWorld.RunSeconds(game, 0.6f);
        Assert.True(overlay.Finished);
        Assert.Null(SceneObject.Find("Countdown"));
        Assert.Equal("Done", SceneObject.Find("CollectRewardButton")?.GetComponent<Button>()?.LabelText);
        Assert.NotNull(SceneObject.Find("CloseAdButton"));
        overlay.CollectReward();
        game.Runtime.RunFrame(1 / 60f);

        Assert.False(overlay.SceneObject.Exists());
        // Collecting raises the close event once, and the log shows the reward of 10 after the
        // load.
        Assert.Equal(1, closes);
        Assert.Equal(["Load Ad", "Rewarded ad loaded.", "Rewarded ad granted a reward: 10"], AdsWorld.Lines(game, FlowLines));
    }

    [Fact]
    public void Closing_the_advert_without_the_reward_raises_nothing()
    {
        using var game = ServicesGame.WithServices();
        var manager = AdsWorld.StartManager(game, 6);
        var closes = 0;
        manager.adRewardClose.Add(() => closes++);
        game.RunUntilLogged("Rewarded ad loaded.");
        var overlay = AdsWorld.Overlay!;

        // Just over the five seconds of the countdown, because closing has no effect before it
        // ends.
        AdsWorld.RunSeconds(game, 5.1f);
        overlay.CloseAd();
        AdsWorld.RunSeconds(game, 0.2f);

        Assert.False(overlay.SceneObject.Exists());
        // Closing removes the overlay but neither grants the reward nor raises adRewardClose.
        Assert.Equal(0, closes);
        Assert.Empty(AdsWorld.Lines(game, "Rewarded ad granted"));
    }

    [Fact]
    public void An_unknown_unit_fails_the_load_with_the_services_message_and_ends_the_flow()
    {
        using var game = ServicesGame.WithServices();
        // StartManager assigns this data before the first frame, in time for the manager to
        // request the unknown unit.
        var manager = AdsWorld.StartManager(game, 6, new AdData { adUnitId_android = "no-such-unit" });
        var closes = 0;
        manager.adRewardClose.Add(() => closes++);

        game.RunUntilLogged("Rewarded ad failed to load with error: ");
        AdsWorld.RunSeconds(game, 0.2f);

        var line = Assert.Single(AdsWorld.Lines(game, "Rewarded ad failed to load with error: "));
        // The line must carry both the service's reason and the requested unit, so that a wrong id
        // can be found from the log.
        Assert.Contains("no_fill", line);
        Assert.Contains("no-such-unit", line);
        Assert.Equal(1, closes);
        Assert.Null(AdsWorld.Overlay);
    }

    [Fact]
    public void An_unreachable_server_fails_the_load_with_a_message_and_ends_the_flow()
    {
        // Here no server answers at all, so the message has to come from the client side, yet the
        // flow must end as it does for a refused unit.
        using var game = ServicesGame.Unreachable();
        var manager = AdsWorld.StartManager(game, 6);
        var closes = 0;
        manager.adRewardClose.Add(() => closes++);

        game.RunUntilLogged("Rewarded ad failed to load with error: ");

        var line = Assert.Single(AdsWorld.Lines(game, "Rewarded ad failed to load with error: "));
        Assert.Contains("unreachable", line);
        Assert.Equal(1, closes);
    }

    [Fact]
    public void Showing_with_nothing_loaded_says_not_ready_and_ends_the_flow()
    {
        using var game = ServicesGame.WithServices();
        var manager = AdsWorld.StartManager(game, null);
        var closes = 0;
        manager.adRewardClose.Add(() => closes++);

        // The event is raised during the call itself, so no frame is needed before the asserts.
        manager.ShowRewardedAd();

        Assert.Equal(["Rewarded ad is not ready yet."], AdsWorld.Lines(game, FlowLines));
        Assert.Equal(1, closes);
    }

    [Fact]
    public void Showing_while_the_load_is_still_under_way_says_not_ready_and_the_load_then_shows_it()
    {
        using var game = ServicesGame.WithServices();
        var manager = AdsWorld.StartManager(game, null);
        var closes = 0;
        manager.adRewardClose.Add(() => closes++);

        // A direct load skips the visit count, and no "Load Ad" line is expected in the log below.
        manager.LoadAdNow();
        manager.ShowRewardedAd();
        // The early show ends the flow once but does not cancel the load, which still opens the
        // overlay when it completes.
        Assert.Equal(1, closes);
        game.RunUntilLogged("Rewarded ad loaded.");
        game.Runtime.RunFrame(1 / 60f);

        Assert.Equal(["Rewarded ad is not ready yet.", "Rewarded ad loaded."], AdsWorld.Lines(game, FlowLines));
        Assert.NotNull(AdsWorld.Overlay);
    }

    [Fact]
    public void A_shown_advert_is_not_shown_again()
    {
        using var game = ServicesGame.WithServices();
        var manager = AdsWorld.StartManager(game, 6);
        game.RunUntilLogged("Rewarded ad loaded.");
        var overlay = AdsWorld.Overlay;

        // The loaded advert was used up by its first showing, so this call reports not ready and
        // leaves the open overlay alone.
        manager.ShowRewardedAd();
        game.Runtime.RunFrame(1 / 60f);

        Assert.Same(overlay, Assert.Single(SceneObject.FindComponents<RewardedAdOverlay>()));
        Assert.Single(AdsWorld.Lines(game, "Rewarded ad is not ready yet."));
    }

    [Fact]
    public void A_failure_without_error_details_does_nothing()
    {
        using var game = ServicesGame.WithServices();
        var manager = AdsWorld.StartManager(game, null);
        var closes = 0;
        manager.adRewardClose.Add(() => closes++);

        // Null stands for a failure without details: it is neither logged nor treated as the end
        // of the flow.
        manager.HandleOnAdFailedToLoad(null);

        Assert.Empty(AdsWorld.Lines(game, FlowLines));
        Assert.Equal(0, closes);
    }

    [Fact]
    public void The_manager_takes_the_unit_ids_from_its_data_when_it_first_becomes_active()
    {
        using var game = ServicesGame.WithServices();
        // All four ids differ, so the asserts tell which pair was taken: the Android ones are
        // expected here. The ids are read no earlier than the first frame, after StartManager has
        // replaced the data.
        var manager = AdsWorld.StartManager(game, null, new AdData { adUnitId_android = "r-1", android_banner = "b-1", adUnitId_ios = "r-2", ios_banner = "b-2" });

        Assert.Equal("r-1", manager.adUnitId);
        Assert.Equal("b-1", manager._adbanner);
        Assert.Same(manager, AdsManager.Instance);
    }

    [Fact]
    public void Quitting_asks_the_engine_to_end()
    {
        using var game = ServicesGame.WithServices();
        AdsWorld.StartManager(game, null).QuitGame();
        // Quitting only sets a request on the runtime, which lets the test go on and read it.
        Assert.True(game.Runtime.QuitRequested);
    }
}
