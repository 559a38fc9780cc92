/*
 * Adds interface commands to the script runner and tells it what an interface object shows and
 * whether it can be seen. Register puts the handlers in place and wraps the runner's dump and
 * visibility hooks around whatever was there before. The handlers find objects by exact name, or a
 * button by its caption, in the active scene first and then the persistent one, and answer with a
 * ScriptOutcome. Anything that depends on rectangles or opacity needs a finished layout, so those
 * paths run one first when necessary.
 */
using System.Globalization;
using System.Text;
using ZizuziVedi.Engine.Automation;

namespace ZizuziVedi.Engine.UI;

/// <summary>
/// The interface's script commands — <c>click</c>, <c>focus</c>, <c>expect-text</c>, <c>wait-text</c> — and its
/// parts of <c>dump</c> (labels, buttons, sliders, input fields) and of <c>wait-visible</c> (a faded group hides).
/// </summary>
public static class UIAutomation
{
    private static readonly object Gate = new();
    private static bool _registered;

    /// <summary>Makes the commands available; call before scripts are parsed. Safe to call again.</summary>
    public static void Register()
    {
        lock (Gate)
        {
            // A second pass would wrap the hooks again, and each dump line would then list its
            // interface parts twice.
            if (_registered) return;
            _registered = true;
        }
        ScriptRunner.RegisterCommand("click", Click);
        ScriptRunner.RegisterCommand("focus", FocusField);
        ScriptRunner.RegisterCommand("expect-text", ExpectText);
        ScriptRunner.RegisterCommand("wait-text", WaitText);
        // The old hook is read into a local before the property is replaced; a lambda that read
        // the property itself would call itself without end.
        var describe = ScriptRunner.DumpDescriber;
        ScriptRunner.DumpDescriber = o => Join(describe?.Invoke(o), Describe(o));
        var visible = ScriptRunner.VisibilityCheck;
        // Both checks must agree, so this can hide an object the earlier check accepts but can't
        // reveal one it rejects.
        ScriptRunner.VisibilityCheck = o => (visible?.Invoke(o) ?? true) && IsVisible(o);
    }

    private static ScriptOutcome Click(ScriptRunner runner, IReadOnlyList<string> args)
    {
        var runtime = runner.Runtime;
        var ui = runtime.GetOrInstall<UISystem>();
        // ScreenRect is computed from the last layout, so without this the click could land where
        // the button used to be.
        ui.LayoutNow();
        var button = FindButton(runtime, args[0]);
        if (button == null) return ScriptOutcome.Fail($"no active, visible button shows \"{args[0]}\" or is named so");
        ui.ClickAt(button.Rect.ScreenRect.Center);
        return ScriptOutcome.Done;
    }

    /// <summary>
    /// A caption match returns at once, while a name match is only remembered. Looking for "Play",
    /// a button captioned "Play" in the persistent scene therefore beats one merely named "Play" in
    /// the active scene. Buttons without a canvas are skipped, because their ScreenRect is empty
    /// and has no useful centre.
    /// </summary>
    private static Button? FindButton(GameRuntime runtime, string textOrName)
    {
        Button? byName = null;
        foreach (var scene in new[] { runtime.Scenes.Active, runtime.Scenes.Persistent })
            foreach (var o in scene.AllObjects(includeInactive: false))
            {
                var b = o.GetComponent<Button>();
                if (b is not { Enabled: true } || !IsVisible(o) || b.Rect.Canvas == null) continue;
                if (b.LabelText == textOrName) return b;
                if (byName == null && o.Name == textOrName) byName = b;
            }
        return byName;
    }

    private static ScriptOutcome FocusField(ScriptRunner runner, IReadOnlyList<string> args)
    {
        // Same-named objects without an enabled field are passed over, so the name need not be
        // unique.
        var field = Objects(runner.Runtime, args[0]).Select(o => o.GetComponent<InputField>()).FirstOrDefault(f => f is { Enabled: true });
        if (field == null) return ScriptOutcome.Fail($"no active input field is named '{args[0]}'");
        field.Focus();
        return ScriptOutcome.Done;
    }

    /// <summary>
    /// Compares once, exactly and with case; a missing label fails with its own message.
    /// </summary>
    private static ScriptOutcome ExpectText(ScriptRunner runner, IReadOnlyList<string> args)
    {
        var shown = ShownText(runner.Runtime, args[0]);
        if (shown == null) return ScriptOutcome.Fail($"no active text label is on an object named '{args[0]}'");
        return shown == args[1] ? ScriptOutcome.Done : ScriptOutcome.Fail($"'{args[0]}' shows \"{Escape(shown)}\", not \"{Escape(args[1])}\"");
    }

    private static ScriptOutcome WaitText(ScriptRunner runner, IReadOnlyList<string> args)
    {
        var runtime = runner.Runtime;
        var seconds = double.Parse(args[2], CultureInfo.InvariantCulture);
        // The condition looks the object up afresh at each check, so a label created later still
        // counts; while none exists the null text matches nothing and the wait goes on.
        return ScriptOutcome.WaitFor(() => ShownText(runtime, args[0]) == args[1], seconds,
            $"'{args[0]}' did not show \"{Escape(args[1])}\" within {args[2]} s (it shows \"{Escape(ShownText(runtime, args[0]) ?? "")}\")");
    }

    /// <summary>The text shown by the label on the active object named <paramref name="name"/> (an input field's text for a field).</summary>
    public static string? ShownText(GameRuntime runtime, string name)
    {
        // Text on the named objects themselves is preferred. Trying children first would return a
        // label inside an input field, possibly its placeholder, instead of the typed text.
        foreach (var o in Objects(runtime, name))
        {
            if (o.GetComponent<TextLabel>() is { Enabled: true } label) return label.Text;
            if (o.GetComponent<InputField>() is { Enabled: true } field) return field.Text;
        }
        // Reached for objects such as a factory-made button, whose caption sits on a child.
        foreach (var o in Objects(runtime, name))
            if (o.GetComponentInChildren<TextLabel>() is { Enabled: true } label) return label.Text;
        return null;
    }

    /// <summary>
    /// Runs lazily with the active scene first, so callers that stop at the first match prefer that
    /// scene.
    /// </summary>
    private static IEnumerable<SceneObject> Objects(GameRuntime runtime, string name)
    {
        foreach (var scene in new[] { runtime.Scenes.Active, runtime.Scenes.Persistent })
            foreach (var o in scene.AllObjects(includeInactive: false))
                if (o.Name == name) yield return o;
    }

    /// <summary>An element is visible unless a canvas group above it has faded it out.</summary>
    public static bool IsVisible(SceneObject o)
    {
        var rect = o.GetComponent<UIRect>();
        if (rect == null) return true;
        // A negative frame means never laid out, when EffectiveAlpha is still its initial 1 and
        // would hide the effect of a faded group.
        if (rect.LayoutFrame < 0) UISystem.Current?.LayoutNow();
        return rect.EffectiveAlpha > 0.01f;
    }

    /// <summary>
    /// Gives null, not an empty string, when there is nothing to report. A slider at 0.12345 adds
    /// value=0.123, with a point in every culture.
    /// </summary>
    public static string? Describe(SceneObject o)
    {
        var parts = new StringBuilder();
        if (o.GetComponent<TextLabel>() is { Enabled: true } label) parts.Append($"text=\"{Escape(label.Text)}\"");
        if (o.GetComponent<Button>() is { Enabled: true }) Append(parts, "button");
        if (o.GetComponent<Slider>() is { Enabled: true } slider) Append(parts, string.Create(CultureInfo.InvariantCulture, $"value={slider.Value:0.###}"));
        if (o.GetComponent<InputField>() is { Enabled: true } field) Append(parts, $"input=\"{Escape(field.Text)}\"");
        return parts.Length == 0 ? null : parts.ToString();
    }

    private static void Append(StringBuilder sb, string s)
    {
        if (sb.Length > 0) sb.Append(' ');
        sb.Append(s);
    }

    private static string? Join(string? a, string? b) =>
        string.IsNullOrEmpty(a) ? b : string.IsNullOrEmpty(b) ? a : $"{a} {b}";

    /// <summary>
    /// Backslashes go first; done later, the one added for a newline would itself be doubled.
    /// </summary>
    private static string Escape(string s) => s.Replace("\\", "\\\\").Replace("\n", "\\n").Replace("\"", "\\\"");
}
