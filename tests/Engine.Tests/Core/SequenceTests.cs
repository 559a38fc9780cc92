/*
 * Tests work that a component spreads over time: sequences written as iterators, delayed calls by
 * method name, delayed removal of objects, and async methods. Each test starts the work on a
 * component, advances HeadlessGame by a known number of frames and checks what has happened by
 * then. The iterators near each test record their progress in a list, so the list shows which step
 * was reached. Sequences and delayed calls belong to the component that started them and end with
 * its object.
 */
using System.Collections;

namespace ZizuziVedi.Engine.Tests.Core;

public class SequenceTests
{
    private sealed class Host : Component;

    /// <summary>
    /// Turns any wait into a sequence with a visible end: done runs when the wait is over and the
    /// iterator is resumed.
    /// </summary>
    private static IEnumerator WaitThen(Wait wait, Action done)
    {
        yield return wait;
        done();
    }

    [Theory]
    [InlineData(1.0f, 60)]
    [InlineData(0.5f, 120)]
    [InlineData(2.0f, 30)]
    public void A_one_second_wait_takes_one_second_of_scaled_time(float scale, int expectedFrames)
    {
        using var engine = new HeadlessGame(frameTime: 1f / 60f);
        var host = new SceneObject("h").AddComponent<Host>();
        engine.Runtime.Clock.Scale = scale;
        var finished = false;
        host.StartSequence(WaitThen(Wait.Seconds(1f), () => finished = true));
        var frames = engine.FramesUntil(() => finished, 1000);
        // At scale 0.5 each frame adds 1/120 s, so one second takes 120 frames. One more is
        // allowed because a sum of rounded floats can fall just short of the full second.
        Assert.InRange(frames, expectedFrames, expectedFrames + 1);
    }

    [Fact]
    public void A_scaled_wait_never_ends_at_time_scale_zero_but_an_unscaled_wait_does()
    {
        using var engine = new HeadlessGame();
        var host = new SceneObject("h").AddComponent<Host>();
        engine.Runtime.Clock.Scale = 0f;
        bool scaledDone = false, unscaledDone = false;
        host.StartSequence(WaitThen(Wait.Seconds(0.5f), () => scaledDone = true));
        host.StartSequence(WaitThen(Wait.UnscaledSeconds(0.5f), () => unscaledDone = true));
        engine.Frames(600);
        Assert.False(scaledDone);
        Assert.True(unscaledDone);
    }

    private static IEnumerator Ticker(List<int> ticks)
    {
        // Adds before it yields, so 0 is recorded inside StartSequence and one more number per
        // frame after that. The loop has no end of its own; the sequence stops only from outside.
        for (var i = 0; ; i++)
        {
            ticks.Add(i);
            yield return null;
        }
    }

    [Fact]
    public void Sequences_run_at_once_to_their_first_wait_and_end_when_their_object_is_removed_or_hidden()
    {
        using var engine = new HeadlessGame();
        var removed = new List<int>();
        var hidden = new List<int>();
        var a = new SceneObject("a").AddComponent<Host>();
        var b = new SceneObject("b").AddComponent<Host>();
        var seqA = a.StartSequence(Ticker(removed));
        var seqB = b.StartSequence(Ticker(hidden));
        Assert.Equal([0], removed);

        engine.Frames(2);
        a.SceneObject.RemoveNow();
        b.SceneObject.SetActive(false);
        engine.Frames(5);
        // Showing the object again must not revive the sequence: the five frames that follow add
        // no ticks.
        b.SceneObject.SetActive(true);
        engine.Frames(5);

        Assert.Equal([0, 1, 2], removed);
        Assert.Equal([0, 1, 2], hidden);
        Assert.False(seqA.IsRunning);
        Assert.False(seqB.IsRunning);
    }

    [Fact]
    public void Stop_one_and_stop_all_end_only_the_owner_sequences()
    {
        using var engine = new HeadlessGame();
        var a = new SceneObject("a").AddComponent<Host>();
        var b = new SceneObject("b").AddComponent<Host>();
        var ticksA1 = new List<int>();
        var ticksA2 = new List<int>();
        var ticksB = new List<int>();
        var first = a.StartSequence(Ticker(ticksA1));
        a.StartSequence(Ticker(ticksA2));
        b.StartSequence(Ticker(ticksB));
        // Stopped before any frame has run, so this sequence keeps nothing but the 0 from its
        // start.
        a.StopSequence(first);
        engine.Frames(1);
        a.StopAllSequences();
        engine.Frames(2);
        Assert.Equal([0], ticksA1);
        Assert.Equal([0, 1], ticksA2);
        // The 0 comes from the start and 1 to 3 from the three frames; stopping everything on a
        // leaves b's sequence running.
        Assert.Equal([0, 1, 2, 3], ticksB);
    }

    private static IEnumerator Outer(List<string> log)
    {
        log.Add("outer start");
        // Yielding another iterator runs it as a nested sequence, at once up to its own first
        // wait; this one resumes when the inner one ends.
        yield return Inner(log);
        log.Add("outer end");
        // The log holds four entries at this point and nothing else adds to it, so the condition
        // stays false and the sequence stays parked here.
        yield return Wait.Until(() => log.Count > 10);
        log.Add("never");
    }

    private static IEnumerator Inner(List<string> log)
    {
        log.Add("inner");
        yield return Wait.EndOfFrame;
        log.Add("inner after end of frame");
    }

    [Fact]
    public void Nested_sequences_end_of_frame_and_conditions()
    {
        using var engine = new HeadlessGame();
        var log = new List<string>();
        new SceneObject("h").AddComponent<Host>().StartSequence(Outer(log));
        Assert.Equal(["outer start", "inner"], log);
        engine.Frames(1);
        // The outer sequence goes on in the same frame in which the inner one ends, without a
        // further frame's delay.
        Assert.Equal(["outer start", "inner", "inner after end of frame", "outer end"], log);
        engine.Frames(20);
        Assert.Equal(4, log.Count);
    }

    private static IEnumerator RemovesItsOwnObject(Host host, List<string> log)
    {
        // Puts the removal into a later frame, so it happens while the engine is running the
        // sequence and not inside StartSequence.
        yield return null;
        var local = "still here";
        host.SceneObject.RemoveNow();
        log.Add(local); // the rest of the step runs with its locals intact
        // The step ends here. With its object gone the sequence is not resumed, so the last line
        // is not reached.
        yield return null;
        log.Add("never");
    }

    [Fact]
    public void A_sequence_that_removes_its_own_object_finishes_its_step_and_then_ends()
    {
        using var engine = new HeadlessGame();
        var host = new SceneObject("h").AddComponent<Host>();
        var log = new List<string>();
        var sequence = host.StartSequence(RemovesItsOwnObject(host, log));
        engine.Frames(3);
        Assert.Equal(["still here"], log);
        Assert.False(sequence.IsRunning);
    }

    /// <summary>
    /// Ring and Tick are private and are reached by the strings given to CallLater and
    /// CallRepeating, so renaming them means changing those strings as well.
    /// </summary>
    private sealed class Caller : Component
    {
        public int Calls;
        public int Ticks;
        private void Ring() => Calls++;
        private void Tick() => Ticks++;
    }

    [Fact]
    public void Delayed_calls_by_name_run_in_scaled_time_repeat_and_cancel_by_name()
    {
        using var engine = new HeadlessGame(frameTime: 0.1f);
        var c = new SceneObject("c").AddComponent<Caller>();
        // Falls due between 0.3 and 0.4 s, so it runs in the fourth 0.1 s frame, while the 0.55 s
        // call below is still pending and can be cancelled.
        c.CallLater("Ring", 0.35f);
        c.CallLater("Ring", 0.55f);
        // First call after 0.1 s, then one every 0.2 s.
        c.CallRepeating("Tick", 0.1f, 0.2f);
        engine.Frames(4); // t = 0.4
        Assert.Equal(1, c.Calls);
        Assert.True(c.IsCallPending("Ring"));
        c.CancelCalls("Ring");
        Assert.False(c.IsCallPending("Ring"));
        engine.Frames(6); // t = 1.0
        Assert.Equal(1, c.Calls);
        Assert.Equal(5, c.Ticks); // 0.1, 0.3, 0.5, 0.7, 0.9

        c.SceneObject.RemoveNow();
        // The next tick would be due at 1.1 s, inside these frames; removing the object has
        // dropped it.
        engine.Frames(5);
        Assert.Equal(5, c.Ticks);
    }

    [Fact]
    public void An_unknown_method_name_is_logged_and_nothing_is_scheduled()
    {
        using var engine = new HeadlessGame();
        var c = new SceneObject("c").AddComponent<Caller>();
        c.CallLater("NoSuchMethod", 0.1f);
        Assert.False(c.IsCallPending("NoSuchMethod"));
        Assert.True(engine.Runtime.LogCapture.Contains("has no parameterless method of that name"));
    }

    [Fact]
    public void Removal_after_a_delay_counts_scaled_time()
    {
        using var engine = new HeadlessGame(frameTime: 0.1f);
        var o = new SceneObject("doomed");
        o.Remove(1f);
        // Set after the removal was scheduled, so the delay has to follow the clock as it runs and
        // not be fixed in advance.
        engine.Runtime.Clock.Scale = 0.5f;
        // Each frame adds 0.05 s of scaled time: 19 frames give 0.95 s and 21 give 1.05 s. The
        // twentieth would land on 1.0 itself, where rounding decides, so it is not checked.
        engine.Frames(19);
        Assert.False(o.IsRemoved);
        engine.Frames(2);
        Assert.True(o.IsRemoved);
    }

    [Fact]
    public void Removal_at_the_end_of_the_frame_overtakes_a_pending_delayed_removal()
    {
        using var engine = new HeadlessGame(frameTime: 0.1f);
        var o = new SceneObject("doomed");
        o.Remove(10f);
        engine.Frames(1);
        o.Remove();
        Assert.False(o.IsRemoved);
        engine.Frames(1);
        Assert.True(o.IsRemoved);
    }

    private sealed class AsyncUser : Component
    {
        public readonly List<int> Threads = [];
        public bool Done;

        /// <summary>
        /// An async void method gives its caller nothing to wait for, so Done tells the test that
        /// it has run to its end.
        /// </summary>
        public async void Go(Task work)
        {
            Threads.Add(Environment.CurrentManagedThreadId);
            await work;
            Threads.Add(Environment.CurrentManagedThreadId);
            // A second await, finished by a timer, shows that the return to the main thread holds
            // for later awaits and not just the first.
            await Task.Delay(1);
            Threads.Add(Environment.CurrentManagedThreadId);
            Done = true;
        }
    }

    [Fact]
    public void Awaits_continue_on_the_main_thread_when_the_loop_pumps()
    {
        using var engine = new HeadlessGame();
        var user = new SceneObject("u").AddComponent<AsyncUser>();
        var main = Environment.CurrentManagedThreadId;
        user.Go(Task.Run(() => Thread.Sleep(5)));
        var frames = 0;
        // Continuations run while frames are pumped, so the test cannot simply block. The limit of
        // 2000 turns a lost continuation into a failed assertion instead of a hang.
        while (!user.Done && frames++ < 2000)
        {
            engine.Frames(1);
            Thread.Sleep(1);
        }
        Assert.True(user.Done);
        Assert.All(user.Threads, id => Assert.Equal(main, id));
        Assert.Equal(3, user.Threads.Count);
    }
}
