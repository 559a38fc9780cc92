/*
 * Builds the networked match's canvas and hands its parts to the OnlineGameManager passed in. The
 * scene keeps the manager's object inactive while Build runs and activates it afterwards, so the
 * references are in place before it wakes. What belongs to play hangs under one element,
 * canvasGamePlay, while the result screen sits beside it on the canvas and so outlives it.
 * BuildMatchMenu comes last because its leave button reuses the result screen's way back to the
 * menu. OverviewRow, Text and CardButton make the repeated pieces.
 */
using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.UI;
using ZizuziVedi.Game.Frontend;
using ZizuziVedi.Game.OnlineMatch;

namespace ZizuziVedi.Game.Scenes;

/// <summary>
/// The networked match's interface: the players' overview, the countdown and waiting line, the match menu (which
/// does not pause: the clock is shared) and the result screen.
/// </summary>
public static class SoccerOnlineUi
{
    /// <summary>
    /// Names the table that Build fills and that the labels in this class are bound to; a key used
    /// below has to exist in that fill.
    /// </summary>
    public const string Table = "OnlineMatch";

    /// <summary>
    /// Sets canvasGamePlay, InfoText, uiResultGame and winnerIsText on the manager. Call it before
    /// the manager becomes active.
    /// </summary>
    public static void Build(OnlineGameManager game)
    {
        SceneTexts.Fill(Table,
            ("hint", "Swipe up over your ball", "在你的球上向上滑动射门"),
            ("fullTime", "Full time!", "比赛结束！"),
            ("menu", "Main menu", "主菜单"),
            ("matchMenu", "Match menu", "比赛菜单"),
            ("goesOn", "The match goes on while this card is open: its clock is shared by everyone in the room.", "此菜单打开时比赛仍在进行：房间里所有玩家共用同一个计时。"),
            ("resume", "Resume", "继续"));
        var canvas = UIFactory.Canvas("Canvas");
        var gamePlay = UIFactory.Element(canvas, "canvasGamePlay").Stretch();
        // Anything parented to this element disappears when it is switched off, so the choice
        // between gamePlay and canvas as parent decides what is still visible at full time.
        game.canvasGamePlay = gamePlay.SceneObject;

        // The overview, top left: one row per player.
        var overview = UIFactory.Element(gamePlay, "PlayerOverviewPanel")
            .Place(new Vector2(0, 1), new Vector2(40, -40), new Vector2(620, 3 * 96), new Vector2(0, 1));
        var column = overview.AddComponent<VerticalLayout>();
        // A row is 88 high, so row and gap make the 96 used in the panel's height. Three rows need
        // 3 × 88 + 2 × 8 = 280 of the 288; a fourth would run past the panel.
        column.Spacing = 8;
        column.CrossAlign = LayoutAlign.Start;
        var panel = overview.AddComponent<PlayerOverviewPanel>();
        // The template is parented to gamePlay and not to the overview, which keeps it out of the
        // column that lays out the real rows.
        panel.PlayerOverviewEntryTemplate = OverviewRow(gamePlay);

        // The message line: the master's waiting message, then the countdown.
        var info = UIFactory.Element(gamePlay, "InfoText").Place(new Vector2(0.5f, 0.5f), new Vector2(0, 160), new Vector2(1000, 120));
        var infoLabel = UIFactory.Label(info, "InfoTextLabel", "", 60);
        infoLabel.Bold = true;
        infoLabel.Color = MenuTheme.Primary;
        infoLabel.OutlineWidth = 4;
        infoLabel.OutlineColor = MenuTheme.Ink with { A = 0.85f };
        infoLabel.Rect.Stretch(12);
        // One InforText serves both the manager and the countdown, so they write to the same line
        // and the later message replaces the earlier one.
        var inforText = info.AddComponent<InforText>();
        inforText.uiText = infoLabel;
        game.InfoText = inforText;
        // Stands on an object outside the canvas, so switching the playing display off does not
        // switch the timer off.
        var countdown = new SceneObject("CountdownTimer").AddComponent<CountdownTimer>();
        countdown.inforText = inforText;

        var hint = SceneTexts.Localize(UIFactory.Label(gamePlay, "HintText", "", 34), Table, "hint");
        hint.Color = MenuTheme.Light;
        hint.OutlineWidth = 3;
        hint.OutlineColor = MenuTheme.Ink with { A = 0.8f };
        hint.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(1000, 56), new Vector2(0.5f, 0));

        // The result screen, back to the main menu.
        var result = UIFactory.Panel(canvas, "UI Result Game", new Color(0.02f, 0.04f, 0.09f, 0.55f), ImageShape.Rectangle, 0);
        result.Rect.Stretch();
        var resultGame = result.AddComponent<UIResultGame>();
        // Set here so that the result screen's button and the match menu's leave button, which
        // share _BackToMenu, go to the same scene.
        resultGame.menuSceneName = MainMenuScene.Name;
        game.uiResultGame = resultGame;
        var card = MenuParts.Card(result, "ResultCard", new Vector2(900, 460));
        var title = SceneTexts.Localize(UIFactory.Label(card, "ResultTitle", "", 58), Table, "fullTime");
        title.Bold = true;
        title.Color = MenuTheme.Primary;
        title.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(840, 80), new Vector2(0.5f, 1));
        var line = UIFactory.Label(card, "winnerIsText", "", 48);
        line.Bold = true;
        line.Color = MenuTheme.Light;
        line.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -160), new Vector2(840, 80), new Vector2(0.5f, 1));
        // Left empty and without a table key, as the winner is known only at the end; the manager
        // gets the label to write to.
        game.winnerIsText = line;
        var back = UIFactory.Button(card, "BackToMenuButton", "", MenuTheme.Primary, MenuTheme.Ink, MenuTheme.ButtonFont);
        // The button is made with an empty caption and its child label is bound to the key
        // afterwards, so the caption follows the locale.
        SceneTexts.Localize(back.GetComponentInChildren<TextLabel>()!, Table, "menu");
        back.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(520, 84), new Vector2(0.5f, 0));
        back.GetComponent<Image>()!.CornerRadius = 22;
        back.GetComponentInChildren<TextLabel>()!.Bold = true;
        back.AddComponent<ButtonHoverScale>();
        back.Clicked.Add(resultGame._BackToMenu);
        back.AddComponent<CancelButton>();

        // Built under the playing display, which the result screen takes down, card and all.
        BuildMatchMenu(gamePlay, resultGame);
    }

    /// <summary>The small menu button at the top right and the card it opens: resume, or back to the main menu out of the room.</summary>
    private static void BuildMatchMenu(UIRect gamePlay, UIResultGame result)
    {
        // The component lives on gamePlay, not on the panel it controls: the panel starts
        // inactive, and the menu has to be there to open it.
        var menu = gamePlay.AddComponent<MatchMenu>();
        var open = MenuParts.PauseGlyph(gamePlay, "MatchMenuButton", new Vector2(1, 1), new Vector2(-40, -40), 92);
        open.Clicked.Add(menu.Open);
        menu.menuButton = open.SceneObject;

        // Stretched over the whole display, so the dimming covers the match as well as the card's
        // surroundings.
        var shade = UIFactory.Panel(gamePlay, "MatchMenuPanel", new Color(0.02f, 0.04f, 0.09f, 0.45f), ImageShape.Rectangle, 0);
        shade.Rect.Stretch();
        var card = MenuParts.Card(shade, "MatchMenuCard", new Vector2(760, 500));
        var title = SceneTexts.Localize(UIFactory.Label(card, "MatchMenuTitle", "", 58), Table, "matchMenu");
        title.Bold = true;
        title.Color = MenuTheme.Light;
        title.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(700, 80), new Vector2(0.5f, 1));
        var note = SceneTexts.Localize(UIFactory.Label(card, "MatchMenuNote", "", 32), Table, "goesOn");
        note.Color = MenuTheme.Muted;
        note.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -130), new Vector2(660, 96), new Vector2(0.5f, 1));

        // Two buttons and their gap fill this height exactly: 78 + 14 + 78 = 170.
        var buttons = UIFactory.Element(card, "MatchMenuButtons").Place(new Vector2(0.5f, 0), new Vector2(0, 44), new Vector2(520, 170), new Vector2(0.5f, 0));
        var column = buttons.AddComponent<VerticalLayout>();
        column.Spacing = 14;
        // The flag goes with the panel being inactive at first, as on the offline pause card's
        // resume button.
        CardButton(buttons, "ResumeButton", "resume", MenuTheme.Primary, menu.Resume).AddComponent<CancelButton>().AnswersWhenHidden = true;
        // Leaving the scene leaves the room, as the result screen's way back does.
        CardButton(buttons, "LeaveMatchButton", "menu", MenuTheme.Secondary, result._BackToMenu);
        // Hidden only after the card is complete; menu then receives the inactive object and can
        // activate it through that reference.
        shade.SceneObject.SetActive(false);
        menu.menuPanel = shade.SceneObject;
    }

    /// <summary>
    /// Like the offline ResultButton, but with the text colour fixed to Ink, so pass a background
    /// on which dark text can be read.
    /// </summary>
    private static Button CardButton(UIRect parent, string name, string key, Color color, Action onClick)
    {
        var button = UIFactory.Button(parent, name, "", color, MenuTheme.Ink, MenuTheme.ButtonFont);
        // This 78 is what the button column's height of 170 is worked out from.
        button.Rect.SizeDelta = new Vector2(0, 78);
        button.GetComponent<Image>()!.CornerRadius = 22;
        var label = button.GetComponentInChildren<TextLabel>()!;
        label.Bold = true;
        SceneTexts.Localize(label, Table, key);
        button.Clicked.Add(onClick);
        button.AddComponent<ButtonHoverScale>();
        return button;
    }

    /// <summary>The overview row: the player's colour behind name, score and balls left; kept hidden as the template.</summary>
    private static SceneObject OverviewRow(UIRect parent)
    {
        var row = UIFactory.Panel(parent, "PlayerOverviewEntry", Color.Black, ImageShape.Rounded, 20);
        row.RaycastTarget = false;
        row.Rect.SizeDelta = new Vector2(620, 88);
        var entry = row.AddComponent<PlayerOverviewEntry>();
        // The entry gets the row's own panel, so the player's colour can replace the black set
        // above.
        entry.bgText = row;
        var shade = UIFactory.Panel(row, "Shade", new Color(0.02f, 0.04f, 0.09f, 0.55f), ImageShape.Rounded, 16);
        shade.RaycastTarget = false;
        // The margin of 6 leaves a rim of the full player colour, while the half-transparent shade
        // darkens the middle enough for light text.
        shade.Rect.Stretch(6);
        // The three columns must fit the row's 620: they cover 24 to 244, 254 to 444 and 454 to
        // 604, leaving gaps of 10 and 16 free at the right. Widening one means shifting those
        // after it.
        entry.uiText = Text(row, "uiText", new Vector2(24, 0), 220, TextAlign.Left, MenuTheme.Light);
        entry.scoreText = Text(row, "scoreText", new Vector2(254, 0), 190, TextAlign.Left, MenuTheme.Primary);
        entry.liveText = Text(row, "liveText", new Vector2(454, 0), 150, TextAlign.Left, MenuTheme.Light);
        row.SceneObject.SetActive(false);
        return row.SceneObject;
    }

    /// <summary>
    /// Anchor and pivot are both the middle of the left edge, so position.X is the text's left edge
    /// and a Y of 0 centres it in the row. The height of 60 stays inside the row's 88.
    /// </summary>
    private static TextLabel Text(Component row, string name, Vector2 position, float width, TextAlign align, Color color)
    {
        var label = UIFactory.Label(row, name, "", 34, align);
        label.Bold = true;
        label.Color = color;
        label.Rect.Place(new Vector2(0, 0.5f), position, new Vector2(width, 60), new Vector2(0, 0.5f));
        return label;
    }
}
