/*
 * Lays out the main menu on one canvas and wires its buttons to handlers on two components of that
 * canvas, MainMenuScreen and SoundSettingsPanel. Build fills the text table, creates the screen
 * component, then adds title, card, hint and toast, handing the screen the parts it works with
 * later. The private helpers style the repeated controls and bind their labels to text keys. The
 * sound dialog is built last and left switched off.
 */
using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Localization;
using ZizuziVedi.Engine.UI;
using ZizuziVedi.Game.Frontend;

namespace ZizuziVedi.Game.Scenes;

/// <summary>The main menu's interface: title, the card of destinations, the language toggle and the toast.</summary>
public static class MainMenuUi
{
    public static void Build()
    {
        // The table is filled for the current language before the first label below is bound to it
        // by key.
        MainMenuScreen.FillTable(LocalizationSettings.Current);
        var langObject = new SceneObject("Lang");
        langObject.AddComponent<Lang>();
        langObject.AddComponent<LangPreference>();
        SceneAudio.Build(AudioController.MusicIn.MainMenu);

        var canvas = UIFactory.Canvas("Canvas");
        // The screen component must exist before the buttons, because their click handlers are its
        // methods and the parts are stored in its fields as they are made.
        var screen = canvas.AddComponent<MainMenuScreen>();

        // Title, top left.
        var titleBlock = UIFactory.Element(canvas, "TitleBlock").Place(new Vector2(0, 1), new Vector2(120, -70), new Vector2(1000, 220));
        screen.Title = titleBlock;
        screen.TitleGroup = titleBlock.AddComponent<CanvasGroup>();
        var title = UIFactory.Label(titleBlock, "Title", "ZizuziVedi", 116, TextAlign.TopLeft);
        title.Bold = true;
        title.Color = MenuTheme.Light;
        title.OutlineWidth = 5;
        // The with expression copies the theme's ink and changes only the alpha, so the shared
        // theme colour keeps its own value.
        title.OutlineColor = MenuTheme.Ink with { A = 0.9f };
        title.ShadowOffset = new Vector2(0, 8);
        title.ShadowColor = new Color(0, 0, 0, 0.35f);
        title.Rect.Place(new Vector2(0, 1), new Vector2(150, 0), new Vector2(1000, 140));
        var emblem = UIFactory.Element(titleBlock, "Emblem").Place(new Vector2(0, 1), new Vector2(0, -8), new Vector2(128, 128));
        emblem.AddComponent<Image>().Texture = MenuArt.Ball();
        var subtitle = Localized(UIFactory.Label(titleBlock, "Subtitle", "", 40, TextAlign.TopLeft), "subtitle");
        subtitle.Color = MenuTheme.Light;
        subtitle.ShadowOffset = new Vector2(0, 3);
        subtitle.Rect.Place(new Vector2(0, 1), new Vector2(6, -140), new Vector2(1000, 56));

        // The card of destinations, left.
        var card = UIFactory.Panel(canvas, "MenuCard", MenuTheme.Card, ImageShape.Rounded, 30);
        card.BorderWidth = 2;
        card.BorderColor = MenuTheme.CardBorder;
        // The height starts at 0 because FitContent below lets the column size the card from its
        // rows. With the pivot halfway up the left edge, the card grows equally upwards and
        // downwards as rows are added, and its left edge stays 120 units in.
        card.Rect.Place(new Vector2(0, 0.5f), new Vector2(120, -150), new Vector2(540, 0), pivot: new Vector2(0, 0.5f));
        var column = card.AddComponent<VerticalLayout>();
        column.Spacing = 12;
        column.PaddingLeft = column.PaddingRight = column.PaddingTop = column.PaddingBottom = 28;
        column.FitContent = true;
        screen.Card = card.Rect;

        // The order of these calls is the order of the rows in the card and also of the screen's
        // Entrance list, since Destination adds to both. Moving a call moves the button in both
        // places.
        Destination(screen, card, "SingleplayerButton", "offline", MenuTheme.Primary, screen._Singleplayer);
        Destination(screen, card, "LoadLobbyButton", "lobby", MenuTheme.Secondary, screen._LoadLobby);
        Destination(screen, card, "BasketballButton", "basketball", MenuTheme.Secondary, screen._Basketball);
        Destination(screen, card, "KeeperDemoButton", "keeper", MenuTheme.Secondary, screen._KeeperDemo);
        Destination(screen, card, "LeaderboardButton", "leaderboard", MenuTheme.Secondary, screen._Leaderboard);
        Destination(screen, card, "CloudSaveButton", "cloud", MenuTheme.Secondary, screen._CloudSave);

        var row = UIFactory.Element(card, "LanguageRow");
        row.SizeDelta = new Vector2(0, MenuTheme.ButtonHeight);
        var rowLayout = row.AddComponent<HorizontalLayout>();
        rowLayout.Spacing = 12;
        var caption = Localized(UIFactory.Label(row, "LanguageCaption", "", 32, TextAlign.Left), "language");
        caption.Color = MenuTheme.Muted;
        caption.Rect.SizeDelta = new Vector2(144, 0);
        screen.EnglishButton = Toggle(row, "EnglishButton", "English", screen._English);
        screen.ChineseButton = Toggle(row, "ChineseButton", "中文", screen._Chinese);
        // The language row is not made by Destination, so it joins the Entrance list by hand, here
        // between cloud save and quit to match its place in the card.
        screen.Entrance.Add(row);

        var quit = Destination(screen, card, "QuitButton", "quit", MenuTheme.Danger, screen._Quit);
        // Destination gives its labels the ink colour; this one is changed to light to stand out
        // on the danger colour.
        quit.GetComponentInChildren<TextLabel>()!.Color = MenuTheme.Light;

        // Hint, bottom right, and the toast, bottom centre.
        var hint = Localized(UIFactory.Label(canvas, "Hint", "", 30, TextAlign.BottomRight), "hint");
        hint.Color = MenuTheme.Light;
        hint.ShadowOffset = new Vector2(0, 2);
        hint.Rect.Place(new Vector2(1, 0), new Vector2(-60, 50), new Vector2(900, 50));

        var toast = Toast.Build(canvas, 120, new Vector2(520, 80));
        screen.Toast = toast;

        BuildSoundPanel(canvas); // last, so it covers everything else
    }

    /// <summary>
    /// Builds the round sound button and the dialog it opens. The settings component sits on the
    /// canvas, outside the root that is switched off, so it stays active while the dialog is hidden
    /// and can answer the button's click.
    /// </summary>
    private static void BuildSoundPanel(Canvas canvas)
    {
        var settings = canvas.AddComponent<SoundSettingsPanel>();
        var open = UIFactory.Button(canvas, "SoundButton", "♪", MenuTheme.Card, MenuTheme.Light, 46);
        open.GetComponent<Image>()!.Shape = ImageShape.Circle;
        open.GetComponent<Image>()!.BorderWidth = 2;
        open.GetComponent<Image>()!.BorderColor = MenuTheme.CardBorder;
        open.Rect.Place(new Vector2(1, 1), new Vector2(-60, -60), new Vector2(96, 96));
        open.AddComponent<ButtonHoverScale>();
        open.Clicked.Add(settings._Sound);

        var root = UIFactory.Element(canvas, "SoundPanelRoot").Stretch();
        settings.root = root.SceneObject;
        // The backdrop is added before the panel so that it is drawn behind it. It is stretched
        // over the whole root, dimming the menu around the dialog.
        var backdrop = UIFactory.Panel(root, "Backdrop", new Color(0, 0, 0, 0.45f), ImageShape.Rectangle);
        backdrop.Rect.Stretch();
        backdrop.AddComponent<CanvasGroup>();
        settings.backdropFade = backdrop.AddComponent<UITweenFade>();
        settings.backdropFade.duration = 0.2f;

        var panel = UIFactory.Panel(root, "SoundPanel", MenuTheme.Card with { A = 0.95f }, ImageShape.Rounded, 30);
        panel.BorderWidth = 2;
        panel.BorderColor = MenuTheme.CardBorder;
        panel.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 420));
        settings.openTween = panel.AddComponent<UITweenScale>();
        settings.openTween.ease = Engine.Tweening.Ease.OutBack;
        settings.openTween.duration = 0.3f;

        var title = Localized(UIFactory.Label(panel, "SoundTitle", "", 48, TextAlign.Center), "sound");
        title.Bold = true;
        title.Color = MenuTheme.Light;
        title.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(600, 70), pivot: new Vector2(0.5f, 1));
        // The last argument is the row's height relative to the panel's middle. The captions are
        // 60 high, so they span 10 to 70 and -90 to -30, leaving a gap of 40 between them. The
        // title ends at 110, since the panel's top is at 210 and the title hangs 30 below it and
        // is 70 high.
        settings.musicSlider = VolumeRow(panel, "MusicVolume", "music", 40);
        settings.effectsSlider = VolumeRow(panel, "EffectsVolume", "effects", -60);

        var done = UIFactory.Button(panel, "CloseSoundButton", "", MenuTheme.Primary, MenuTheme.Ink, MenuTheme.ButtonFont);
        done.GetComponent<Image>()!.CornerRadius = 20;
        done.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(260, MenuTheme.ButtonHeight), pivot: new Vector2(0.5f, 0));
        var doneLabel = done.GetComponentInChildren<TextLabel>()!;
        doneLabel.Bold = true;
        Localized(doneLabel, "done");
        done.AddComponent<ButtonHoverScale>();
        done.Clicked.Add(settings._CloseSound);
        done.AddComponent<CancelButton>();
        // Switched off only after the tweens, sliders and handlers are in place, so the menu
        // starts with the dialog closed.
        root.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Builds one caption and slider pair and returns the slider for the settings component to
    /// keep. In the panel, 720 wide, the caption runs from 50 to 250 and the slider, pinned to the
    /// right edge, from 280 to 660, so a caption wider than 200 has only 30 units to spare before
    /// the bar.
    /// </summary>
    private static Slider VolumeRow(Component panel, string name, string key, float y)
    {
        var caption = Localized(UIFactory.Label(panel, name + "Caption", "", 34, TextAlign.Left), key);
        caption.Color = MenuTheme.Light;
        caption.Rect.Place(new Vector2(0, 0.5f), new Vector2(50, y), new Vector2(200, 60), pivot: new Vector2(0, 0.5f));
        var slider = UIFactory.Slider(panel, name, new Color(1, 1, 1, 0.18f), MenuTheme.Selected, MenuTheme.Light);
        slider.Rect.Place(new Vector2(1, 0.5f), new Vector2(-60, y), new Vector2(380, 24), pivot: new Vector2(1, 0.5f));
        // The handle is larger than the bar, 44 against 24, which gives the pointer more to grab.
        slider.HandleRect!.SizeDelta = new System.Numerics.Vector2(44, 44);
        return slider;
    }

    /// <summary>
    /// Binds a label to a key of the menu's table and returns a label, so a call can wrap the
    /// creation of the label in one expression.
    /// </summary>
    private static TextLabel Localized(TextLabel label, string key) => SceneTexts.Localize(label, MainMenuScreen.Table, key);

    /// <summary>
    /// Makes one full-width row of the card. The width is left at 0 for the card's column to set,
    /// and the caption is created empty because its text comes from the key. The button is returned
    /// for callers that restyle it, as quit does.
    /// </summary>
    private static Button Destination(MainMenuScreen screen, Component card, string name, string key, Color color, Action onClick)
    {
        var button = UIFactory.Button(card, name, "", color, MenuTheme.Ink, MenuTheme.ButtonFont);
        button.Rect.SizeDelta = new Vector2(0, MenuTheme.ButtonHeight);
        button.GetComponent<Image>()!.CornerRadius = 20;
        var label = button.GetComponentInChildren<TextLabel>()!;
        label.Bold = true;
        Localized(label, key);
        button.Clicked.Add(onClick);
        button.AddComponent<ButtonHoverScale>();
        screen.Entrance.Add(button.Rect);
        return button;
    }

    /// <summary>
    /// Makes one language button. Its text is fixed rather than bound to a key, so each language
    /// keeps its own name whichever one is active. It starts in the unselected colour, and the
    /// height of 0 is left to the row's layout. It does not join the Entrance list, because the row
    /// that holds it does.
    /// </summary>
    private static Button Toggle(Component row, string name, string text, Action onClick)
    {
        var button = UIFactory.Button(row, name, text, MenuTheme.Unselected, MenuTheme.Light, 34);
        button.Rect.SizeDelta = new Vector2(162, 0);
        button.GetComponent<Image>()!.CornerRadius = 20;
        button.GetComponentInChildren<TextLabel>()!.Bold = true;
        button.Clicked.Add(onClick);
        button.AddComponent<ButtonHoverScale>();
        return button;
    }
}
