/*
 * Runs small automation scripts against a menu built in code and checks exit codes, logs and dump
 * output. Run registers the UI commands, builds the scene, installs a ScriptRunner and steps
 * frames; Menu supplies the controls that the scripts look up by label or by name. The menu's
 * handlers write to a click list and to the Status label, which is how a script step becomes
 * visible to the test.
 */
using System.Numerics;
using ZizuziVedi.Engine.Automation;
using ZizuziVedi.Engine.UI;

namespace ZizuziVedi.Engine.Tests.UI;

public class UIScriptTests
{
    /// <summary>
    /// Returns the engine still alive so that the test can read its exit code and log; the caller
    /// has to dispose it.
    /// </summary>
    private static (HeadlessGame Engine, StringWriter Output) Run(string script, Action build, int frames = 120)
    {
        // Registration comes before parsing, because the parser is given ScriptRunner.IsAvailable
        // to check commands with.
        UIAutomation.Register();
        var engine = new HeadlessGame();
        build();
        var output = new StringWriter();
        var lines = ScriptParser.Parse(script, ScriptRunner.IsAvailable);
        engine.Runtime.Install(new ScriptRunner(lines, 1280, 720, output));
        // Stops as soon as a quit is requested, and otherwise after the given number of frames, so
        // a script without a quit step still ends.
        for (var i = 0; i < frames && !engine.Runtime.QuitRequested; i++) engine.Runtime.RunFrame(engine.FrameTime);
        return (engine, output);
    }

    private static Canvas Menu(List<string> clicks)
    {
        var canvas = UIFactory.Canvas();
        var play = UIFactory.Button(canvas, "PlayButton", "Play", Color.White, Color.Black);
        play.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 100), new Vector2(300, 90));
        play.Clicked.Add(() => clicks.Add("play"));
        var quit = UIFactory.Button(canvas, "QuitButton", "Quit game", Color.White, Color.Black);
        quit.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -100), new Vector2(300, 90));
        quit.Clicked.Add(() => clicks.Add("quit"));
        // Carries the same label as the real play button but is fully faded and has no click
        // handler. If the lookup chose it, "play" would be missing from the click list.
        var hidden = UIFactory.Button(canvas, "Hidden", "Play", Color.White, Color.Black);
        hidden.AddComponent<CanvasGroup>().Alpha = 0;
        var status = UIFactory.Label(canvas, "Status", "Ready");
        // A second listener on the same event, so one click both records itself and changes the
        // status text.
        play.Clicked.Add(() => status.Text = "Playing");
        var name = UIFactory.InputField(canvas, "PlayerNameInput", "Name", Color.White, Color.Black);
        name.Submitted.Add(text => status.Text = $"Hi {text}");
        var volume = UIFactory.Slider(canvas, "Volume", Color.Black, Color.White, Color.White);
        volume.SetWithoutNotify(0.5f);
        return canvas;
    }

    [Fact]
    public void Click_finds_buttons_by_label_text_or_by_name_and_skips_faded_ones()
    {
        var clicks = new List<string>();
        var (engine, _) = Run("""
            at 0.1 click "Play"
            at 0.3 click QuitButton
            at 0.5 expect-text Status "Playing"
            at 0.6 quit
            """, () => Menu(clicks));
        using (engine)
        {
            Assert.Equal(0, engine.Runtime.ExitCode);
            // The order shows that the label lookup and the name lookup each reached their own
            // button.
            Assert.Equal(["play", "quit"], clicks);
        }
    }

    [Fact]
    public void Focus_type_and_key_drive_an_input_field_and_wait_text_sees_the_result()
    {
        // Enter submits the typed text, the Submitted listener writes "Hi Zoe" to Status, and the
        // field itself must still hold "Zoe" afterwards.
        var (engine, _) = Run("""
            at 0.1 focus PlayerNameInput
            at 0.2 type "Zoe"
            at 0.3 key Enter
            at 0.3 wait-text Status "Hi Zoe" 5
            at 0.8 expect-text PlayerNameInput "Zoe"
            at 0.9 quit
            """, () => Menu([]));
        using (engine) Assert.Equal(0, engine.Runtime.ExitCode);
    }

    [Fact]
    public void A_wrong_expect_text_fails_the_run_and_an_unknown_button_too()
    {
        var (engine, _) = Run("""
            at 0.1 expect-text Status "Nope"
            """, () => Menu([]));
        using (engine)
        {
            Assert.Equal(1, engine.Runtime.ExitCode);
            // The message has to name the element, the text it shows and the text that was
            // expected.
            Assert.True(engine.Runtime.LogCapture.Contains("'Status' shows \"Ready\", not \"Nope\""));
        }
        var (second, _) = Run("at 0.1 click \"Missing\"", () => Menu([]));
        using (second) Assert.Equal(1, second.Runtime.ExitCode);
    }

    [Fact]
    public void Dump_describes_labels_buttons_sliders_and_fields()
    {
        var (engine, output) = Run("at 0.1 dump\nat 0.2 quit", () => Menu([]));
        using (engine)
        {
            var text = output.ToString();
            Assert.Contains("Canvas/PlayButton button", text);
            Assert.Contains("Canvas/PlayButton/Text text=\"Play\"", text);
            // Labels appear with their text, while the slider shows the 0.5 that Menu set without
            // raising a change event.
            Assert.Contains("Canvas/Status text=\"Ready\"", text);
            Assert.Contains("Canvas/Volume value=0.5", text);
            Assert.Contains("Canvas/PlayerNameInput input=\"\"", text);
        }
    }
}
