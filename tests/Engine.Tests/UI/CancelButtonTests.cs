/*
 * Checks which CancelButton the Escape key clicks. Cancel builds a button that writes its name
 * into a list when clicked, and Escape sends one key press and runs a frame, so the list shows in
 * order who answered. Between presses the tests change what covers a button, where it lies and
 * whether it can be used. A frame runs after each such change and before the next press.
 */
using System.Numerics;
using ZizuziVedi.Engine.UI;

namespace ZizuziVedi.Engine.Tests.UI;

public sealed class CancelButtonTests
{
    /// <summary>
    /// The position is an offset from the parent's centre. The lower rank number wins: Back with 2
    /// answers before Pause with 3.
    /// </summary>
    private static Button Cancel(UIRect parent, string name, Vector2 at, int rank, List<string> clicks)
    {
        var button = UIFactory.Button(parent, name, name, Color.White, Color.Black);
        button.Rect.Place(new Vector2(0.5f, 0.5f), at, new Vector2(300, 120));
        button.AddComponent<CancelButton>().Rank = rank;
        button.Clicked.Add(() => clicks.Add(name));
        return button;
    }

    private static void Escape(HeadlessGame engine)
    {
        // Down and up both come before the frame, so the press has to register although the key is
        // up again by then.
        engine.Runtime.Input.KeyDown(Key.Escape);
        engine.Runtime.Input.KeyUp(Key.Escape);
        engine.Frames(1);
    }

    [Fact]
    public void Escape_clicks_the_best_ranked_cancel_button_a_player_can_see_and_reach()
    {
        using var engine = new HeadlessGame();
        engine.Runtime.Screen.Width = 1920;
        engine.Runtime.Screen.Height = 1080;
        var clicks = new List<string>();
        var canvas = UIFactory.Canvas();
        var back = Cancel(canvas.GetComponent<UIRect>()!, "Back", new Vector2(-600, -400), 2, clicks);
        var pause = Cancel(canvas.GetComponent<UIRect>()!, "Pause", new Vector2(600, 400), 3, clicks);

        // A panel over the whole screen covers both; its own close button is the one Escape reaches.
        var panel = UIFactory.Panel(canvas, "Panel", Color.Black).Rect.Stretch();
        // Close has the highest number, 5, and still gets the click, because covered buttons drop
        // out before ranks are compared.
        var close = Cancel(panel, "Close", Vector2.Zero, 5, clicks);
        engine.Frames(1);
        Escape(engine);
        Assert.Equal(["Close"], clicks);

        panel.SceneObject.SetActive(false);
        engine.Frames(1);
        Escape(engine);
        Assert.Equal(["Close", "Back"], clicks);

        // Off screen, not interactable or inactive: not reachable, so the next in rank answers.
        back.Rect.AnchoredPosition = new Vector2(-5000, 0);
        engine.Frames(1);
        Escape(engine);
        // Back is on screen again but cannot be used, so Pause answers a second time.
        back.Rect.AnchoredPosition = new Vector2(-600, -400);
        back.Interactable = false;
        engine.Frames(1);
        Escape(engine);
        // Now neither Back nor Pause can answer, so this last press adds nothing to the list.
        pause.SceneObject.SetActive(false);
        engine.Frames(1);
        Escape(engine);
        Assert.Equal(["Close", "Back", "Pause", "Pause"], clicks);
        // Close was not switched off itself; it is inactive through its panel.
        Assert.False(close.IsActiveAndEnabled);
    }

    [Fact]
    public void Escape_in_a_focused_input_field_only_takes_the_focus_away()
    {
        using var engine = new HeadlessGame();
        engine.Runtime.Screen.Width = 1920;
        engine.Runtime.Screen.Height = 1080;
        var clicks = new List<string>();
        var canvas = UIFactory.Canvas();
        Cancel(canvas.GetComponent<UIRect>()!, "Back", new Vector2(0, -300), 0, clicks);
        var field = UIFactory.InputField(canvas, "Name", "name", Color.White, Color.Black);
        engine.Frames(1);
        var ui = engine.Runtime.GetOrInstall<UISystem>();
        ui.Focus(field);

        // The focused field uses up the first press, and only the second one, with nothing
        // focused, reaches Back.
        Escape(engine);
        Assert.Null(ui.Focused);
        Assert.Empty(clicks);
        Escape(engine);
        Assert.Equal(["Back"], clicks);
    }
}
