/*
 * Builds the basketball canvas in code and connects its buttons to the controller, the pause
 * component and the link back to the main menu. Build fills the text table, then makes the start
 * card, the score and clock, the game-over card and the pause parts, using the small helpers below
 * for a shared look. The controller later finds its objects by name, whereas BasketballPause is
 * handed its button and panel directly. Build therefore has to run before the controller's
 * OnFirstActive.
 */
using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.UI;
using ZizuziVedi.Game.Frontend;

namespace ZizuziVedi.Game.BasketballGame;

/// <summary>
/// The basketball game's interface, under the names its controller looks up: the start menu with the best
/// score, the score and the clock at the top, and the game-over menu.
/// </summary>
public static class BasketballMenus
{
    public const string Table = "Basketball";

    public static void Build(Basketball controller)
    {
        // Each row holds a key, the English text and the Chinese text. The keys given to Title,
        // Button and Localize below must have a row here.
        SceneTexts.Fill(Table,
            ("title", "Basketball", "篮球"),
            ("hint", "Press the ball and swipe towards the hoop. Sixty seconds, one point a basket.", "按住篮球，朝篮筐方向滑动。六十秒，每进一球得一分。"),
            ("start", "Start", "开始"),
            ("menu", "Main menu", "主菜单"),
            ("timeUp", "Time's up!", "时间到！"),
            ("again", "Play again", "再玩一次"),
            ("quit", "Quit", "退出"),
            ("paused", "Paused", "暂停"),
            ("resume", "Resume", "继续"));
        var canvas = UIFactory.Canvas("Canvas");
        var links = canvas.AddComponent<BasketballMenuLinks>();

        // "Start menu", "Best", "Score", "time left" and "Game over menu" are the exact names
        // Basketball.OnFirstActive searches for. Renaming one only here leaves the controller's
        // field null, and its updates are then skipped without an error.
        var start = Card(canvas, "Start menu", new Vector2(720, 560));
        Title(start, "Title", "title");
        var hint = SceneTexts.Localize(UIFactory.Label(start, "Hint", "", 32), Table, "hint");
        hint.Color = MenuTheme.Muted;
        hint.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(600, 96));
        // Left empty and not localized by key, because the controller writes the whole text,
        // including the stored number.
        var best = UIFactory.Label(start, "Best", "", 44);
        best.Bold = true;
        best.Color = MenuTheme.Primary;
        best.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -270), new Vector2(600, 60));
        Button(start, "StartGameButton", "start", MenuTheme.Primary, MenuTheme.Ink, -370, controller.startGame);
        Button(start, "BackToMenuButton", "menu", MenuTheme.Secondary, MenuTheme.Ink, -460, links._BackToMenu).AddComponent<CancelButton>();

        // The score and clock hang from the canvas, not from a card, so they stay when the menus
        // are hidden. The clock is blank until a round's first frame; the controller hides the
        // score until startGame.
        var score = Hud(canvas, "Score", new Vector2(0.5f, 1), new Vector2(0, -40), TextAlign.Top, 72);
        score.Bold = true;
        var clock = Hud(canvas, "time left", new Vector2(1, 1), new Vector2(-60, -48), TextAlign.TopRight, 56);
        clock.Color = MenuTheme.Primary;

        // Left active here; the controller hides it once it has looked it up by name.
        var over = Card(canvas, "Game over menu", new Vector2(640, 470));
        Title(over, "Title", "timeUp");
        Button(over, "RestartGameButton", "again", MenuTheme.Primary, MenuTheme.Ink, -190, controller.restartGame);
        Button(over, "BackToMenuButton", "menu", MenuTheme.Secondary, MenuTheme.Ink, -280, links._BackToMenu).AddComponent<CancelButton>();
        var quit = Button(over, "QuitGameButton", "quit", MenuTheme.Danger, MenuTheme.Light, -370, controller.quitGame);
        quit.GetComponentInChildren<TextLabel>()!.Color = MenuTheme.Light;
        BuildPause(canvas, links);
    }

    /// <summary>The small pause button at the top left while a round runs, and the card it opens.</summary>
    private static void BuildPause(Canvas canvas, BasketballMenuLinks links)
    {
        // The component lives on the canvas because it must keep getting frames while the button
        // and panel it switches are inactive.
        var pause = canvas.AddComponent<BasketballPause>();
        var open = MenuParts.PauseGlyph(canvas, "PauseButton", new Vector2(0, 1), new Vector2(40, -40), 84);
        open.Clicked.Add(pause.Pause);
        pause.pauseButton = open.SceneObject;

        // The card is a child of this shade, so switching the one object shows or hides both, and
        // its active state is what BasketballPause.Paused reports.
        var shade = UIFactory.Panel(canvas, "PausePanel", new Color(0.02f, 0.04f, 0.09f, 0.5f), ImageShape.Rectangle, 0);
        shade.Rect.Stretch();
        var card = Card(shade, "PauseCard", new Vector2(600, 330));
        Title(card, "PausedTitle", "paused");
        // CancelButton goes on Resume here, while on the other two cards it goes on the way back
        // to the menu.
        Button(card, "ResumeButton", "resume", MenuTheme.Primary, MenuTheme.Ink, -150, pause.Resume).AddComponent<CancelButton>();
        // Resume comes first so that the time scale is back at 1 before the main menu loads.
        Button(card, "BackToMenuButton", "menu", MenuTheme.Secondary, MenuTheme.Ink, -240, () =>
        {
            pause.Resume();
            links._BackToMenu();
        });
        pause.pausePanel = shade.SceneObject;
        // BasketballPause already holds references to both objects, so they can start hidden; its
        // OnFrame shows the button once a round runs.
        shade.SceneObject.SetActive(false);
        open.SceneObject.SetActive(false);
    }

    private static Image Card(Component canvas, string name, Vector2 size)
    {
        var card = MenuParts.Card(canvas, name, size, 30);
        card.Rect.AnchoredY = 40;
        return card;
    }

    private static void Title(Component card, string name, string key)
    {
        var title = SceneTexts.Localize(UIFactory.Label(card, name, "", 72), Table, key);
        title.Bold = true;
        title.Color = MenuTheme.Light;
        title.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(600, 96));
    }

    /// <summary>
    /// The y offset is measured from the card's top edge, so lower buttons have more negative
    /// values; neighbours are 90 units apart, as with -190, -280 and -370 on the game-over card.
    /// </summary>
    private static Button Button(Component card, string name, string key, Color color, Color textColor, float y, Action onClick)
    {
        // Created with an empty caption because Localize supplies the text for the key on the next
        // line.
        var button = UIFactory.Button(card, name, "", color, textColor, MenuTheme.ButtonFont);
        SceneTexts.Localize(button.GetComponentInChildren<TextLabel>()!, Table, key);
        button.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(440, MenuTheme.ButtonHeight));
        button.GetComponent<Image>()!.CornerRadius = 20;
        button.GetComponentInChildren<TextLabel>()!.Bold = true;
        button.Clicked.Add(onClick);
        button.AddComponent<ButtonHoverScale>();
        return button;
    }

    private static TextLabel Hud(Component canvas, string name, Vector2 anchor, Vector2 position, TextAlign align, float size)
    {
        var label = UIFactory.Label(canvas, name, "", size, align);
        label.Color = MenuTheme.Light;
        label.OutlineWidth = 4;
        label.OutlineColor = MenuTheme.Ink with { A = 0.9f };
        // The box height follows the font size: 72 gives 100.8 units for the score and 56 gives
        // 78.4 for the clock.
        label.Rect.Place(anchor, position, new Vector2(700, size * 1.4f));
        return label;
    }
}

/// <summary>The basketball menus' way back to the main menu.</summary>
public sealed class BasketballMenuLinks : Component
{
    public const string MainMenuScene = "ZizuziVedi-MainMenu";

    public void _BackToMenu() => GameRuntime.Require().Scenes.Load(MainMenuScene);
}
