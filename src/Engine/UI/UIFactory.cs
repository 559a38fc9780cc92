/*
 * Builds interface elements as new scene objects and returns the main component, so the caller can
 * go on to place and style it. Canvas makes a root, and the other methods hang their element under
 * a given parent through Element. Panel and Label add one graphic each, and the button, slider and
 * input field are put together from those two. Elements keep UIRect's default centred 100 by 100
 * rectangle unless a method here sets another.
 */
using System.Numerics;

namespace ZizuziVedi.Engine.UI;

/// <summary>Builds common interface elements in code: canvases, panels, labels, buttons, sliders and input fields.</summary>
public static class UIFactory
{
    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var o = new SceneObject(name);
        o.AddComponent<UIRect>();
        var canvas = o.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An empty element under <paramref name="parent"/>.</summary>
    public static UIRect Element(Component parent, string name)
    {
        var o = new SceneObject(name);
        // Keeps the local scale as it is instead of adjusting it to the parent's; layout already
        // multiplies the scales down the hierarchy.
        o.Transform.SetParent(parent.Transform, keepWorldPosition: false);
        return o.AddComponent<UIRect>();
    }

    public static Image Panel(Component parent, string name, Color color, ImageShape shape = ImageShape.Rounded, float radius = 16f)
    {
        var rect = Element(parent, name);
        var image = rect.AddComponent<Image>();
        image.Color = color;
        image.Shape = shape;
        image.CornerRadius = radius;
        return image;
    }

    public static TextLabel Label(Component parent, string name, string text, float fontSize = 36f, TextAlign align = TextAlign.Center)
    {
        var rect = Element(parent, name);
        var label = rect.AddComponent<TextLabel>();
        label.FontSize = fontSize;
        label.Alignment = align;
        // Assigning the text requests its characters from the font stack for Bold, which is still
        // false here.
        label.Text = text;
        return label;
    }

    /// <summary>A rounded button with a centred label child named "Text".</summary>
    public static Button Button(Component parent, string name, string text, Color color, Color textColor, float fontSize = 36f)
    {
        var image = Panel(parent, name, color);
        var button = image.AddComponent<Button>();
        // A text label turns its own RaycastTarget off, so a press on the caption isn't taken by
        // the label.
        var label = Label(image, "Text", text, fontSize);
        // An inset of 8 takes 16 off each dimension: a 200 by 60 button leaves 184 by 44 for the
        // caption.
        label.Rect.Stretch(8);
        label.Color = textColor;
        label.Wrap = false;
        return button;
    }

    /// <summary>A horizontal slider: a track, a fill stretched to the value and a round handle.</summary>
    public static Slider Slider(Component parent, string name, Color track, Color fill, Color handle)
    {
        var trackImage = Panel(parent, name, track, ImageShape.Rounded, 12);
        var slider = trackImage.AddComponent<Slider>();
        var fillImage = Panel(trackImage, "Fill", fill, ImageShape.Rounded, 12);
        // Otherwise the fill would take presses meant for the track beneath it, where the Slider
        // sits.
        fillImage.RaycastTarget = false;
        fillImage.Rect.AnchorMin = Vector2.Zero;
        fillImage.Rect.AnchorMax = Vector2.One;
        // With no extra size the fill is exactly its anchors' span: anchors from 0 to 0.25 across
        // a 400 unit track would give 100 units.
        fillImage.Rect.SizeDelta = Vector2.Zero;
        // Created after the fill, because graphics draw in hierarchy order and the handle must lie
        // on top.
        var knob = Panel(trackImage, "Handle", handle, ImageShape.Circle);
        knob.Rect.SizeDelta = new Vector2(40, 40);
        slider.FillRect = fillImage.Rect;
        slider.HandleRect = knob.Rect;
        return slider;
    }

    /// <summary>An input field with a "Text" label and a "Placeholder" label.</summary>
    public static InputField InputField(Component parent, string name, string placeholder, Color background, Color textColor, float fontSize = 34f)
    {
        var image = Panel(parent, name, background, ImageShape.Rounded, 10);
        var field = image.AddComponent<InputField>();
        image.AddComponent<RectMask>();
        var text = Label(image, "Text", "", fontSize, TextAlign.Left);
        text.Rect.Stretch(18);
        // Typed text stays on one line however long it gets, so it can become wider than the
        // field.
        text.Wrap = false;
        text.Color = textColor;
        var hint = Label(image, "Placeholder", placeholder, fontSize, TextAlign.Left);
        // Uses the same inset, size and alignment as the text, so the hint stands where typing
        // will appear.
        hint.Rect.Stretch(18);
        hint.Wrap = false;
        // Replaces the text colour's opacity with 0.45 and does not multiply the two.
        hint.Color = textColor with { A = 0.45f };
        field.TextLabel = text;
        field.PlaceholderLabel = hint;
        return field;
    }
}
