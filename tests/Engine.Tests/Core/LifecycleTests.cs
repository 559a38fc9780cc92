/*
 * Checks when component hooks fire over the life of an object: creation, showing and hiding,
 * enabling, failure and removal. Most tests attach a Recorder, run whole frames through
 * HeadlessGame and compare its journal with an exact list, so an extra or misplaced hook fails as
 * surely as a missing one. Frame times are chosen against the 0.02 s physics step, which decides
 * whether a step entry appears in a given frame.
 */
namespace ZizuziVedi.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Hooks_run_in_the_documented_order_within_the_first_frames()
    {
        // A frame as long as one physics step gives exactly one step entry per frame.
        using var engine = new HeadlessGame(frameTime: 0.02f);
        using var journal = Recorder.Listen();
        new SceneObject("o").AddComponent<Recorder>();
        Assert.Equal(["r.created", "r.enabled"], journal);

        journal.Clear();
        engine.Frames(1);
        Assert.Equal(["r.first", "r.step", "r.frame", "r.after"], journal);

        journal.Clear();
        engine.Frames(1);
        Assert.Equal(["r.step", "r.frame", "r.after"], journal);
    }

    [Fact]
    public void Created_comes_before_enabled_and_components_on_hidden_objects_wait_until_shown()
    {
        using var engine = new HeadlessGame(frameTime: 0.01f);
        using var journal = Recorder.Listen();
        var template = SceneObject.CreateTemplate("t");
        template.AddComponent<Recorder>();
        // Hidden on the template, so the copy starts hidden too and its first hooks are held back.
        template.SetActive(false);

        var copy = SceneObject.Instantiate(template);
        // These two 0.01 s frames use up one whole physics step while the copy is hidden, so the
        // single frame after it is shown has no step entry.
        engine.Frames(2);
        Assert.Empty(journal);

        copy.SetActive(true);
        Assert.Equal(["r.created", "r.enabled"], journal);
        engine.Frames(1);
        Assert.Equal(["r.created", "r.enabled", "r.first", "r.frame", "r.after"], journal);
    }

    [Fact]
    public void Hiding_disables_and_removal_disables_then_removes_children_too()
    {
        using var engine = new HeadlessGame(frameTime: 0.01f);
        var journal = new List<string>();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var p = parent.AddComponent<Recorder>();
        // Created and enabled have already run inside AddComponent by now, so they never reach
        // this list.
        p.Journal = journal;
        p.Label = "p";
        var c = child.AddComponent<Recorder>();
        c.Journal = journal;
        c.Label = "c";
        engine.Frames(1);

        journal.Clear();
        parent.SetActive(false);
        Assert.Equal(["p.disabled", "c.disabled"], journal);
        engine.Frames(1);
        Assert.Equal(["p.disabled", "c.disabled"], journal);

        parent.SetActive(true);
        // Cleared after showing the parent again, which drops the enabled entries and leaves just
        // what removal causes.
        journal.Clear();
        parent.Remove();
        Assert.False(parent.IsRemoved); // removal at the end of the frame
        engine.Frames(1);
        Assert.True(parent.IsRemoved);
        Assert.True(child.IsRemoved);
        Assert.False(c.Exists());
        // The objects still get their whole last frame. Each hook goes to parent and child before
        // the next hook starts, so both are disabled before either is removed.
        Assert.Equal(["p.frame", "c.frame", "p.after", "c.after", "p.disabled", "c.disabled", "p.removed", "c.removed"], journal);
        Assert.Null(SceneObject.Find("parent"));
    }

    [Fact]
    public void Disabled_component_gets_no_frames_and_resumes_without_a_second_first_active()
    {
        using var engine = new HeadlessGame(frameTime: 0.01f);
        var journal = new List<string>();
        var o = new SceneObject("o");
        var r = o.AddComponent<Recorder>();
        r.Journal = journal;
        engine.Frames(1);
        journal.Clear();
        r.Enabled = false;
        engine.Frames(3);
        Assert.Equal(["r.disabled"], journal);

        r.Enabled = true;
        // This frame ends at 0.05 s, between the steps due at 0.04 and 0.06, which is why no step
        // entry follows.
        engine.Frames(1);
        Assert.Equal(["r.disabled", "r.enabled", "r.frame", "r.after"], journal);
    }

    private sealed class Faulty : Component
    {
        public int Frames;
        protected override void OnFrame()
        {
            // Counted before the throw, so Frames tells how often the hook was called, not how
            // often it succeeded.
            Frames++;
            throw new InvalidOperationException("boom in a hook");
        }
    }

    private sealed class Counter : Component
    {
        public int Frames;
        protected override void OnFrame() => Frames++;
    }

    [Fact]
    public void A_failing_hook_is_logged_with_its_stack_and_the_frame_goes_on()
    {
        using var engine = new HeadlessGame();
        var faulty = new SceneObject("bad").AddComponent<Faulty>();
        var counter = new SceneObject("good").AddComponent<Counter>();
        engine.Frames(3);
        Assert.Equal(3, faulty.Frames);
        Assert.Equal(3, counter.Frames);
        var errors = engine.Runtime.LogCapture.Snapshot().Where(e => e.Level == LogLevel.Error).ToArray();
        // One error for each of the three frames: a failing component is neither switched off nor
        // logged just once.
        Assert.Equal(3, errors.Length);
        Assert.Contains("OnFrame of Faulty on 'bad' failed", errors[0].Message);
        Assert.Contains("boom in a hook", errors[0].Message);
        // The type name also stands in the message's opening words, so the search starts at the
        // first " at ", where the stack trace begins.
        Assert.Contains(nameof(Faulty), errors[0].Message[errors[0].Message.IndexOf(" at ", StringComparison.Ordinal)..]);
    }

    [Fact]
    public void Components_added_during_a_frame_are_created_at_once_and_start_next_frame()
    {
        using var engine = new HeadlessGame(frameTime: 0.01f);
        using var journal = Recorder.Listen();
        new SceneObject("spawner").AddComponent<Spawner>();
        engine.Frames(1);
        // The Recorder arrives while OnFrame hooks are running, yet it gets no after entry in that
        // same frame.
        Assert.Equal(["r.created", "r.enabled"], journal);
        engine.Frames(1); // the second 0.01 s frame completes the first 0.02 s physics step
        Assert.Equal(["r.created", "r.enabled", "r.first", "r.step", "r.frame", "r.after"], journal);
    }

    private sealed class Spawner : Component
    {
        private bool _done;
        protected override void OnFrame()
        {
            // Without this guard the second frame would spawn another Recorder, whose created and
            // enabled entries would spoil the expected journal.
            if (_done) return;
            _done = true;
            new SceneObject("spawned").AddComponent<Recorder>();
        }
    }
}
