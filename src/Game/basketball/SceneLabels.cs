using ZizuziVedi.Engine;

namespace ZizuziVedi.Game.BasketballGame;

/// <summary>Reads and writes the text shown by a scene object's label.</summary>
public static class SceneLabels
{
    public static void Write(SceneObject? target, string text)
    {
        if (target == null) return;
        var label = target.GetComponent<TextLine>() ?? target.AddComponent<TextLine>();
        label.Text = text;
    }

    public static string? Read(SceneObject? target) => target?.GetComponent<TextLine>()?.Text;
}

/// <summary>One line of text held by a scene object, for the interface to draw.</summary>
public sealed class TextLine : Component
{
    public string Text = "";
}
