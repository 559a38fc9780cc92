/*
 * Holds the fixed colours and button sizes that the menu code reads, so a change here reaches the
 * cards, toasts, language buttons and ball emblem together.
 */
using ZizuziVedi.Engine;

namespace ZizuziVedi.Game.Frontend;

/// <summary>The interface palette and sizes shared by the menus and panels.</summary>
public static class MenuTheme
{
    public static readonly Color Ink = Color.FromHex("#14213D");
    public static readonly Color Card = new(0.06f, 0.09f, 0.16f, 0.78f);
    public static readonly Color CardBorder = new(1f, 1f, 1f, 0.14f);
    public static readonly Color Primary = Color.FromHex("#FFC73A");
    public static readonly Color Secondary = new(0.97f, 0.98f, 1f, 0.94f);
    public static readonly Color Danger = Color.FromHex("#F06464");
    /// <summary>
    /// MainMenuScreen paints the active language button with this and the other with Unselected,
    /// whose low alpha lets the background show through.
    /// </summary>
    public static readonly Color Selected = Color.FromHex("#39C07A");
    public static readonly Color Unselected = new(1f, 1f, 1f, 0.18f);
    public static readonly Color Light = new(0.95f, 0.97f, 1f);
    public static readonly Color Muted = new(0.85f, 0.9f, 1f, 0.75f);

    public const float ButtonHeight = 72f;
    public const float ButtonFont = 34f;
}
