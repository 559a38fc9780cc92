/*
 * Drives the game from parsed script lines by feeding its input, log and quit requests.
 * OnFrameStart first moves a running gesture on, then settles a pending wait, then runs every line
 * that is due, in script order, until one lies in the future, waits or fails. Execute handles the
 * built-in commands and passes the others to handlers in the static Extensions table, which all
 * runners share. Results come back as ScriptOutcome: a wait is parked in _waiting and polled each
 * frame, and a failure requests quit with code 1.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using ZizuziVedi.Engine.Rendering;

namespace ZizuziVedi.Engine.Automation;

/// <summary>
/// Plays an automation script against the running game: each line runs at the start of the first frame whose
/// unscaled game time has reached its time; pointer gestures span frames; waits hold the following lines.
/// A failed expectation ends the run with exit code 1.
/// </summary>
public sealed class ScriptRunner : EngineSystem
{
    private static readonly Dictionary<string, ScriptCommandHandler> Extensions = new(StringComparer.Ordinal);

    private readonly List<ScriptLine> _lines;
    private readonly int _referenceWidth;
    private readonly int _referenceHeight;
    private readonly TextWriter _output;
    /// <summary>
    /// Index of the next line to run; it moves on before the line executes, so a line runs once
    /// even if it throws.
    /// </summary>
    private int _next;
    /// <summary>
    /// The base for "after" lines: the time the last line was due, or the time its wait ended.
    /// </summary>
    private double _previousLineTime;
    private Gesture? _gesture;
    /// <summary>
    /// The line being waited on, with a stopwatch for its timeout. The timeout thus runs in real
    /// time, unlike line times, which follow the game clock.
    /// </summary>
    private (ScriptLine Line, ScriptOutcome Outcome, Stopwatch Clock)? _waiting;

    private sealed class Gesture(Vector2 from, Vector2 to, double start, double duration)
    {
        public Vector2 From { get; } = from;
        public Vector2 To { get; } = to;
        public double Start { get; } = start;
        public double Duration { get; } = duration;
        public long PressFrame { get; set; } = -1;
    }

    public ScriptRunner(List<ScriptLine> lines, int referenceWidth, int referenceHeight, TextWriter? output = null)
    {
        _lines = lines;
        // At least 1, as ToScreen divides by both sizes.
        _referenceWidth = Math.Max(1, referenceWidth);
        _referenceHeight = Math.Max(1, referenceHeight);
        _output = output ?? Console.Out;
    }

    /// <summary>Prefix of the log line written for each script line; such lines never satisfy a log expectation.</summary>
    public const string ScriptEcho = "script: ";

    public override int Order => -1000;

    /// <summary>
    /// Also false while the last line's wait or gesture is still under way, so a closing swipe gets
    /// its release.
    /// </summary>
    public bool Finished => _next >= _lines.Count && _waiting == null && _gesture == null;

    /// <summary>Decides whether an object may be the target of <c>swipe-from</c> (the network layer limits it to owned objects).</summary>
    public static Func<SceneObject, bool>? TargetFilter { get; set; }

    // A player swipes only what is drawn: an object whose renderer is switched off (a broken ball waiting for its
    // removal, say) is passed over for the next one.
    private static readonly Func<SceneObject, bool> SwipeTargetFilter = static o =>
        (TargetFilter?.Invoke(o) ?? true) && o.GetComponent<MeshRenderer>() is not { Enabled: false };

    /// <summary>Extra visibility rules for <c>wait-visible</c> (an interface element hidden by a faded group, say).</summary>
    public static Func<SceneObject, bool>? VisibilityCheck { get; set; }

    /// <summary>Extra descriptions of an object for <c>dump</c> (text labels, buttons, sliders).</summary>
    public static Func<SceneObject, string?>? DumpDescriber { get; set; }

    /// <summary>
    /// A later registration replaces an earlier one. Built-in commands do not look here, except
    /// "key", which calls its handler in addition to pressing the key.
    /// </summary>
    public static void RegisterCommand(string command, ScriptCommandHandler handler) => Extensions[command] = handler;

    /// <summary>True for commands this build can run (built-in, or provided by another layer).</summary>
    public static bool IsAvailable(string command) =>
        command switch
        {
            "click" or "focus" or "expect-text" or "wait-text" => Extensions.ContainsKey(command),
            _ => true,
        };

    /// <summary>Converts a script point (reference window pixels) to a point of the actual drawable area.</summary>
    public Vector2 ToScreen(float x, float y) =>
        new(x * Runtime.Screen.Width / _referenceWidth, y * Runtime.Screen.Height / _referenceHeight);

    /// <summary>
    /// The inverse of ToScreen. With a reference width of 1000 and a drawable width of 500, x = 200
    /// becomes 100 there and 200 again here. The lower bound of 1 avoids dividing by zero when the
    /// drawable area is empty.
    /// </summary>
    public Vector2 ToReference(Vector2 screen) =>
        new(screen.X * _referenceWidth / Math.Max(1, Runtime.Screen.Width), screen.Y * _referenceHeight / Math.Max(1, Runtime.Screen.Height));

    protected override void OnFrameStart()
    {
        var now = Runtime.Clock.UnscaledElapsed;
        // Runs before the lines, so a gesture begun by a line below is first moved in a later
        // frame.
        AdvanceGesture(now);

        // Several lines can run in one frame. A quit request, from the script or elsewhere, keeps
        // the remaining lines from running.
        while (!Runtime.QuitRequested)
        {
            if (_waiting is { } w)
            {
                bool satisfied;
                // A condition that throws counts as not yet met: it is logged and tried again next
                // frame until the timeout.
                try { satisfied = w.Outcome.Until!(); }
                catch (Exception ex)
                {
                    Log.Exception(ex, $"script line {w.Line.Number}: wait condition failed");
                    satisfied = false;
                }
                if (satisfied)
                {
                    _waiting = null;
                    // An "after" line following a wait counts from the moment the wait was met,
                    // not from when it began.
                    _previousLineTime = now;
                }
                else if (w.Clock.Elapsed.TotalSeconds >= w.Outcome.TimeoutSeconds)
                {
                    Fail(w.Line, w.Outcome.Message ?? "timed out");
                    return;
                }
                else return;
            }

            if (_next >= _lines.Count) return;
            var line = _lines[_next];
            var due = line.Relative ? _previousLineTime + line.Time : line.Time;
            // The small tolerance absorbs rounding in summed times: 0.1 + 0.2 comes out slightly
            // above 0.3 and would otherwise miss a frame at exactly 0.3.
            if (now + 1e-9 < due) return;
            _next++;
            // Uses the due time and not the frame time, so frame delays don't add up: "at 1" run
            // at 1.013 followed by "after 0.5" is due at 1.5. The maximum keeps the base from
            // moving back: if a wait ended at 5.2, a following "at 3" runs at once and "after 1"
            // is due at 6.2, not 4.
            _previousLineTime = Math.Max(due, _previousLineTime);
            // Written before the line runs, so the echo of an expect-log line contains the very
            // text it looks for; this is why log searches pass ScriptEcho.
            Log.Info($"{ScriptEcho}{line.Text}");
            ScriptOutcome outcome;
            try { outcome = Execute(line, now); }
            catch (Exception ex)
            {
                Log.Exception(ex, $"script line {line.Number} failed");
                outcome = ScriptOutcome.Fail(ex.Message);
            }
            switch (outcome.Result)
            {
                case ScriptOutcome.Kind.Failed:
                    Fail(line, outcome.Message ?? "failed");
                    return;
                case ScriptOutcome.Kind.Wait:
                    // The loop goes round again and tests the condition at once, so a wait that is
                    // already met costs no frame.
                    _waiting = (line, outcome, Stopwatch.StartNew());
                    break;
            }
        }
    }

    /// <summary>
    /// Only reports and requests the quit; it does not throw, so the caller has to return to stop
    /// the script.
    /// </summary>
    private void Fail(ScriptLine line, string message)
    {
        var text = $"script line {line.Number} failed: {line.Text}: {message}";
        Log.Error(text);
        Console.Error.WriteLine(text);
        Runtime.RequestQuit(1);
    }

    private ScriptOutcome Execute(ScriptLine line, double now)
    {
        var a = line.Args;
        var input = Runtime.Input;
        switch (line.Command)
        {
            case "press":
                input.PointerDown(ToScreen(line.NumberArg(0), line.NumberArg(1)));
                return ScriptOutcome.Done;
            case "move":
                input.PointerMove(ToScreen(line.NumberArg(0), line.NumberArg(1)));
                return ScriptOutcome.Done;
            case "release":
                input.PointerUp(ToScreen(line.NumberArg(0), line.NumberArg(1)));
                return ScriptOutcome.Done;
            case "shoot-at":
                {
                    var p = ToScreen(line.NumberArg(0), line.NumberArg(1));
                    // A gesture with equal ends and no duration is a tap: pressed now, released at
                    // the same point in the next frame.
                    BeginGesture(p, p, now, 0);
                    return ScriptOutcome.Done;
                }
            case "swipe":
                BeginGesture(ToScreen(line.NumberArg(0), line.NumberArg(1)), ToScreen(line.NumberArg(2), line.NumberArg(3)), now, line.NumberArg(4));
                return ScriptOutcome.Done;
            case "swipe-from":
                {
                    var target = Runtime.Scenes.FindByNameOrComponentType(a[0], SwipeTargetFilter);
                    if (target == null) return ScriptOutcome.Fail($"no active object named '{a[0]}' or carrying a component of that type");
                    var camera = Camera.Main;
                    if (camera == null) return ScriptOutcome.Fail("there is no camera to find the target's screen point");
                    var s = camera.WorldToScreenPoint(target.Transform.Position);
                    var from = new Vector2(s.X, s.Y);
                    // ToScreen only scales, with no offset, so it converts a distance as well as a
                    // point. The target's own point is already in screen pixels and is not scaled.
                    var delta = ToScreen(line.NumberArg(1), line.NumberArg(2));
                    BeginGesture(from, from + delta, now, line.NumberArg(3));
                    return ScriptOutcome.Done;
                }
            case "type":
                input.Type(a[0]);
                return ScriptOutcome.Done;
            case "key":
                {
                    // The result can be ignored because ScriptParser has already refused unknown
                    // key names.
                    KeyNames.TryParse(a[0], out var key);
                    input.KeyDown(key);
                    // The key is held for the rest of this frame, so frame code can see it down
                    // before it is released.
                    Runtime.AtEndOfFrame(() => input.KeyUp(key));
                    if (Extensions.TryGetValue("key", out var keyHandler)) return keyHandler(this, a);
                    return ScriptOutcome.Done;
                }
            case "screenshot":
                if (Runtime.Renderer.IsNull)
                {
                    Log.Info($"screenshot '{a[0]}' ignored: headless runs draw nothing");
                    return ScriptOutcome.Done;
                }
                Runtime.RequestScreenshot(a[0]);
                return ScriptOutcome.Done;
            case "dump":
                Dump();
                return ScriptOutcome.Done;
            case "expect-log":
                return Runtime.LogCapture.Contains(a[0], ScriptEcho)
                    ? ScriptOutcome.Done
                    : ScriptOutcome.Fail($"no log line so far contains \"{a[0]}\"");
            case "wait-log":
                return ScriptOutcome.WaitFor(() => Runtime.LogCapture.Contains(a[0], ScriptEcho), line.NumberArg(1),
                    $"no log line contained \"{a[0]}\" within {a[1]} s");
            case "wait-visible":
                // The name is looked up again at each poll, so the object may be created after the
                // wait starts.
                return ScriptOutcome.WaitFor(() => IsVisible(a[0]), line.NumberArg(1),
                    $"'{a[0]}' did not become visible within {a[1]} s");
            case "quit":
                Runtime.RequestQuit(0);
                return ScriptOutcome.Done;
            default:
                if (Extensions.TryGetValue(line.Command, out var handler)) return handler(this, a);
                return ScriptOutcome.Fail($"'{line.Command}' is not available yet");
        }
    }

    private bool IsVisible(string name)
    {
        var o = Runtime.Scenes.FindObject(name);
        if (o == null || !o.ActiveInHierarchy) return false;
        return VisibilityCheck?.Invoke(o) ?? true;
    }

    private void BeginGesture(Vector2 from, Vector2 to, double now, double duration)
    {
        Runtime.Input.PointerDown(from);
        // Remembers the frame of the press, which AdvanceGesture uses to keep press and release in
        // different frames.
        _gesture = new Gesture(from, to, now, duration) { PressFrame = Runtime.Clock.FrameCount };
    }

    private void AdvanceGesture(double now)
    {
        if (_gesture is not { } g) return;
        // The release always comes at least one frame after the press.
        if (Runtime.Clock.FrameCount <= g.PressFrame) return;
        // The share of the way covered: a 0.5 s swipe begun at 2.0 is at 0.2 when the clock reads
        // 2.1. Without a duration it is complete at once, which also avoids dividing by zero.
        var t = g.Duration <= 0 ? 1.0 : Math.Clamp((now - g.Start) / g.Duration, 0, 1);
        var p = Vector2.Lerp(g.From, g.To, (float)t);
        if (t >= 1.0)
        {
            Runtime.Input.PointerUp(g.To);
            _gesture = null;
        }
        else Runtime.Input.PointerMove(p);
    }

    private void Dump()
    {
        var sb = new StringBuilder();
        // Lists the active scene before the persistent one, one object path per line, leaving out
        // inactive objects. The text is collected first and written in one go.
        foreach (var scene in new[] { Runtime.Scenes.Active, Runtime.Scenes.Persistent })
            foreach (var o in scene.AllObjects(includeInactive: false))
            {
                sb.Append(o.Path);
                var extra = DumpDescriber?.Invoke(o);
                if (!string.IsNullOrEmpty(extra)) sb.Append(' ').Append(extra);
                sb.AppendLine();
            }
        _output.Write(sb.ToString());
        _output.Flush();
    }
}
