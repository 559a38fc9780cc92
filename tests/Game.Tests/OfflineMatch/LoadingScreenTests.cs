/*
 * Follows the way from the main menu through the loading screen into the offline match, as the
 * player sees it. The test starts single player, records the percentage label and the bar once per
 * frame until the match scene is active, and then checks the recorded sequence.
 */
using System.Globalization;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.UI;
using ZizuziVedi.Game.Frontend;
using ZizuziVedi.Game.Scenes;
using static ZizuziVedi.Game.Tests.OfflineMatch.OfflineMatchDriver;

namespace ZizuziVedi.Game.Tests.OfflineMatch;

[Collection(OfflineMatchDriver.Collection)]
public sealed class LoadingScreenTests
{
    [Fact]
    public void The_loading_screen_counts_up_below_ninety_per_cent_then_shows_one_hundred_and_starts_the_match()
    {
        using var game = new HeadlessGame(seed: 1);
        var runtime = game.Runtime;
        // The menu leads on to further scenes by name, so all of them are registered before the
        // first load.
        GameScenes.RegisterAll(runtime.Scenes);
        runtime.Scenes.LoadNow(MainMenuScene.Name);
        RunSeconds(runtime, 0.2f);

        SceneObject.FindComponent<MainMenu>()!._Singleplayer();
        var texts = new List<string>();
        var bars = new List<float>();
        void Capture()
        {
            // Frames without a loading label, such as those still showing the menu, record
            // nothing, so both lists hold loading frames only and stay the same length.
            if (SceneObject.Find("LoadingText")?.GetComponent<TextLabel>() is not { } label) return;
            texts.Add(label.Text);
            bars.Add(SceneObject.Find("LoadingBar")!.GetComponent<Slider>()!.Value);
        }
        // Gives up after 300 frames, five seconds of game time; the scene check below then fails.
        for (var i = 0; i < 300 && runtime.Scenes.ActiveName != SoccerOfflineScene.Name; i++)
        {
            // Read what the frame showed just before the end of the frame, when a finished load replaces the scene.
            runtime.AtEndOfFrame(Capture);
            runtime.RunFrame(Frame);
        }

        Assert.Equal(SoccerOfflineScene.Name, runtime.Scenes.ActiveName);
        Assert.Contains(runtime.LogCapture.Snapshot(), e => e.Message.StartsWith("Pro :", StringComparison.Ordinal));
        // The final "100 %" is left out, so the remaining values can be checked for staying within
        // 0 to 89 and never falling.
        var percents = texts.Where(t => t.EndsWith('%') && t != "100 %").Select(t => int.Parse(t.TrimEnd('%'), CultureInfo.InvariantCulture)).ToList();
        Assert.True(percents.Distinct().Count() >= 3, $"the bar should visibly move: {string.Join(", ", texts)}");
        Assert.All(percents, p => Assert.InRange(p, 0, 89));
        Assert.Equal(percents.OrderBy(p => p), percents);
        Assert.Equal("100 %", texts[^1]);
        Assert.Equal(1f, bars[^1]);
        Assert.Equal("Soccer Offline", LoadSceneNameStore.instance!.sceneLoadName);
    }
}
