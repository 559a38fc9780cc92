/*
 * Builds the offline match's canvas in code and joins it to the SoccerOff passed in. The scene
 * calls Build after it has created that component, because Build writes scoreObj and resultText on
 * it and takes its restart, lobby and quit methods as click handlers. The fixed texts go into one
 * table first and are then bound to labels by key through Localized. Chip and ResultButton make
 * the repeated pieces. Pausing runs on a separate path: the pause and resume buttons call
 * MatchPause, which holds the PauseMenu that is given the card, its two heights and the slide
 * time.
 */
using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.UI;
using ZizuziVedi.Game.Frontend;
using ZizuziVedi.Game.OfflineMatch;

namespace ZizuziVedi.Game.Scenes;

/// <summary>The offline match's interface: the score and clock bar, the kicking hint, the start menu and the result screen.</summary>
public static class SoccerOfflineUi
{
    /// <summary>
    /// FillTable writes under this name and Localized binds labels under it, so both sides have to
    /// keep using the constant.
    /// </summary>
    public const string Table = "OfflineMatch";

    /// <summary>The match's fixed texts in English and Chinese; the labels follow the selected locale.</summary>
    public static void FillTable() => SceneTexts.Fill(Table,
        ("hint", "Swipe up over the ball to shoot", "在足球上向上滑动射门"),
        ("ready", "Get ready!", "准备！"),
        ("paused", "Paused", "暂停"),
        ("resume", "Resume", "继续"),
        ("menu", "Main menu", "主菜单"),
        ("fullTime", "Full time!", "比赛结束！"),
        ("again", "Play again", "再来一局"),
        ("quit", "Quit", "退出"));

    /// <summary>
    /// The key must be one of those in FillTable; it is a plain string, so the compiler does not
    /// catch a misspelt one.
    /// </summary>
    private static TextLabel Localized(TextLabel label, string key) => SceneTexts.Localize(label, Table, key);

    public static void Build(SoccerOff match)
    {
        // Filled before the first label below is bound to a key of the table.
        FillTable();
        var canvas = UIFactory.Canvas("Canvas");

        // The playing display: score on the left, clock on the right, hidden when the match ends.
        var hud = UIFactory.Element(canvas, "scoreObj");
        hud.Stretch();
        // The whole bar is handed over as one object, so switching it off takes the score, the
        // clock and the pause button down together.
        match.scoreObj = hud.SceneObject;
        Chip(hud, "Score", new Vector2(0, 1), new Vector2(60, -50), new Vector2(0, 1));
        // Anchor and pivot are both the top right corner, so the chip's right edge lies 170 in
        // from the screen's edge. That keeps the corner free for the pause button, placed 60 in.
        // The rect is kept because the pause menu needs it as timeRect.
        var timeChip = Chip(hud, "time left", new Vector2(1, 1), new Vector2(-170, -50), new Vector2(1, 1));
        var pauseButton = MenuParts.PauseGlyph(hud, "PauseButton", new Vector2(1, 1), new Vector2(-60, -50), 92);

        // The hint: a fingertip sliding up from the ball, with a line of text.
        var hint = UIFactory.Element(canvas, "HowToShot").Place(new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(700, 420), new Vector2(0.5f, 0));
        var track = UIFactory.Panel(hint, "Track", new Color(1f, 1f, 1f, 0.16f), ImageShape.Rounded, 18);
        // The drawing lies where the player swipes, so the track, the finger and both groups are
        // taken out of pointer handling; otherwise the hint could catch the swipe it explains.
        track.RaycastTarget = false;
        track.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(36, 300), new Vector2(0.5f, 0));
        var finger = UIFactory.Panel(hint, "Finger", new Color(1f, 1f, 1f, 0.95f), ImageShape.Circle);
        finger.RaycastTarget = false;
        finger.BorderWidth = 6;
        finger.BorderColor = MenuTheme.Primary;
        finger.Rect.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(84, 84), new Vector2(0.5f, 0.5f));
        // The finger has a group of its own besides the hint's, so its opacity can change without
        // touching the track or the text.
        var fingerGroup = finger.AddComponent<CanvasGroup>();
        fingerGroup.BlocksPointer = false;
        var hintText = Localized(UIFactory.Label(hint, "HintText", "", 36), "hint");
        hintText.Color = MenuTheme.Light;
        hintText.OutlineWidth = 3;
        hintText.OutlineColor = MenuTheme.Ink with { A = 0.8f };
        // Under the ball, clear of the goal.
        hintText.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, -100), new Vector2(900, 60), new Vector2(0.5f, 0));
        var hintGroup = hint.AddComponent<CanvasGroup>();
        hintGroup.BlocksPointer = false;
        var animation = hint.AddComponent<SwipeHint>();
        animation.Finger = finger.Rect;
        animation.FingerGroup = fingerGroup;
        // The track stands 40 above the hint's bottom and is 300 high, so it runs from 40 to 340.
        // The finger is pivoted at its centre, and its centre travels from 40 to 320, a stroke of
        // 280 that ends 20 short of the track's top. Move these two points along with the track.
        animation.From = new Vector2(0, 40);
        animation.To = new Vector2(0, 320);

        // The start menu: taken down as soon as the match starts.
        var start = UIFactory.Panel(canvas, "Start menu", MenuTheme.Card, ImageShape.Rounded, 30);
        start.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 200));
        var ready = Localized(UIFactory.Label(start, "ReadyText", "", 64), "ready");
        ready.Bold = true;
        ready.Color = MenuTheme.Light;
        ready.Rect.Stretch(10);

        // The pause panel: slides down from above the screen; the match stands still meanwhile.
        var pausePanel = UIFactory.Element(canvas, "PausePanel");
        pausePanel.Stretch();
        var shade = UIFactory.Panel(pausePanel, "PauseShade", new Color(0.02f, 0.04f, 0.09f, 0.45f), ImageShape.Rectangle, 0);
        shade.Rect.Stretch();
        var pauseCard = MenuParts.Card(pausePanel, "PauseCard", new Vector2(640, 420));
        // Must equal topPosY below: the card waits at the height that the pause menu is told is
        // its upper position.
        pauseCard.Rect.AnchoredY = 1100;
        var pausedTitle = Localized(UIFactory.Label(pauseCard, "PausedTitle", "", 60), "paused");
        pausedTitle.Bold = true;
        pausedTitle.Color = MenuTheme.Light;
        pausedTitle.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(600, 80), new Vector2(0.5f, 1));
        // The height fits two buttons exactly: 78 + 14 + 78 = 170. Another button needs another
        // 92.
        var pauseButtons = UIFactory.Element(pauseCard, "PauseButtons").Place(new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(520, 170), new Vector2(0.5f, 0));
        var pauseColumn = pauseButtons.AddComponent<VerticalLayout>();
        pauseColumn.Spacing = 14;

        // The pause components sit on an object of their own, not on the panel, because the panel
        // is switched off at the end of this block and would take them with it.
        var pauseMenu = new SceneObject("PauseMenu").AddComponent<PauseMenu>();
        pauseMenu.pauseMenu = pausePanel.SceneObject;
        pauseMenu.pausePanelRect = pauseCard.Rect;
        pauseMenu.topPosY = 1100;
        pauseMenu.middlePosY = 0;
        pauseMenu.tweenDuration = 0.35f;
        pauseMenu.timeRect = timeChip;
        pauseMenu.pauseButton = pauseButton.Rect;
        var pause = pauseMenu.AddComponent<MatchPause>();
        pause.menu = pauseMenu;
        // The click goes to MatchPause and not straight to PauseMenu, so that stopping the match
        // and moving the card stay one action.
        pauseButton.Clicked.Add(pause.Pause);
        // The flag is set here because this button sits in a panel that starts inactive; the
        // result screen's cancel button keeps the default.
        ResultButton(pauseButtons, "ResumeButton", "resume", MenuTheme.Primary, MenuTheme.Ink, pause.Resume).AddComponent<CancelButton>().AnswersWhenHidden = true;
        ResultButton(pauseButtons, "GotoLobbyButton", "menu", MenuTheme.Secondary, MenuTheme.Ink, match._GotoLobby);
        // Switched off last, once its children are built and wired. The reference held by
        // pauseMenu is to this same object, so it can still be switched on.
        pausePanel.SceneObject.SetActive(false);

        // The result screen.
        var result = UIFactory.Panel(canvas, "UI Result Game", new Color(0.02f, 0.04f, 0.09f, 0.55f), ImageShape.Rectangle, 0);
        result.Rect.Stretch();
        var card = MenuParts.Card(result, "ResultCard", new Vector2(760, 560));
        var title = Localized(UIFactory.Label(card, "ResultTitle", "", 58), "fullTime");
        title.Bold = true;
        title.Color = MenuTheme.Primary;
        title.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(700, 80), new Vector2(0.5f, 1));
        // Starts empty and has no table key, unlike the title: the text depends on the match,
        // which receives the label as resultText.
        var line = UIFactory.Label(card, "ResultText", "", 52);
        line.Color = MenuTheme.Light;
        line.Bold = true;
        line.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(700, 80), new Vector2(0.5f, 1));
        match.resultText = line;

        // Three buttons and two gaps take 3 × 78 + 2 × 14 = 262 of the 270 available.
        var buttons = UIFactory.Element(card, "ResultButtons").Place(new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(600, 270), new Vector2(0.5f, 0));
        var column = buttons.AddComponent<VerticalLayout>();
        column.Spacing = 14;
        ResultButton(buttons, "RestartGameButton", "again", MenuTheme.Primary, MenuTheme.Ink, match.restartGame);
        ResultButton(buttons, "GotoLobbyButton", "menu", MenuTheme.Secondary, MenuTheme.Ink, match._GotoLobby).AddComponent<CancelButton>();
        ResultButton(buttons, "QuitGameButton", "quit", MenuTheme.Danger, MenuTheme.Light, match.quitGame);

        // Why the match started, when the lobby sent the player here instead of an online match.
        canvas.AddComponent<PendingNoticeToast>().toast = Toast.Build(canvas, 40, new Vector2(1100, 84), seconds: 4f);
    }

    /// <summary>
    /// Returns the panel's rect, not the label, since callers move the chip as a whole. The callers
    /// pass the same corner as anchor and pivot, which makes position the distance from that corner
    /// of the screen: (60, -50) is 60 in and 50 down.
    /// </summary>
    private static UIRect Chip(UIRect parent, string name, Vector2 anchor, Vector2 position, Vector2 pivot)
    {
        // The panel takes the suffix and the label keeps the bare name, so "Score" names the text
        // object and "Score chip" its background.
        var chip = UIFactory.Panel(parent, $"{name} chip", MenuTheme.Card, ImageShape.Rounded, 26);
        chip.RaycastTarget = false;
        chip.Rect.Place(anchor, position, new Vector2(420, 92), pivot);
        var label = UIFactory.Label(chip, name, "", 46);
        label.Bold = true;
        label.Color = MenuTheme.Light;
        label.Rect.Stretch(12);
        return chip.Rect;
    }

    /// <summary>
    /// Serves the pause card as well as the result card. The button is returned so that a caller
    /// can add to it, as the two cancel buttons do.
    /// </summary>
    private static Button ResultButton(UIRect parent, string name, string key, Color color, Color textColor, Action onClick)
    {
        var button = UIFactory.Button(parent, name, "", color, textColor, MenuTheme.ButtonFont);
        // The containers' heights are worked out from this 78, so changing it means resizing both
        // of them.
        button.Rect.SizeDelta = new Vector2(0, 78);
        button.GetComponent<Image>()!.CornerRadius = 22;
        // Relies on the factory giving the button an Image and a child label; without them these
        // lookups would fail with a null reference.
        var label = button.GetComponentInChildren<TextLabel>()!;
        label.Bold = true;
        Localized(label, key);
        button.Clicked.Add(onClick);
        button.AddComponent<ButtonHoverScale>();
        return button;
    }
}
