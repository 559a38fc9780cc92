/*
 * Checks the headless game that other engine tests run on: waiting for a condition, naming steps
 * in failures, loading a scene and shutting down. Waits advance game time frame by frame, so their
 * limits can be checked as exact frame counts. Failures from waits and from assertions both
 * surface as one exception type whose message says what was being done.
 */
namespace ZizuziVedi.Engine.Tests.Core;

public sealed class HeadlessGameTests
{
    [Fact]
    public void A_wait_that_never_holds_fails_naming_its_step_and_condition_after_its_game_time()
    {
        using var game = new HeadlessGame(frameTime: 0.1f);
        var failure = Assert.Throws<StepFailedException>(() =>
            game.Step("press the button", () => game.Until("the door is open", () => false, seconds: 1f)));
        // 1 s of game time at 0.1 s a frame allows ten frames, and the clock confirms that no
        // further frame ran.
        Assert.Equal("step 'press the button': waited 10 frames (1 s of game time) until the door is open, and it never held", failure.Message);
        Assert.Equal(10, game.Runtime.Clock.FrameCount);
    }

    [Fact]
    public void A_wait_ends_on_the_first_frame_its_condition_holds_and_runs_none_when_it_already_does()
    {
        using var game = new HeadlessGame();
        game.Until("three frames have run", () => Time.FrameCount >= 3);
        Assert.Equal(3, Time.FrameCount);
        // The condition already holds, so it must be tested before a frame is run; otherwise the
        // count would reach 4.
        game.Until("three frames have run", () => Time.FrameCount >= 3);
        Assert.Equal(3, Time.FrameCount);
    }

    [Fact]
    public void A_failed_check_in_a_step_is_reported_under_the_innermost_step_with_the_check_inside()
    {
        using var game = new HeadlessGame();
        var failure = Assert.Throws<StepFailedException>(() => game.Step("open the menu", () =>
            game.Step("read the label", () => Assert.Equal("Play", "Quit"))));
        // The outer step "open the menu" must not appear at the start. Only the beginning is
        // compared, because the rest is the assertion library's own text.
        Assert.StartsWith("step 'read the label' failed: Assert.Equal() Failure", failure.Message, StringComparison.Ordinal);
        Assert.IsType<Xunit.Sdk.EqualException>(failure.InnerException);

        // Outside a step a failed wait names only its condition.
        var bare = Assert.Throws<StepFailedException>(() => game.Until("the label changes", () => false, seconds: 0.05f));
        Assert.StartsWith("waited 3 frames", bare.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_scene_loads_and_its_objects_leave_with_the_engine()
    {
        // Disposed by hand rather than with a using declaration, because the checks that matter
        // come after the shutdown.
        var game = new HeadlessGame();
        SceneObject? built = null;
        game.Load("Room", () => built = new SceneObject("Lamp"));
        Assert.Equal("Room", game.Runtime.Scenes.ActiveName);
        Assert.True(built!.Exists());
        game.Dispose();
        // The variable still refers to the object, but the object must report that it is gone once
        // its engine is disposed.
        Assert.False(built.Exists());
        Assert.Null(GameRuntime.Current);
    }
}
