/*
 * Checks how scenes are registered, loaded and replaced. LoadNow switches at once and is used to
 * set up a starting scene, whereas SceneLoader.Load waits for the end of the frame and LoadAsync
 * builds over several frames before it activates. The tests drive these with engine.Frames and
 * look objects up by name to see which scene is live.
 */
namespace ZizuziVedi.Engine.Tests.Scenes;

public class SceneLoadingTests
{
    /// <summary>
    /// An iterator, so its body runs only as the loader asks for the next value. Each request
    /// creates one object and reports the share done so far; 4 steps give 0.25, 0.5, 0.75 and 1.
    /// </summary>
    private static IEnumerable<float> Stepped(string marker, int steps)
    {
        for (var i = 1; i <= steps; i++)
        {
            new SceneObject($"{marker} {i}");
            // The cast comes before the division; dividing the integers would give 0 until the
            // last step.
            yield return (float)i / steps;
        }
    }

    [Fact]
    public void An_immediate_load_replaces_the_scene_at_the_end_of_the_frame()
    {
        using var engine = new HeadlessGame();
        var scenes = engine.Runtime.Scenes;
        scenes.Register("A", () => new SceneObject("in A"));
        scenes.Register("B", () => new SceneObject("in B"));
        Assert.True(scenes.LoadNow("A"));
        Assert.NotNull(SceneObject.Find("in A"));

        Assert.True(SceneLoader.Load("B"));
        // Load returning true means only that the request was accepted; the old scene stays active
        // and findable until the frame ends.
        Assert.Equal("A", scenes.ActiveName);
        Assert.NotNull(SceneObject.Find("in A"));
        engine.Frames(1);
        Assert.Equal("B", scenes.ActiveName);
        Assert.Null(SceneObject.Find("in A"));
        Assert.NotNull(SceneObject.Find("in B"));
    }

    [Fact]
    public void An_async_load_reports_progress_holds_at_ninety_percent_until_allowed_then_completes()
    {
        using var engine = new HeadlessGame();
        var scenes = engine.Runtime.Scenes;
        scenes.Register("Start", () => new SceneObject("start object"));
        scenes.Register("Big", () => Stepped("part", 4));
        scenes.LoadNow("Start");

        var op = SceneLoader.LoadAsync("Big");
        // Set before the first frame, so the finished build waits instead of replacing Start.
        op.AllowActivation = false;
        var seen = new List<float>();
        for (var i = 0; i < 8; i++)
        {
            engine.Frames(1);
            seen.Add(MathF.Round(op.Progress, 3));
        }
        // Building fills the first 90 percent, one step per frame: 0.25 * 0.9 = 0.225, up to 1 *
        // 0.9 = 0.9. The last four frames show it holding there.
        Assert.Equal([0.225f, 0.45f, 0.675f, 0.9f, 0.9f, 0.9f, 0.9f, 0.9f], seen);
        Assert.False(op.IsDone);
        Assert.Equal("Start", scenes.ActiveName);
        Assert.Null(SceneObject.Find("part 1")); // built objects stay dormant and unseen

        var completions = 0;
        // Subscribed while the load is held, so the one call counted below comes from the
        // activation.
        op.Completed += _ => completions++;
        op.AllowActivation = true;
        engine.Frames(1);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, completions);
        Assert.Equal("Big", scenes.ActiveName);
        Assert.NotNull(SceneObject.Find("part 4"));
        Assert.Null(SceneObject.Find("start object"));
    }

    [Fact]
    public void An_unknown_scene_is_logged_as_an_error_and_changes_nothing()
    {
        using var engine = new HeadlessGame();
        var scenes = engine.Runtime.Scenes;
        scenes.Register("Home", () => new SceneObject("home"));
        scenes.LoadNow("Home");

        Assert.False(SceneLoader.Load("Nowhere"));
        var op = SceneLoader.LoadAsync("Nowhere");
        engine.Frames(2);
        // A failed load still ends as done, so code that waits on IsDone does not hang; Failed
        // tells the two outcomes apart.
        Assert.True(op is { IsDone: true, Failed: true });
        Assert.Equal("Home", scenes.ActiveName);
        Assert.NotNull(SceneObject.Find("home"));
        // One error is expected from Load and one from LoadAsync, and both name the missing scene.
        Assert.Equal(2, engine.Runtime.LogCapture.Snapshot().Count(e => e.Level == LogLevel.Error && e.Message.Contains("'Nowhere'")));
    }

    private sealed class Survivor : Component
    {
        public int Frames;
        protected override void OnFrame() => Frames++;
    }

    [Fact]
    public void Objects_kept_across_scenes_survive_loads_and_keep_running()
    {
        using var engine = new HeadlessGame();
        var scenes = engine.Runtime.Scenes;
        Survivor? survivor = null;
        scenes.Register("A", () =>
        {
            var keeper = new SceneObject("keeper");
            // The variable is overwritten when scene A is built again, so the test copies the
            // first instance into kept before loading anything else.
            survivor = keeper.AddComponent<Survivor>();
            new SceneObject("child of keeper").Transform.SetParent(keeper.Transform);
            new SceneObject("ordinary");
        });
        scenes.Register("B", () => new SceneObject("b object"));
        scenes.LoadNow("A");
        var kept = survivor!;
        kept.SceneObject.KeepAcrossScenes();

        SceneLoader.Load("B");
        engine.Frames(2);
        SceneLoader.Load("A");
        engine.Frames(1);

        Assert.False(kept.SceneObject.IsRemoved);
        // Two frames around the load of B and one around the reload of A: the kept component
        // misses none and is not restarted.
        Assert.Equal(3, kept.Frames);
        Assert.NotSame(kept, survivor);
        Assert.NotNull(SceneObject.Find("child of keeper"));
        Assert.Null(SceneObject.Find("b object"));
        Assert.Equal(2, SceneObject.FindComponents<Survivor>().Length); // the reloaded scene made a second one
    }
}
