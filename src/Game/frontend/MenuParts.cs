using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.UI;

namespace ZizuziVedi.Game.Frontend;

/// <summary>Pieces the games' interfaces build alike: the small "II" button that Escape presses, and the rounded card of a menu.</summary>
public static class MenuParts
{
    /// <summary>A square "II" button of <paramref name="size"/> anchored at <paramref name="anchor"/>, answering Escape.</summary>
    public static Button PauseGlyph(Component parent, string name, Vector2 anchor, Vector2 position, float size)
    {
        var button = UIFactory.Button(parent, name, "II", MenuTheme.Card, MenuTheme.Light, size * 0.48f);
        button.Rect.Place(anchor, position, new Vector2(size, size), anchor);
        button.GetComponent<Image>()!.CornerRadius = size * 0.28f;
        button.GetComponentInChildren<TextLabel>()!.Bold = true;
        button.AddComponent<ButtonHoverScale>();
        button.AddComponent<CancelButton>();
        return button;
    }

    /// <summary>A rounded, bordered card of <paramref name="size"/> in the middle of <paramref name="parent"/>.</summary>
    public static Image Card(Component parent, string name, Vector2 size, float cornerRadius = 34)
    {
        var card = UIFactory.Panel(parent, name, MenuTheme.Card, ImageShape.Rounded, cornerRadius);
        card.BorderWidth = 2;
        card.BorderColor = MenuTheme.CardBorder;
        card.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        return card;
    }
}
