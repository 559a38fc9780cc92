/*
 * Checks that the buttons of the main menu and of the paused match stay inside the window at
 * several shapes, from very wide to upright. The theory sets the screen size before loading a
 * scene, lets the scene run for a while, and then has AssertButtonsInside measure the screen
 * rectangle of each visible button.
 */
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.UI;
using ZizuziVedi.Game.Scenes;
using ZizuziVedi.Game.Tests.OfflineMatch;
using static ZizuziVedi.Game.Tests.OfflineMatch.OfflineMatchDriver;

namespace ZizuziVedi.Game.Tests.Frontend;

[Collection(OfflineMatchDriver.Collection)]
public sealed class WindowFitTests
{
    /// <summary>Every button a player can see lies wholly inside the window.</summary>
    private static void AssertButtonsInside(GameRuntime runtime, int width, int height, int atLeast)
    {
        // Counts the buttons really measured, so that a screen with no visible buttons cannot
        // pass. Inactive ones and those less than half opaque are skipped. Half a unit of overhang
        // is tolerated for rounding: in a 600 wide window a right edge at 600.4 passes and one at
        // 600.6 fails.
        var seen = 0;
        foreach (var button in SceneObject.FindComponents<Button>())
        {
            if (!button.IsActiveAndEnabled || button.Rect.Alpha < 0.5f) continue;
            var r = button.Rect.ScreenRect;
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= width + 0.5f && r.Y + r.Height <= height + 0.5f,
                $"{button.Name} at {r} leaves the {width}x{height} window");
            seen++;
        }
        Assert.True(seen >= atLeast, $"only {seen} buttons seen");
    }

    [Theory]
    [InlineData(800, 450)]
    [InlineData(1280, 400)]
    [InlineData(1280, 720)]
    [InlineData(600, 1000)]
    [InlineData(2560, 1080)]
    public void The_main_menu_and_the_match_screens_fit_inside_the_window(int width, int height)
    {
        using var game = new HeadlessGame(seed: 1);
        var runtime = game.Runtime;
        runtime.Screen.Width = width;
        runtime.Screen.Height = height;
        GameScenes.RegisterAll(runtime.Scenes);
        runtime.Scenes.LoadNow(MainMenuScene.Name);
        RunSeconds(runtime, 2f);
        Assert.NotNull(SceneObject.Find("QuitButton"));
        AssertButtonsInside(runtime, width, height, atLeast: 9);

        runtime.Scenes.LoadNow(SoccerOfflineScene.Name);
        RunSeconds(runtime, 1f);
        // Opens the pause menu, so the second check measures the match with its pause buttons
        // showing.
        SceneObject.Find("PauseButton")!.GetComponent<Button>()!.Click();
        RunSeconds(runtime, 1f);
        AssertButtonsInside(runtime, width, height, atLeast: 2);
    }
}
