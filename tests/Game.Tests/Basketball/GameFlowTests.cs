/*
 * Plays rounds of the basketball scene in a headless engine and checks the start menu, the clock,
 * the best score, the removal of balls, restarting and quitting. Each test builds its own world,
 * starts a round through the controller, sets the clock or the score directly to reach the moment
 * of interest, and steps frames of 1/60 s. Score and menu flags are static, so the tests share one
 * collection and each world resets them when disposed.
 */
using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Settings;
using ZizuziVedi.Game.BasketballGame;
using BasketballGameState = ZizuziVedi.Game.BasketballGame.Basketball;

namespace ZizuziVedi.Game.Tests.Basketball;

[Collection(BasketballWorld.Collection)]
public sealed class GameFlowTests
{
    /// <summary>
    /// The type check also fails on null, so a missing object is reported here and not at a later
    /// use.
    /// </summary>
    private static SceneObject Named(string name) => Assert.IsType<SceneObject>(SceneObject.Find(name));

    [Fact]
    public void The_game_waits_on_the_start_menu_with_the_stored_best_and_a_stopped_clock()
    {
        // The best is stored before the scene loads, so it is there when the start menu first
        // reads it.
        using var w = new BasketballWorld(r => r.Settings.SetInt(BasketballGameState.BestScoreKey, 7));
        var startMenu = Named("Start menu");
        var best = Named("Best");
        var gameOverMenu = w.Controller.GameOverMenu!;

        w.Seconds(2f);

        Assert.Equal("Best: 7", SceneLabels.Read(best));
        Assert.True(startMenu.ActiveSelf);
        Assert.False(gameOverMenu.ActiveSelf);
        Assert.False(w.Controller.Score!.ActiveSelf);
        Assert.True(BasketballGameState.startMenu);
        Assert.False(BasketballGameState.gameOver);
        Assert.Equal(60f, w.Controller.time);
        Assert.Empty(w.ControllableBalls);
    }

    [Fact]
    public void Without_a_stored_best_the_start_menu_shows_zero()
    {
        using var w = new BasketballWorld();
        Assert.Equal("Best: 0", w.Label("Best"));
    }

    [Fact]
    public void Starting_hides_the_menu_shows_the_score_and_runs_the_clock()
    {
        using var w = new BasketballWorld();
        // Both objects are fetched while still shown, so the checks after the start need not find
        // a hidden object by name.
        var startMenu = Named("Start menu");
        var best = Named("Best");

        w.Controller.startGame();
        // 31 frames take about 0.517 s off 60, leaving 59.483, which reads "59.5" to one decimal.
        w.Frames(31);

        Assert.False(startMenu.ActiveSelf);
        Assert.False(best.ActiveSelf);
        Assert.True(w.Controller.Score!.ActiveSelf);
        Assert.False(BasketballGameState.startMenu);
        Assert.Equal("0", w.Label("Score"));
        Assert.Equal("59.5", w.Label("time left"));
        Assert.True(w.RestingBall.Exists());
    }

    /// <summary>
    /// A stored value of -1 means no best is saved, and an expected -1 that the key is still
    /// missing. In the last row a score of 0 does not beat a missing best, which counts as 0, so
    /// nothing is written.
    /// </summary>
    [Theory]
    [InlineData(-1, 4, 4)]
    [InlineData(3, 5, 5)]
    [InlineData(9, 5, 9)]
    [InlineData(-1, 0, -1)]
    public void At_the_end_the_result_shows_and_only_a_better_score_is_stored(int stored, int scored, int expected)
    {
        using var w = new BasketballWorld(r => { if (stored >= 0) r.Settings.SetInt(BasketballGameState.BestScoreKey, stored); });
        w.Controller.startGame();
        w.Controller.time = 0.5f;
        BasketballGameState.score = scored;

        w.Seconds(0.6f);

        Assert.True(BasketballGameState.gameOver);
        Assert.True(w.Controller.GameOverMenu!.ActiveSelf);
        Assert.Equal($"Score: {scored}", w.Label("Score"));
        Assert.Equal("", w.Label("time left"));
        if (expected < 0) Assert.False(GameSettings.HasKey(BasketballGameState.BestScoreKey));
        else Assert.Equal(expected, GameSettings.GetInt(BasketballGameState.BestScoreKey));
    }

    [Fact]
    public void A_score_equal_to_the_best_leaves_the_stored_value_unwritten()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("zv-best-").FullName, "settings.json");
        var store = new Engine.Settings.SettingsStore(path);
        store.SetInt(BasketballGameState.BestScoreKey, 5);
        store.Save();
        // Taken after the save above, so any later write to the file by the game can show as a
        // newer time.
        var written = File.GetLastWriteTimeUtc(path);

        using var w = new BasketballWorld(r => r.Settings = store);
        var probe = new SceneObject("probe").AddComponent<SettingsWriteProbe>();
        w.Controller.startGame();
        w.Controller.time = 0.2f;
        BasketballGameState.score = 5;
        w.Seconds(1f);

        Assert.True(BasketballGameState.gameOver);
        Assert.Equal(5, store.GetInt(BasketballGameState.BestScoreKey));
        // The probe catches a change made only in memory, the file time below one that reached the
        // disk.
        Assert.False(probe.SawChange);
        Assert.Equal(written, File.GetLastWriteTimeUtc(path));

        // The score is still compared with the best in frames after the end, so raising it to 6
        // now stores it. This also proves that the probe can see a write.
        BasketballGameState.score = 6;
        w.Frames(1);
        Assert.True(probe.SawChange);
        Assert.Equal(6, store.GetInt(BasketballGameState.BestScoreKey));
    }

    [Fact]
    public void At_the_end_the_resting_ball_and_a_ball_thrown_just_before_go_while_earlier_throws_stay_their_10_s()
    {
        using var w = new BasketballWorld();
        var game = w.Game;
        SceneObject early = null!, late = null!;
        var earlyThrow = 0.0;

        game.Step("start a round with two seconds left", () =>
        {
            w.Controller.startGame();
            w.Frames(1);
            w.Controller.time = 2f;
        });
        game.Step("throw the resting ball", () =>
        {
            early = w.RestingBall;
            w.SwipeFrom(early, new Vector2(-150, -150), frames: 2);
            // Noted one frame after the release, since the swipe itself runs that frame; the 10 s
            // below are counted from here.
            earlyThrow = Time.Elapsed;
        });
        // The swipe below takes four frames and one more follows, about 0.083 s, so from 0.25 s
        // some 0.17 s remain. The ball is then thrown less than 0.3 s before the end and still
        // carries its throwing component when the round closes.
        game.Until("the clock shows a quarter second or less", () => w.Controller.time <= 0.25f);
        game.Step("throw the next ball in the last moments", () =>
        {
            late = w.RestingBall;
            w.SwipeFrom(late, new Vector2(150, -150), frames: 2);
            w.Frames(1);
            Assert.True(w.Controller.time < 0.3f && w.Controller.time > 0f, $"the second throw should come in the last 0.3 s, {w.Controller.time} s left");
        });
        game.Step("the round ends: the late throw and the resting ball go, the early throw stays", () =>
        {
            w.Seconds(0.4f);

            Assert.True(BasketballGameState.gameOver);
            Assert.False(late.Exists());
            Assert.Empty(w.ControllableBalls);
            Assert.True(early.Exists());
        });
        game.Step("the early throw goes 10 s after it was thrown", () =>
        {
            // Waits until about 9.9 s after the throw, then 0.2 s more, so the two checks lie on
            // either side of the 10 s limit.
            w.Seconds((float)(10.0 - (Time.Elapsed - earlyThrow)) - 0.1f);
            Assert.True(early.Exists());
            w.Seconds(0.2f);
            Assert.False(early.Exists());
        });
    }

    [Fact]
    public void Restarting_loads_the_scene_again_with_a_fresh_game()
    {
        using var w = new BasketballWorld();
        w.Controller.startGame();
        BasketballGameState.score = 3;
        // Kept because the world's property looks the controller up through the main camera each
        // time and would return the new one after the reload.
        var oldController = w.Controller;

        oldController.restartGame();
        w.Frames(2);

        Assert.False(oldController.Exists());
        Assert.NotSame(oldController, w.Controller);
        Assert.Equal(0, BasketballGameState.score);
        Assert.True(BasketballGameState.startMenu);
        Assert.Equal("Basketball", w.Runtime.Scenes.ActiveName);
    }

    [Fact]
    public void Quitting_asks_the_engine_to_end()
    {
        using var w = new BasketballWorld();
        w.Controller.quitGame();
        Assert.True(w.Runtime.QuitRequested);
    }
}

/// <summary>Notes whether the settings store had unsaved changes after any frame's updates.</summary>
internal sealed class SettingsWriteProbe : Component
{
    public bool SawChange;

    /// <summary>
    /// Once true the flag stays true, so a change that is saved in a later frame is still reported.
    /// </summary>
    protected override void OnAfterFrame() => SawChange |= GameRuntime.Require().Settings.IsDirty;
}
