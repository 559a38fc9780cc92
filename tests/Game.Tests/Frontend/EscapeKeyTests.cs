/*
 * Drives whole scenes headlessly and checks what the Escape key does in the offline match, the
 * main menu, three further screens and the basketball round. Each test loads its scene or world,
 * feeds input through the runtime, runs frames and then looks up objects by name and reads the
 * clock scale. Input acts only once a frame has run, so a press is always followed by at least one
 * frame before anything is asserted. Pausing is observed as a clock scale of 0, resuming as a
 * scale of 1.
 */
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.UI;
using ZizuziVedi.Game.Scenes;
using ZizuziVedi.Game.Tests.Basketball;
using ZizuziVedi.Game.Tests.OfflineMatch;
using static ZizuziVedi.Game.Tests.OfflineMatch.OfflineMatchDriver;

namespace ZizuziVedi.Game.Tests.Frontend;

[Collection(OfflineMatchDriver.Collection)]
public sealed class EscapeKeyTests
{
    /// <summary>
    /// Queues the press and the release together and then runs one frame, so the game sees one
    /// complete tap and the key is not still held for the next call.
    /// </summary>
    private static void Escape(GameRuntime runtime)
    {
        runtime.Input.KeyDown(Key.Escape);
        runtime.Input.KeyUp(Key.Escape);
        runtime.RunFrame(Frame);
    }

    /// <summary>
    /// The caller owns the returned game and must dispose it. Scenes have to be registered before
    /// LoadNow can find one by name, and a failed load stops the test here.
    /// </summary>
    private static HeadlessGame Game(string scene)
    {
        var game = new HeadlessGame();
        GameScenes.RegisterAll(game.Runtime.Scenes);
        Assert.True(game.Runtime.Scenes.LoadNow(scene));
        return game;
    }

    [Fact]
    public void Escape_pauses_the_offline_match_and_resumes_it_and_from_the_result_goes_to_the_main_menu()
    {
        using var game = Game(SoccerOfflineScene.Name);
        var runtime = game.Runtime;
        RunSeconds(runtime, 1.2f);
        var clock = Label("time left");

        Escape(runtime);
        Assert.Equal(0f, runtime.Clock.Scale);
        Assert.True(SceneObject.Find("PausePanel")!.ActiveInHierarchy);
        // Three seconds of frames at scale 0 must leave the label's text exactly as it was before
        // the pause.
        RunSeconds(runtime, 3f);
        Assert.Equal(clock, Label("time left"));

        Escape(runtime);
        Assert.Equal(1f, runtime.Clock.Scale);
        RunSeconds(runtime, 1f);
        Assert.Null(SceneObject.Find("PausePanel"));
        Assert.NotEqual(clock, Label("time left"));

        // Paused again, then the match runs out: the result screen's way back answers Escape.
        Escape(runtime);
        // The second tap undoes the pause just made. With the scale left at 0, the 60 seconds
        // below would not use up the match time and no result would appear.
        Escape(runtime);
        RunSeconds(runtime, 60f);
        Assert.True(SceneObject.Find("UI Result Game")!.ActiveInHierarchy);
        Escape(runtime);
        RunSeconds(runtime, 0.2f);
        Assert.Equal(MainMenuScene.Name, runtime.Scenes.ActiveName);
    }

    [Fact]
    public void Escape_closes_the_sound_panel_and_goes_back_from_the_screens_to_the_main_menu()
    {
        using var game = Game(MainMenuScene.Name);
        var runtime = game.Runtime;
        RunSeconds(runtime, 1f);
        SceneObject.Find("SoundButton")!.GetComponent<Button>()!.Click();
        RunSeconds(runtime, 0.5f);
        Assert.True(SceneObject.Find("SoundPanel") is { ActiveInHierarchy: true });
        Escape(runtime);
        RunSeconds(runtime, 0.5f);
        // The pattern is also false for null, so this holds whether the panel was hidden or
        // removed. The scene check that follows shows the same Escape did not do anything beyond
        // closing the panel.
        Assert.False(SceneObject.Find("SoundPanel") is { ActiveInHierarchy: true });
        Assert.Equal(MainMenuScene.Name, runtime.Scenes.ActiveName);

        foreach (var scene in new[] { LeaderboardScene.Name, CloudSaveScene.Name, KeeperDemoScene.Name })
        {
            Assert.True(runtime.Scenes.LoadNow(scene));
            RunSeconds(runtime, 0.5f);
            Escape(runtime);
            RunSeconds(runtime, 0.5f);
            Assert.True(MainMenuScene.Name == runtime.Scenes.ActiveName, $"Escape in {scene} left {runtime.Scenes.ActiveName}");
        }
    }
}

[Collection(BasketballWorld.Collection)]
public sealed class BasketballPauseTests
{
    [Fact]
    public void The_round_pauses_by_its_button_or_Escape_the_clock_stands_still_and_Escape_resumes_it()
    {
        using var world = new BasketballWorld();
        // A lambda rather than a stored object, because the button is absent before the round
        // starts, present during play and absent again while paused.
        var pauseButton = () => SceneObject.Find("PauseButton");
        Assert.Null(pauseButton());
        world.Controller.startGame();
        world.Seconds(1f);
        pauseButton()!.GetComponent<Button>()!.Click();
        world.Frames(1);
        Assert.Equal(0f, world.Runtime.Clock.Scale);
        var left = world.Controller.time;
        world.Seconds(2f);
        Assert.Equal(left, world.Controller.time);
        Assert.Null(pauseButton());

        world.Runtime.Input.KeyDown(Key.Escape);
        world.Runtime.Input.KeyUp(Key.Escape);
        world.Frames(2);
        Assert.Equal(1f, world.Runtime.Clock.Scale);
        Assert.Null(SceneObject.Find("PausePanel"));
        world.Seconds(1f);
        // One second of play should take about one second off the remaining time; the 0.9 leaves a
        // tenth for frame rounding.
        Assert.True(world.Controller.time < left - 0.9f);

        world.Runtime.Input.KeyDown(Key.Escape);
        world.Runtime.Input.KeyUp(Key.Escape);
        world.Frames(1);
        Assert.True(SceneObject.Find("PausePanel")!.ActiveInHierarchy);
        SceneObject.Find("BackToMenuButton")!.GetComponent<Button>()!.Click();
        world.Frames(2);
        // Leaving through the menu button happens while paused, so the scale must be put back to 1
        // or the next scene would stand still.
        Assert.Equal(1f, world.Runtime.Clock.Scale);
    }
}
