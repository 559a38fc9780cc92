/*
 * Covers the visit counter that decides when a rewarded advert is due. CountToShowAd raises a
 * stored number in the match scene, and the menu's AdsManager reads the same "ShowAdReward"
 * setting and resets it once it reaches six. The first test checks the counter alone, the second
 * the whole path across scene loads.
 */
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Settings;
using ZizuziVedi.Game.Ads;
using ZizuziVedi.Game.Scenes;
using ZizuziVedi.Game.Services;
using ZizuziVedi.Game.Tests.Services.Support;

namespace ZizuziVedi.Game.Tests.Ads;

public sealed class CountToShowAdTests
{
    /// <summary>
    /// Null means that nothing is stored, which counts as zero, so the first visit gives 1.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(4, 5)]
    [InlineData(5, 6)]
    public void Each_start_of_its_scene_adds_one_visit_and_stores_it(int? stored, int expected)
    {
        using var game = new HeadlessGame(seed: null);
        var runtime = game.Runtime;
        if (stored is { } s) GameSettings.SetInt("ShowAdReward", s);

        var counter = new SceneObject("CountToShowAd").AddComponent<CountToShowAd>();
        runtime.RunFrame(1 / 60f);

        Assert.Same(counter, CountToShowAd.Instance);
        Assert.Equal(expected, counter.countToShowAd);
        Assert.Equal(expected, GameSettings.GetInt("ShowAdReward"));
        Assert.True(runtime.LogCapture.Contains($"Visits counted towards a rewarded ad: {expected}"));
    }

    [Fact]
    public void The_sixth_visit_makes_the_next_menu_show_the_rewarded_advert_and_the_fifth_does_not()
    {
        using var game = ServicesGame.WithServices();
        game.Runtime.Scenes.Register("Match", () => AdsSceneParts.AddVisitCounter());
        game.Runtime.Scenes.Register("Menu", () => AdsSceneParts.AddToMainMenu());

        // Runs two frames after each load so that the new scene's components have done their work
        // before the next step.
        void Visit(string scene)
        {
            Assert.True(game.Runtime.Scenes.Load(scene));
            game.Runtime.RunFrame(1 / 60f);
            game.Runtime.RunFrame(1 / 60f);
        }

        // Five matches store 5, one short of the limit, so the menu must leave the number alone
        // and request nothing.
        for (var i = 0; i < 5; i++) Visit("Match");
        Visit("Menu");
        game.RunFor(0.3);
        Assert.Equal(5, GameSettings.GetInt("ShowAdReward"));
        Assert.False(game.Runtime.LogCapture.Contains("Load Ad"));

        // This match raises the stored 5 to 6, and the menu that follows resets it to 0 and loads
        // the advert.
        Visit("Match");
        Visit("Menu");
        game.RunUntilLogged("Rewarded ad loaded.");
        // One more frame lets the loaded advert put its overlay into the scene.
        game.Runtime.RunFrame(1 / 60f);

        Assert.Equal(0, GameSettings.GetInt("ShowAdReward"));
        Assert.NotNull(SceneObject.FindComponent<RewardedAdOverlay>());
        Assert.DoesNotContain(game.LogLines, l => l.Contains("could not keep the session", StringComparison.Ordinal));
    }
}
