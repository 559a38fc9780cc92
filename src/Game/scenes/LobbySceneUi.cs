/*
 * Builds the lobby's interface and writes its objects into the fields of the LobbyMainPanel passed
 * in. Build fills the text table, makes the status chip, calls one method for each of the six
 * panels, hides five of them and adds the Escape handling, then makes the pop-up and the match's
 * loading panel. The panel methods share Card for the frame and Caption, Input and ActionButton
 * for the contents, which a vertical layout stacks in the order of creation. Button clicks lead
 * straight to the lobby's handlers, so this code decides how things look and what they call, not
 * what happens next.
 */
using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.UI;
using ZizuziVedi.Game.Frontend;
using ZizuziVedi.Game.OnlineMatch;

namespace ZizuziVedi.Game.Scenes;

/// <summary>
/// The lobby's interface: the status line, the six panels (login, selection, create room, join random, room
/// list, inside the room) with their row templates, the connection pop-up and the loading panel of the match.
/// Objects are named after the lobby's fields, buttons after their handlers.
/// </summary>
public static class LobbySceneUi
{
    /// <summary>
    /// Size of the six panels' cards. Card derives the heading (720 x 70) and the body (680 x 470)
    /// from it, and the room notice takes its width.
    /// </summary>
    private static readonly Vector2 CardSize = new(780, 640);

    public const string Table = "Lobby";

    /// <summary>The lobby's fixed texts in English and Chinese.</summary>
    private static void FillTable() => SceneTexts.Fill(Table,
            ("loginTitle", "Play online", "在线对战"),
            ("nameCaption", "Your name", "你的名字"),
            ("nameHint", "Player name", "玩家名字"),
            ("login", "Log in", "登录"),
            ("playOffline", "Play offline", "单机比赛"),
            ("mainMenu", "Main menu", "主菜单"),
            ("selectionTitle", "Find a match", "寻找比赛"),
            ("createRoom", "Create room", "创建房间"),
            ("joinRandom", "Join random room", "随机加入"),
            ("roomList", "Room list", "房间列表"),
            ("logout", "Log out", "退出登录"),
            ("createTitle", "Create a room", "创建房间"),
            ("roomNameCaption", "Room name", "房间名称"),
            ("roomNameHint", "Room name", "房间名称"),
            ("playersCaption", "Players (2 or 3)", "人数（2 或 3）"),
            ("create", "Create", "创建"),
            ("back", "Back", "返回"),
            ("joiningTitle", "Joining", "加入中"),
            ("roomListTitle", "Open rooms", "房间列表"),
            ("noRoom", "No open room yet", "暂无房间"),
            ("join", "Join", "加入"),
            ("insideTitle", "In the room", "房间内"),
            ("start", "Start match", "开始比赛"),
            ("leave", "Leave room", "离开房间"),
            ("kickOff", "Kick-off soon", "即将开球"));

    /// <summary>
    /// Expects the lobby's object to be inactive still, as its fields are filled step by step and
    /// are complete only when this returns.
    /// </summary>
    public static void Build(LobbyMainPanel lobby)
    {
        FillTable();
        var canvas = UIFactory.Canvas("Canvas");
        // Parent of the status chip and the six panels. The pop-up and the loading panel hang on
        // the canvas instead, so switching playPanel off does not hide them.
        var play = UIFactory.Element(canvas, "playPanel").Stretch();
        lobby.playPanel = play.SceneObject;

        // The connection status as a small chip at the top left, not a bare line over the stadium.
        var chip = UIFactory.Panel(play, "ConnectionStatusChip", MenuTheme.Ink with { A = 0.72f }, ImageShape.Rounded, 22);
        chip.RaycastTarget = false;
        chip.Rect.Place(new Vector2(0, 1), new Vector2(24, -24), new Vector2(640, 48), new Vector2(0, 1));
        var dot = UIFactory.Panel(chip, "ConnectionStatusDot", MenuTheme.Muted, ImageShape.Circle);
        dot.RaycastTarget = false;
        dot.Rect.Place(new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(18, 18), new Vector2(0, 0.5f));
        var status = UIFactory.Label(chip, "ConnectionStatusText", "", 24, TextAlign.Left);
        status.Color = MenuTheme.Muted;
        status.Wrap = false;
        // Begins 8 units after the dot (14 + 18 = 32) and ends at 630, within the chip's 640.
        status.Rect.Place(new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(590, 44), new Vector2(0, 0.5f));
        var top = play.AddComponent<LobbyTopPanel>();
        top.ConnectionStatusText = status;
        top.StatusChip = chip.SceneObject;
        top.StatusDot = dot;

        BuildLogin(lobby, play);
        BuildSelection(lobby, play);
        BuildCreateRoom(lobby, play);
        BuildJoinRandom(lobby, play);
        BuildRoomList(lobby, play);
        BuildInsideRoom(lobby, play);
        // The null-forgiving marks rely on the six calls above having set these fields. The login
        // panel is not switched off, so it is the one the lobby opens with.
        lobby.SelectionPanel!.SetActive(false);
        lobby.CreateRoomPanel!.SetActive(false);
        lobby.JoinRandomRoomPanel!.SetActive(false);
        lobby.RoomListPanel!.SetActive(false);
        lobby.InsideRoomPanel!.SetActive(false);
        // Must come after the panel methods, because it searches the finished panels for their
        // buttons.
        AnswerEscape(lobby);

        // Made after playPanel, so the pop-up is drawn over the panels, and the loading panel,
        // made last, over both.
        lobby.popUp = BuildPopUp(canvas, lobby);
        lobby.onlineLoadingScene = BuildLoadingPanel(canvas);
    }

    private static void BuildLogin(LobbyMainPanel lobby, UIRect play)
    {
        var (card, body) = Card(play, "LoginPanel", "loginTitle");
        lobby.LoginPanel = card.SceneObject;
        // The caption, the input and four gaps of 14 take 40 + 74 + 56 = 170 of the body's 470
        // units, which leaves 300 for the three buttons. Another control has to fit into that.
        Caption(body, "PlayerNameCaption", "nameCaption");
        lobby.PlayerNameInput = Input(body, "PlayerNameInput", "nameHint", OnlineText.MaxNameLength);
        ActionButton(body, "LoginButton", "login", MenuTheme.Primary, lobby.OnLoginButtonClicked);
        ActionButton(body, "PlayOfflineButton", "playOffline", MenuTheme.Secondary, lobby._PlayOffline);
        ActionButton(body, "BackHomeButton", "mainMenu", MenuTheme.Secondary, lobby.BackHome);
    }

    private static void BuildSelection(LobbyMainPanel lobby, UIRect play)
    {
        var (card, body) = Card(play, "SelectionPanel", "selectionTitle");
        lobby.SelectionPanel = card.SceneObject;
        // The panel is chosen by a string the compiler does not check. It matches the name
        // BuildCreateRoom gives its card, so keep the two equal when renaming.
        ActionButton(body, "OpenCreateRoomButton", "createRoom", MenuTheme.Primary, () => lobby.SetActivePanel("CreateRoomPanel"));
        ActionButton(body, "JoinRandomRoomButton", "joinRandom", MenuTheme.Primary, lobby.OnJoinRandomRoomButtonClicked);
        ActionButton(body, "RoomListButton", "roomList", MenuTheme.Secondary, lobby.OnRoomListButtonClicked);
        ActionButton(body, "LogoutButton", "logout", MenuTheme.Danger, lobby.OnLogoutButtonClick);
        ActionButton(body, "BackHomeButton", "mainMenu", MenuTheme.Secondary, lobby.BackHome);
    }

    private static void BuildCreateRoom(LobbyMainPanel lobby, UIRect play)
    {
        var (card, body) = Card(play, "CreateRoomPanel", "createTitle");
        lobby.CreateRoomPanel = card.SceneObject;
        Caption(body, "RoomNameCaption", "roomNameCaption");
        lobby.RoomNameInputField = Input(body, "RoomNameInputField", "roomNameHint", OnlineText.MaxNameLength);
        Caption(body, "MaxPlayersCaption", "playersCaption");
        // Without a placeholder key the field shows a plain 2 as its hint, which needs no
        // translation. The 3 limits the length of the text, not the number of players.
        lobby.MaxPlayersInputField = Input(body, "MaxPlayersInputField", null, 3);
        ActionButton(body, "CreateRoomButton", "create", MenuTheme.Primary, lobby.OnCreateRoomButtonClicked);
        ActionButton(body, "BackButton", "back", MenuTheme.Secondary, lobby.OnBackButtonClicked);
    }

    private static void BuildJoinRandom(LobbyMainPanel lobby, UIRect play)
    {
        var (card, body) = Card(play, "JoinRandomRoomPanel", "joiningTitle");
        lobby.JoinRandomRoomPanel = card.SceneObject;
        // Left empty and without a table key, since the lobby holds the label and its text is not
        // one of the fixed ones.
        var text = UIFactory.Label(body, "JoinRandomText", "", 34);
        text.Color = MenuTheme.Light;
        text.Rect.SizeDelta = new Vector2(0, 150);
        lobby.JoinRandomText = text;
        ActionButton(body, "BackButton", "back", MenuTheme.Secondary, lobby.OnBackButtonClicked);
    }

    private static void BuildRoomList(LobbyMainPanel lobby, UIRect play)
    {
        var (card, body) = Card(play, "RoomListPanel", "roomListTitle");
        lobby.RoomListPanel = card.SceneObject;
        var list = UIFactory.Element(body, "RoomListContent");
        // Room for four entries: 4 * 76 + 3 * 8 = 328.
        list.SizeDelta = new Vector2(0, 330);
        var column = list.AddComponent<VerticalLayout>();
        column.Spacing = 8;
        lobby.RoomListContent = list.SceneObject;
        // Sits inside the list, so while it is active it takes a place in the column like an
        // entry. That is why the lobby gets the object, to switch it.
        var none = SceneTexts.Localize(UIFactory.Label(list, "noRoom", "", 32), Table, "noRoom");
        none.Color = MenuTheme.Muted;
        none.Rect.SizeDelta = new Vector2(0, 70);
        lobby.noRoom = none.SceneObject;
        ActionButton(body, "BackButton", "back", MenuTheme.Secondary, lobby.OnBackButtonClicked);

        // The template hangs on the card, not on the list, so the column does not lay it out and
        // clearing the list's children would not remove it.
        var row = UIFactory.Panel(card, "RoomListEntry", MenuTheme.Unselected, ImageShape.Rounded, 18);
        row.Rect.SizeDelta = new Vector2(0, 76);
        var entry = row.AddComponent<RoomListEntry>();
        entry.RoomNameText = RowText(row, "RoomNameText", new Vector2(24, 0), 360, MenuTheme.Light);
        entry.RoomPlayersText = RowText(row, "RoomPlayersText", new Vector2(400, 0), 120, MenuTheme.Primary);
        var join = UIFactory.Button(row, "JoinRoomButton", "", MenuTheme.Primary, MenuTheme.Ink, 30);
        // The factory creates the button's label as a child, so it has to be looked up before it
        // can be tied to a key.
        SceneTexts.Localize(join.GetComponentInChildren<TextLabel>()!, Table, "join");
        join.Rect.Place(new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(180, 58), new Vector2(1, 0.5f));
        join.GetComponent<Image>()!.CornerRadius = 16;
        join.GetComponentInChildren<TextLabel>()!.Bold = true;
        entry.JoinRoomButton = join;
        // The template itself is not meant to be seen. A copy of an inactive object starts
        // inactive too, so it has to be switched on after it is made.
        row.SceneObject.SetActive(false);
        lobby.RoomListEntryTemplate = row.SceneObject;
    }

    private static void BuildInsideRoom(LobbyMainPanel lobby, UIRect play)
    {
        var (card, body) = Card(play, "InsideRoomPanel", "insideTitle");
        lobby.InsideRoomPanel = card.SceneObject;
        var list = UIFactory.Element(body, "PlayerListEntryContainer");
        // Three rows of 76 with a gap of 8 after each, for the largest room the create panel's
        // caption offers. A bigger room needs more height here.
        list.SizeDelta = new Vector2(0, 3 * 84);
        var column = list.AddComponent<VerticalLayout>();
        column.Spacing = 8;
        lobby.PlayerListEntryContainer = list.SceneObject;
        // The only action button whose return value is used: the lobby needs it later because the
        // button starts hidden.
        var start = ActionButton(body, "StartGameButton", "start", MenuTheme.Selected, lobby.OnStartGameButtonClicked);
        start.SceneObject.SetActive(false);
        lobby.StartGameButton = start;
        ActionButton(body, "LeaveGameButton", "leave", MenuTheme.Danger, lobby.OnLeaveGameButtonClicked);

        var loading = UIFactory.Element(card, "loading").Place(new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(600, 40), new Vector2(0.5f, 0));
        var loadingText = UIFactory.Label(loading, "LoadingText", "", 26);
        loadingText.Color = MenuTheme.Muted;
        loadingText.Rect.Stretch();
        lobby.loading = loading.SceneObject;

        var notice = UIFactory.Label(card, "RoomNoticeText", "", 30);
        notice.Color = MenuTheme.Primary;
        // The anchor is the card's bottom edge and the pivot the label's centre, so the notice
        // lies below the card, from 28 to 72 units under its edge.
        notice.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, -50), new Vector2(CardSize.X, 44), new Vector2(0.5f, 0.5f));
        notice.SceneObject.SetActive(false);
        lobby.RoomNoticeText = notice;

        var row = UIFactory.Panel(card, "PlayerListEntry", MenuTheme.Unselected, ImageShape.Rounded, 18);
        row.Rect.SizeDelta = new Vector2(0, 76);
        var entry = row.AddComponent<PlayerListEntry>();
        var swatch = UIFactory.Panel(row, "PlayerColorImage", Color.Black, ImageShape.Circle);
        swatch.RaycastTarget = false;
        swatch.BorderWidth = 3;
        swatch.BorderColor = MenuTheme.Light;
        swatch.Rect.Place(new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(46, 46), new Vector2(0, 0.5f));
        entry.PlayerColorImage = swatch;
        entry.PlayerNameText = RowText(row, "PlayerNameText", new Vector2(84, 0), 380, MenuTheme.Light);
        // The caption is picked once for the language in use at build time and is not tied to a
        // table key as the other buttons' captions are.
        var ready = UIFactory.Button(row, "PlayerReadyButton", Lang.Pick("Ready?", "准备好了吗？"), MenuTheme.Secondary, MenuTheme.Ink, 28);
        // Ends 80 units from the row's right edge. The ready mark covers 18 to 62 there, so the
        // two stay 18 apart; moving or widening one means checking the other.
        ready.Rect.Place(new Vector2(1, 0.5f), new Vector2(-80, 0), new Vector2(150, 54), new Vector2(1, 0.5f));
        ready.GetComponent<Image>()!.CornerRadius = 16;
        ready.GetComponentInChildren<TextLabel>()!.Bold = true;
        entry.PlayerReadyButton = ready;
        var mark = UIFactory.Panel(row, "PlayerReadyImage", MenuTheme.Selected, ImageShape.Circle);
        mark.RaycastTarget = false;
        mark.BorderWidth = 4;
        mark.BorderColor = MenuTheme.Light;
        mark.Rect.Place(new Vector2(1, 0.5f), new Vector2(-18, 0), new Vector2(44, 44), new Vector2(1, 0.5f));
        entry.PlayerReadyImage = mark; // switched off by the row until the player's ready flag arrives
        row.SceneObject.SetActive(false);
        lobby.PlayerListEntryTemplate = row.SceneObject;
    }

    /// <summary>
    /// Builds the connection pop-up as a full-screen root with a dimming background and a window on
    /// top. Both are children of the root, so switching the root off hides them together, and it is
    /// returned in that state.
    /// </summary>
    private static PopUpUi BuildPopUp(Canvas canvas, LobbyMainPanel lobby)
    {
        var root = UIFactory.Element(canvas, "PopUp").Stretch();
        var popUp = root.AddComponent<PopUpUi>();
        var bg = UIFactory.Panel(root, "PopUpBackground", new Color(0, 0, 0, 0.5f), ImageShape.Rectangle, 0);
        bg.Rect.Stretch();
        var window = UIFactory.Panel(root, "PopUpWindow", MenuTheme.Card with { A = 0.95f }, ImageShape.Rounded, 30);
        window.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 300));
        // Two separate tweens sit on the same window. The opening one keeps its component's
        // default values, while the closing one is set to shrink the window from full size to
        // nothing.
        popUp.openTween = window.AddComponent<UITweenScale>();
        popUp.closeTween = window.AddComponent<UITweenScale>();
        popUp.closeTween.startValue = 1;
        popUp.closeTween.targetValue = 0;
        var message = UIFactory.Label(window, "msgText", Lang.Pick(PopUpUi.OneDot, PopUpUi.OneDotChinese), 40);
        message.Color = MenuTheme.Light;
        message.Rect.Stretch(20);
        popUp.msgText = message;
        // A way out while the sign-in cannot be made: back to the lobby's panels (Escape too).
        var close = UIFactory.Button(window, "ClosePopUpButton", "✕", new Color(1, 1, 1, 0.16f), MenuTheme.Light, 36);
        close.Rect.Place(new Vector2(1, 1), new Vector2(-18, -18), new Vector2(64, 64), new Vector2(1, 1));
        close.GetComponent<Image>()!.Shape = ImageShape.Circle;
        // Added by hand because AnswerEscape searches only the six panels, and the pop-up is not
        // inside any of them.
        close.AddComponent<CancelButton>();
        close.Clicked.Add(lobby.ClosePopUp);
        popUp.bg = bg.SceneObject;
        root.SceneObject.SetActive(false);
        return popUp;
    }

    /// <summary>
    /// Lays out the same bar, colours and percentage label as the Loading scene, but as an inactive
    /// panel over the lobby with a localized title. It is returned as a scene object, so the lobby
    /// can switch the panel with its OnlineLoadingScene component as a whole.
    /// </summary>
    private static SceneObject BuildLoadingPanel(Canvas canvas)
    {
        var panel = UIFactory.Panel(canvas, "OnlineLoadingScene", Color.FromHex("#0E1A33"), ImageShape.Rectangle, 0);
        panel.Rect.Stretch();
        var title = SceneTexts.Localize(UIFactory.Label(panel, "LoadingTitle", "", 80), Table, "kickOff");
        title.Bold = true;
        title.Color = MenuTheme.Light;
        title.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(1200, 120));
        var slider = UIFactory.Slider(panel, "LoadingBar", new Color(1f, 1f, 1f, 0.15f), MenuTheme.Primary, new Color(1f, 1f, 1f, 0f));
        slider.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(900, 28));
        slider.Interactable = false;
        var text = UIFactory.Label(panel, "LoadingText", "0%", 44);
        text.Color = MenuTheme.Light;
        text.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -130), new Vector2(500, 60));
        var loading = panel.AddComponent<OnlineLoadingScene>();
        loading.slider = slider;
        loading.loadText = text;
        panel.SceneObject.SetActive(false);
        return panel.SceneObject;
    }

    /// <summary>
    /// Makes the frame the six panels share and returns two parts. The caller keeps the card as the
    /// panel to show or hide and adds its controls to the body. Children put directly on the card,
    /// such as the row templates and the room notice, stay out of the body's column.
    /// </summary>
    private static (Image Card, UIRect Body) Card(UIRect parent, string name, string titleKey)
    {
        var card = UIFactory.Panel(parent, name, MenuTheme.Card, ImageShape.Rounded, 34);
        card.BorderWidth = 2;
        card.BorderColor = MenuTheme.CardBorder;
        card.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -20), CardSize);
        var heading = SceneTexts.Localize(UIFactory.Label(card, name + "Title", "", 52), Table, titleKey);
        heading.Bold = true;
        heading.Color = MenuTheme.Primary;
        // Ends at 36 + 70 = 106, so 24 units stay free before the body begins at 130. The body's
        // height, 640 - 170 = 470, then leaves 40 free at the bottom.
        heading.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -36), new Vector2(CardSize.X - 60, 70), new Vector2(0.5f, 1));
        var body = UIFactory.Element(card, name + "Body")
            .Place(new Vector2(0.5f, 1), new Vector2(0, -130), new Vector2(CardSize.X - 100, CardSize.Y - 170), new Vector2(0.5f, 1));
        var column = body.AddComponent<VerticalLayout>();
        column.Spacing = 14;
        return (card, body);
    }

    private static void Caption(UIRect body, string name, string key)
    {
        var caption = SceneTexts.Localize(UIFactory.Label(body, name, "", 30, TextAlign.Left), Table, key);
        caption.Color = MenuTheme.Muted;
        // Only the height is given; the zero width leaves the width to the body's vertical layout.
        // Input and ActionButton do the same.
        caption.Rect.SizeDelta = new Vector2(0, 40);
    }

    /// <summary>
    /// With a placeholder key the hint starts empty and is filled from the table; with null it is
    /// the fixed text 2. The caller stores the returned field in the lobby so that what was typed
    /// can be read.
    /// </summary>
    private static InputField Input(UIRect body, string name, string? placeholderKey, int maxLength)
    {
        var input = UIFactory.InputField(body, name, placeholderKey == null ? "2" : "", MenuTheme.Secondary, MenuTheme.Ink, 36);
        if (placeholderKey != null && input.PlaceholderLabel != null) SceneTexts.Localize(input.PlaceholderLabel, Table, placeholderKey);
        input.Rect.SizeDelta = new Vector2(0, 74);
        input.MaxLength = maxLength;
        return input;
    }

    private static Button ActionButton(UIRect body, string name, string key, Color color, Action onClick)
    {
        // Colours are compared by value: a button in the danger colour gets light text, and one in
        // another colour gets dark text. A new dark button colour needs its own case here.
        var textColor = color == MenuTheme.Danger ? MenuTheme.Light : MenuTheme.Ink;
        var button = UIFactory.Button(body, name, "", color, textColor, MenuTheme.ButtonFont);
        SceneTexts.Localize(button.GetComponentInChildren<TextLabel>()!, Table, key);
        button.Rect.SizeDelta = new Vector2(0, MenuTheme.ButtonHeight);
        button.GetComponent<Image>()!.CornerRadius = 20;
        button.GetComponentInChildren<TextLabel>()!.Bold = true;
        button.Clicked.Add(onClick);
        button.AddComponent<ButtonHoverScale>();
        return button;
    }

    /// <summary>Escape goes back a panel: to the main menu from login and selection, to the selection from the
    /// room panels, out of the room from inside it.</summary>
    private static void AnswerEscape(LobbyMainPanel lobby)
    {
        // The six panel fields must be set by now, since a null entry would fail in the loop
        // below.
        SceneObject[] panels = [lobby.LoginPanel!, lobby.SelectionPanel!, lobby.CreateRoomPanel!, lobby.JoinRandomRoomPanel!,
            lobby.RoomListPanel!, lobby.InsideRoomPanel!];
        // Inactive objects are included because five of the panels are already switched off at
        // this point. Buttons are matched by object name, and each panel has one match, for
        // example LeaveGameButton inside the room. Renaming such a button silently takes Escape
        // away from its panel.
        foreach (var panel in panels)
            foreach (var button in panel.GetComponentsInChildren<Button>(includeInactive: true))
                if (button.Name is "BackHomeButton" or "BackButton" or "LeaveGameButton") button.AddComponent<CancelButton>();
    }

    /// <summary>
    /// Makes a bold label for the room and player row templates. Anchor and pivot are both at the
    /// left middle, so the position's X is the distance from the row's left edge to the start of
    /// the text.
    /// </summary>
    private static TextLabel RowText(Component row, string name, Vector2 position, float width, Color color)
    {
        var label = UIFactory.Label(row, name, "", 32, TextAlign.Left);
        label.Bold = true;
        label.Color = color;
        label.Rect.Place(new Vector2(0, 0.5f), position, new Vector2(width, 56), new Vector2(0, 0.5f));
        return label;
    }
}
