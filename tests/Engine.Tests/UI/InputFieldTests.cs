/*
 * Drives an InputField with simulated keys, text and pointer input and checks its text, caret,
 * selection, focus and events. MakeField builds one field in the middle of a new canvas, and the
 * Key and Type helpers feed Runtime.Input and then run frames. The field reacts while a frame
 * runs, so the order is input, then frames, then assertions. Characters arrive through Type and
 * editing commands through key presses, two separate routes into the field.
 */
using System.Numerics;
using ZizuziVedi.Engine.UI;

namespace ZizuziVedi.Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// A maxLength of 0 means no cap. The frame at the end lays the field out, so that its
    /// ScreenRect can be used to aim the pointer.
    /// </summary>
    private static InputField MakeField(HeadlessGame engine, int maxLength = 0)
    {
        var canvas = UIFactory.Canvas();
        var field = UIFactory.InputField(canvas, "Name", "Your name", Color.White, Color.Black);
        field.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 80));
        field.MaxLength = maxLength;
        engine.Frames(1);
        return field;
    }

    /// <summary>
    /// Within this class the plain name Key in an expression means this method, so callers write
    /// the enum as Engine.Key.
    /// </summary>
    private static void Key(HeadlessGame engine, Key key, params Key[] held)
    {
        var input = engine.Runtime.Input;
        // Held keys go down before the main key and come up after it, so a modifier is down in the
        // frame that handles the shortcut. The second frame lets the release register before the
        // next press.
        foreach (var h in held) input.KeyDown(h);
        input.KeyDown(key);
        engine.Frames(1);
        input.KeyUp(key);
        foreach (var h in held) input.KeyUp(h);
        engine.Frames(1);
    }

    private static void Type(HeadlessGame engine, string text)
    {
        engine.Runtime.Input.Type(text);
        engine.Frames(1);
    }

    [Fact]
    public void Typing_and_the_editing_keys_edit_the_focused_field_at_its_caret()
    {
        using var engine = new HeadlessGame();
        var field = MakeField(engine);
        // Text typed without focus is dropped, not stored: it does not turn up once the field gets
        // the focus either.
        Type(engine, "ignored");
        Assert.Equal("", field.Text);

        field.Focus();
        Type(engine, "Hello");
        Key(engine, Engine.Key.Left);
        Key(engine, Engine.Key.Left);
        Key(engine, Engine.Key.Backspace);       // Helo, caret before "lo"
        Type(engine, "L");                       // HeLlo
        Key(engine, Engine.Key.Delete);          // HeLo
        Key(engine, Engine.Key.Home);
        Type(engine, "> ");
        Key(engine, Engine.Key.End);
        Type(engine, "!");
        Assert.Equal("> HeLo!", field.Text);
        Assert.Equal(field.Text, field.TextLabel!.Text);
        Assert.False(field.PlaceholderLabel!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Select_all_then_typing_replaces_and_backspace_clears()
    {
        using var engine = new HeadlessGame();
        var field = MakeField(engine);
        field.Focus();
        Type(engine, "old text");
        Key(engine, Engine.Key.A, Engine.Key.LeftControl);
        Type(engine, "new");
        Assert.Equal("new", field.Text);
        // The right control key has to work as well as the left one used above.
        Key(engine, Engine.Key.A, Engine.Key.RightControl);
        Key(engine, Engine.Key.Backspace);
        Assert.Equal("", field.Text);
        Assert.True(field.PlaceholderLabel!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_length_cap_holds_for_typing_and_pasting()
    {
        using var engine = new HeadlessGame();
        var field = MakeField(engine, maxLength: 5);
        field.Focus();
        Type(engine, "abc");
        // Three of the five places are taken, so only "de" fits; a paste that is too long is cut,
        // not refused.
        Clipboard.Text = "defgh";
        Key(engine, Engine.Key.V, Engine.Key.LeftControl);
        Assert.Equal("abcde", field.Text);
        Type(engine, "x");
        Assert.Equal("abcde", field.Text);
    }

    [Fact]
    public void Enter_submits_and_a_press_elsewhere_ends_the_edit()
    {
        using var engine = new HeadlessGame();
        var field = MakeField(engine);
        var submitted = new List<string>();
        var ended = new List<string>();
        field.Submitted.Add(submitted.Add);
        field.EditEnded.Add(ended.Add);
        var input = engine.Runtime.Input;
        // Focus comes from a real press here, not from Focus(), with press and release in frames
        // of their own.
        input.PointerDown(field.Rect.ScreenRect.Center);
        engine.Frames(1);
        input.PointerUp(field.Rect.ScreenRect.Center);
        engine.Frames(1);
        Assert.True(field.IsFocused);
        Type(engine, "Ana");
        Key(engine, Engine.Key.Enter);
        Assert.Equal(["Ana"], submitted);
        // A point near the window's corner, well outside the centred field.
        input.PointerDown(new Vector2(5, 5));
        engine.Frames(1);
        Assert.False(field.IsFocused);
        // Submitting and then losing the focus raises EditEnded once in total, not once for each.
        Assert.Equal(["Ana"], ended);
    }

    [Fact]
    public void A_held_backspace_repeats_after_a_pause()
    {
        using var engine = new HeadlessGame(0.05f);
        var field = MakeField(engine);
        field.Focus();
        Type(engine, "abcdefghij");
        var input = engine.Runtime.Input;
        // The key stays down across the following frames. The press itself deletes one character
        // at once, and the repeats come on top of that.
        input.KeyDown(Engine.Key.Backspace);
        engine.Frames(1);
        Assert.Equal("abcdefghi", field.Text);
        engine.Frames(8);   // 0.4 s: still within the pause
        Assert.Equal("abcdefghi", field.Text);
        engine.Frames(2);   // 0.5 s: repeats at 0.45 s and 0.485 s
        Assert.Equal("abcdefg", field.Text);
        // Another 0.5 s at 0.035 s a repeat is about 14 deletions for the 7 characters left, so
        // the surplus ones meet an empty field and must do nothing.
        engine.Frames(10);
        input.KeyUp(Engine.Key.Backspace);
        engine.Frames(5);
        Assert.Equal("", field.Text);
    }

    [Fact]
    public void Text_longer_than_the_field_slides_so_the_caret_stays_inside()
    {
        using var engine = new HeadlessGame();
        var field = MakeField(engine);
        field.Focus();
        // 80 wide letters do not fit in 600 units, so without sliding the caret would end up
        // beyond the right edge.
        Type(engine, new string('W', 80));
        engine.Frames(1);
        var box = field.Rect.ScreenRect;
        var caret = field.CaretX(field.Caret);
        Assert.InRange(caret, box.X, box.Right);
        // The field slides by moving its label to the left, hence the negative offset; Home brings
        // it back to exactly 0.
        Assert.True(field.TextLabel!.Rect.AnchoredX < 0);
        Key(engine, Engine.Key.Home);
        Assert.InRange(field.CaretX(0), box.X, box.Right);
        Assert.Equal(0, field.TextLabel.Rect.AnchoredX);
    }

    [Fact]
    public void Pressing_places_the_caret_and_dragging_selects_what_typing_then_replaces()
    {
        using var engine = new HeadlessGame();
        var field = MakeField(engine);
        field.Text = "hello world";
        engine.Frames(1);
        var box = field.TextLabel!.Rect.ScreenRect;
        var input = engine.Runtime.Input;
        // One pixel inside the label's left edge, which puts the caret before the first character.
        input.PointerDown(new Vector2(box.X + 1, box.Center.Y));
        engine.Frames(1);
        Assert.True(field.IsFocused);
        Assert.Equal(0, field.Caret);
        // Moving while pressed takes the caret to the end, index 11 for "hello world", and leaves
        // the anchor where the press began.
        input.PointerMove(new Vector2(box.Right, box.Center.Y));
        engine.Frames(1);
        input.PointerUp(new Vector2(box.Right, box.Center.Y));
        engine.Frames(1);
        Assert.Equal((0, 11), (field.SelectionAnchor, field.Caret));
        Type(engine, "bye");
        Assert.Equal("bye", field.Text);
    }
}
