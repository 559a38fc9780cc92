using ZizuziVedi.Engine;
using ZizuziVedi.Engine.UI;

namespace ZizuziVedi.Game.BasketballGame;

/// <summary>Reads and writes the text of the label on a scene object (a missing object or label is a scene fault and is skipped).</summary>
public static class SceneLabels
{
    public static void Write(SceneObject? target, string text)
    {
        var label = target?.GetComponent<TextLabel>();
        if (label != null) label.Text = text;
    }

    public static string? Read(SceneObject? target) => target?.GetComponent<TextLabel>()?.Text;
}
