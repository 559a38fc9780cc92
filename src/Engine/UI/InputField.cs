using System.Numerics;
using System.Text;
using ZizuziVedi.Engine.Rendering;

namespace ZizuziVedi.Engine.UI;

/// <summary>
/// A one-line text entry. A press focuses it; while focused it takes typed characters and the editing keys:
/// Backspace, Delete, Left, Right, Home, End, Ctrl+A (select all), Ctrl+C / Ctrl+V (copy, paste), Enter
/// (submit). <see cref="MaxLength"/> caps the length (0: no cap). <see cref="TextLabel"/> shows the text and
/// <see cref="PlaceholderLabel"/> shows the placeholder while the text is empty.
/// </summary>
public sealed class InputField : Selectable
{
    private string _text = "";

    public TextLabel? TextLabel;
    public TextLabel? PlaceholderLabel;

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int MaxLength;

    public Color CaretColor = new(0.1f, 0.1f, 0.12f);
    public Color SelectionColor = new(0.3f, 0.55f, 1f, 0.35f);

    /// <summary>Raised when the text changes by editing.</summary>
    public readonly GameEvent<string> ValueChanged = new();

    /// <summary>Raised on Enter.</summary>
    public readonly GameEvent<string> Submitted = new();

    /// <summary>Raised when the field loses focus.</summary>
    public readonly GameEvent<string> EditEnded = new();

    /// <summary>Caret position in characters (UTF-16 units) from the start.</summary>
    public int Caret { get; private set; }

    /// <summary>The other end of the selection; equal to <see cref="Caret"/> when nothing is selected.</summary>
    public int SelectionAnchor { get; private set; }

    public bool IsFocused => UISystem.Current?.Focused == this;

    public string Text
    {
        get => _text;
        set
        {
            SetText(value ?? "", notify: false);
            Caret = SelectionAnchor = _text.Length;
        }
    }

    public string Placeholder
    {
        get => PlaceholderLabel?.Text ?? "";
        set { if (PlaceholderLabel != null) PlaceholderLabel.Text = value; }
    }

    public void Focus() => GameRuntime.Require().GetOrInstall<UISystem>().Focus(this);

    public void SelectAll()
    {
        SelectionAnchor = 0;
        Caret = _text.Length;
    }

    private bool HasSelection => SelectionAnchor != Caret;

    private void SetText(string value, bool notify)
    {
        if (MaxLength > 0 && value.Length > MaxLength) value = value[..MaxLength];
        var changed = value != _text;
        _text = value;
        Wake();
        if (TextLabel != null) TextLabel.Text = value;
        if (PlaceholderLabel != null) PlaceholderLabel.SceneObject.SetActive(value.Length == 0);
        if (changed && notify) ValueChanged.Raise(value);
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        SetText(_text, notify: false);
    }

    internal override void PointerDown(Vector2 screen)
    {
        Focus();
        Caret = SelectionAnchor = CaretFromPoint(screen);
    }

    /// <summary>Dragging after the press selects from where it went down.</summary>
    internal override void PointerDrag(Vector2 screen)
    {
        Wake();
        Caret = CaretFromPoint(screen);
    }

    /// <summary>Inserts <paramref name="typed"/> at the caret, replacing the selection, within the length cap.</summary>
    public void Insert(string typed)
    {
        var sb = new StringBuilder(typed.Length);
        foreach (var c in typed)
            if (c >= ' ' && c != '\u007f') sb.Append(c);
        if (sb.Length == 0) return;
        DeleteSelection(out var text);
        var room = MaxLength > 0 ? Math.Max(0, MaxLength - text.Length) : int.MaxValue;
        var insert = sb.Length > room ? sb.ToString(0, room) : sb.ToString();
        if (insert.Length > 0 && char.IsHighSurrogate(insert[^1])) insert = insert[..^1];
        var at = Math.Min(Caret, text.Length);
        SetText(text.Insert(at, insert), notify: true);
        Caret = SelectionAnchor = at + insert.Length;
    }

    private void DeleteSelection(out string text)
    {
        text = _text;
        if (!HasSelection) return;
        var (from, to) = (Math.Min(Caret, SelectionAnchor), Math.Max(Caret, SelectionAnchor));
        text = _text.Remove(from, to - from);
        Caret = SelectionAnchor = from;
    }

    /// <summary>Applies one editing key; true when the key was the field's.</summary>
    public bool HandleKey(Key key, bool control, bool shift)
    {
        switch (key)
        {
            case Key.Backspace:
                if (HasSelection) { DeleteSelection(out var t); SetText(t, true); }
                else if (Caret > 0)
                {
                    var n = Caret >= 2 && char.IsLowSurrogate(_text[Caret - 1]) ? 2 : 1;
                    var at = Caret - n;
                    SetText(_text.Remove(at, n), true);
                    Caret = SelectionAnchor = at;
                }
                return true;
            case Key.Delete:
                if (HasSelection) { DeleteSelection(out var t); SetText(t, true); }
                else if (Caret < _text.Length)
                {
                    var n = char.IsHighSurrogate(_text[Caret]) && Caret + 1 < _text.Length ? 2 : 1;
                    SetText(_text.Remove(Caret, n), true);
                }
                return true;
            case Key.Left:
                Move(HasSelection && !shift ? Math.Min(Caret, SelectionAnchor) : Step(-1), shift);
                return true;
            case Key.Right:
                Move(HasSelection && !shift ? Math.Max(Caret, SelectionAnchor) : Step(+1), shift);
                return true;
            case Key.Home:
                Move(0, shift);
                return true;
            case Key.End:
                Move(_text.Length, shift);
                return true;
            case Key.A when control:
                SelectAll();
                return true;
            case Key.C when control:
                if (HasSelection) Clipboard.Text = Selected();
                return true;
            case Key.X when control:
                if (HasSelection) { Clipboard.Text = Selected(); DeleteSelection(out var t); SetText(t, true); }
                return true;
            case Key.V when control:
                Insert(Clipboard.Text.Replace("\r", "").Replace('\n', ' '));
                return true;
            case Key.Enter:
                Submitted.Raise(_text);
                return true;
            default:
                return false;
        }
    }

    private string Selected()
    {
        var (from, to) = (Math.Min(Caret, SelectionAnchor), Math.Max(Caret, SelectionAnchor));
        return _text[from..to];
    }

    private int Step(int direction)
    {
        var c = Caret + direction;
        if (c > 0 && c < _text.Length && char.IsLowSurrogate(_text[c])) c += direction;
        return Math.Clamp(c, 0, _text.Length);
    }

    private void Move(int to, bool extend)
    {
        Wake();
        Caret = to;
        if (!extend) SelectionAnchor = to;
    }

    internal void FocusChanged(bool focused)
    {
        if (!focused)
        {
            SelectionAnchor = Caret;
            EditEnded.Raise(_text);
        }
    }

    private int CaretFromPoint(Vector2 screen)
    {
        if (TextLabel == null) return _text.Length;
        var layout = LaidOutLabel();
        if (layout.LineCount == 0 || layout.GlyphCount == 0) return _text.Length;
        var left = TextLabel.Rect.ScreenRect.X + TextLabel.LineOffset(0);
        var k = TextLabel.GlyphScale;
        foreach (var g in layout.Glyphs)
            if (screen.X < left + (g.X + g.Advance * 0.5f) * k) return g.Source;
        return _text.Length;
    }

    /// <summary>The label's layout for its current rectangle (drawing lays it out too; headless runs only here).</summary>
    private Text.TextLayout LaidOutLabel()
    {
        var label = TextLabel!;
        label.LayOut(label.Rect.ScreenRect, label.Rect.PixelScale);
        return label.Layout;
    }

    /// <summary>The caret's x in window pixels.</summary>
    internal float CaretX(int index)
    {
        if (TextLabel == null) return Rect.ScreenRect.X;
        var r = TextLabel.Rect.ScreenRect;
        var layout = LaidOutLabel();
        var left = r.X + (layout.LineCount > 0 ? TextLabel.LineOffset(0) : 0);
        if (layout.GlyphCount == 0 || _text.Length == 0) return left;
        var k = TextLabel.GlyphScale;
        foreach (var g in layout.Glyphs)
            if (g.Source >= index) return left + g.X * k;
        var last = layout.Glyphs[layout.GlyphCount - 1];
        return left + (last.X + last.Advance) * k;
    }

    /// <summary>Slides the text sideways so the caret stays inside the field (the field clips its children).</summary>
    internal void KeepCaretVisible()
    {
        if (TextLabel == null) return;
        var label = TextLabel.Rect;
        if (!IsFocused)
        {
            label.AnchoredX = 0;
            return;
        }
        var scale = label.PixelScale;
        if (scale <= 0) return;
        var field = Rect.ScreenRect;
        var inset = -label.SizeDelta.X * 0.5f * scale;
        var left = field.X + MathF.Max(inset, 0);
        var right = field.Right - MathF.Max(inset, 0) - 2;
        var x = CaretX(Caret);
        if (x > right) label.AnchoredX -= (x - right) / scale;
        else if (x < left) label.AnchoredX = MathF.Min(0, label.AnchoredX + (left - x) / scale);
    }

    private double _caretShownAt = -1;

    /// <summary>Shows the caret at once (after an edit or a move), restarting its blink.</summary>
    private void Wake() => _caretShownAt = -1;

    /// <summary>Caret and selection, drawn over the field's children.</summary>
    internal void DrawOverlay(IRenderBackend backend, float alpha, double time)
    {
        if (!IsFocused || TextLabel == null) return;
        var r = TextLabel.Rect.ScreenRect;
        var height = TextLabel.Layout.LineCount > 0 ? TextLabel.Layout.LineHeight * TextLabel.GlyphScale : r.Height * 0.6f;
        var top = r.Y + (r.Height - height) * 0.5f;
        if (HasSelection)
        {
            var a = CaretX(Math.Min(Caret, SelectionAnchor));
            var b = CaretX(Math.Max(Caret, SelectionAnchor));
            backend.DrawRect2D(new Rect2D(a, top, b - a, height), UIGraphic.Mix(SelectionColor, Color.White, alpha));
        }
        if (_caretShownAt < 0 || time < _caretShownAt) _caretShownAt = time;
        if ((long)((time - _caretShownAt) * 2) % 2 == 0)
        {
            var x = MathF.Round(CaretX(Caret));
            var w = MathF.Max(2f, height * 0.06f);
            backend.DrawRect2D(new Rect2D(x, top, w, height), UIGraphic.Mix(CaretColor, Color.White, alpha));
        }
    }
}
