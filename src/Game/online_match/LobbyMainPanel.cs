using System.Globalization;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Networking;
using ZizuziVedi.Engine.UI;
using ZizuziVedi.Realtime;
using ZizuziVedi.Realtime.Client;
using ZizuziVedi.Game.Frontend;
using ZizuziVedi.Game.Services;

namespace ZizuziVedi.Game.OnlineMatch;

/// <summary>
/// The lobby: login with a name, then create, join at random or pick a room; inside a room the player rows with
/// their colours and ready marks, and the start button for the master once everybody is ready. Whenever the
/// online path cannot go on, the player is sent to the offline match.
/// </summary>
public sealed partial class LobbyMainPanel : NetworkListener
{
    public const string playerNamePref = "PlayerNamePref";
    public const string MainMenuScene = "ZizuziVedi-MainMenu";

    public string sceneGamePlayName = "";
    public SceneObject? onlineLoadingScene;
    public Leaderboards? leaderboards;
    public SceneObject? playPanel;
    public PopUpUi? popUp;

    public SceneObject? LoginPanel;
    public InputField? PlayerNameInput;
    public SceneObject? SelectionPanel;
    public SceneObject? CreateRoomPanel;
    public InputField? RoomNameInputField;
    public InputField? MaxPlayersInputField;
    public SceneObject? JoinRandomRoomPanel;
    public TextLabel? JoinRandomText;
    public SceneObject? RoomListPanel;
    public SceneObject? RoomListContent;
    public SceneObject? RoomListEntryTemplate;
    public SceneObject? noRoom;
    public SceneObject? loading;

    /// <summary>A line under the room's panel that tells the player what the lobby changed of their entry (may be left unset).</summary>
    public TextLabel? RoomNoticeText;

    [NonSerialized] private string? _pendingRoomNotice;
    public SceneObject? InsideRoomPanel;
    public SceneObject? PlayerListEntryContainer;
    public Button? StartGameButton;
    public SceneObject? PlayerListEntryTemplate;

    [NonSerialized] public Dictionary<string, RoomInfo> cachedRoomList = new(StringComparer.Ordinal);
    [NonSerialized] public Dictionary<string, SceneObject> roomListEntries = new(StringComparer.Ordinal);
    [NonSerialized] public Dictionary<int, SceneObject>? playerListEntries;
    [NonSerialized] public Lang? lang;

    [NonSerialized] private NetworkSession? _session;
    [NonSerialized] private Leaderboards? _subscribedTo;
    [NonSerialized] private bool _offlineRequested;

    private NetworkSession Session => _session ??= OnlineConnection.Session();

    protected override void OnCreated()
    {
        Session.SyncLevelWithMaster = true;
        cachedRoomList = new Dictionary<string, RoomInfo>(StringComparer.Ordinal);
        roomListEntries = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        var stored = GameRuntime.Require().Settings.GetString(playerNamePref);
        if (PlayerNameInput != null)
            PlayerNameInput.Text = string.IsNullOrEmpty(stored) ? "Player " + RandomFourDigits() : stored;
    }

    protected override void OnFirstActive()
    {
        Time.TargetFrameRate = 60;
        if (leaderboards != null)
        {
            leaderboards.OnShowPopUp += ActivePopUp;
            _subscribedTo = leaderboards;
        }
        lang = SceneObject.FindComponent<Lang>();
        // Back from the main menu while still logged in: the choices, not a second login.
        if (Session.State == ClientState.ConnectedToMatchmaking && SelectionPanel != null) SetActivePanel(SelectionPanel.Name);
    }

    protected override void OnRemoved()
    {
        // The leaderboard client outlives the lobby; its later notifications must not reach a lobby that is gone.
        if (_subscribedTo != null) _subscribedTo.OnShowPopUp -= ActivePopUp;
        _subscribedTo = null;
        base.OnRemoved();
    }

    internal static string RandomFourDigits() =>
        GameRuntime.Require().Random.Next(1000, 10000).ToString(CultureInfo.InvariantCulture);

    private bool English => lang?.useEngLish ?? Lang.Instance?.useEngLish ?? true;

    #region Buttons

    public void OnLoginButtonClicked()
    {
        var playerName = PlayerNameInput?.Text ?? "";
        if (playerName == "")
        {
            Log.Error("Player Name is invalid.");
            return;
        }
        GameRuntime.Require().Settings.SetString(playerNamePref, playerName);
        Session.Nickname = playerName;
        _ = OnlineConnection.ConnectAsync(Session);
        Leaderboards.Instance?.UpdatePlayerName(playerName);
    }

    public void OnLogoutButtonClick() => Session.Disconnect();

    public void OnCreateRoomButtonClicked()
    {
        var roomName = RoomNameInputField?.Text ?? "";
        if (roomName == "") roomName = "Room " + RandomFourDigits();
        var maxPlayers = ParseMaxPlayers(MaxPlayersInputField?.Text);
        _pendingRoomNotice = MaxPlayersNotice(MaxPlayersInputField?.Text, maxPlayers);
        Session.Client.CreateRoom(roomName, new RoomOptions { MaxPlayers = maxPlayers, PlayerTtlMs = 10000 });
    }

    /// <summary>
    /// What to tell the player when the typed maximum was not the one the room got (anything but 2 or 3; an empty
    /// field shows "2" and means it); null when it was.
    /// </summary>
    public static string? MaxPlayersNotice(string? typed, byte maxPlayers)
    {
        var text = (typed ?? "").Trim();
        if (text == "" || text == maxPlayers.ToString(CultureInfo.InvariantCulture)) return null;
        var n = maxPlayers.ToString(CultureInfo.InvariantCulture);
        return Lang.Pick($"Rooms hold 2 or 3 players, so this room is for {n}.", $"房间可容纳 2 或 3 名玩家，所以此房间为 {n} 人。");
    }

    /// <summary>Shows the notice kept for the room just entered, or hides the line.</summary>
    private void ShowRoomNotice()
    {
        if (RoomNoticeText == null) return;
        RoomNoticeText.Text = _pendingRoomNotice ?? "";
        RoomNoticeText.SceneObject.SetActive(_pendingRoomNotice != null);
        _pendingRoomNotice = null;
    }

    /// <summary>The typed maximum as an unsigned byte (0 when it does not parse), limited to 2..3.</summary>
    public static byte ParseMaxPlayers(string? text)
    {
        byte.TryParse(text, out var value);
        return value >= 3 ? (byte)3 : (byte)2;
    }

    public void OnJoinRandomRoomButtonClicked()
    {
        SetActivePanel(JoinRandomRoomPanel!.Name);
        if (JoinRandomText != null)
        {
            if (lang != null) lang.ChangeLangeText(JoinRandomText, "Trying to join random room...", "尝试加入随机房间...");
            else JoinRandomText.Text = "Trying to join random room...";
        }
        Session.Client.JoinRandomRoom();
    }

    public void OnRoomListButtonClicked()
    {
        if (!Session.InLobby) Session.Client.JoinLobby();
        SetActivePanel(RoomListPanel!.Name);
    }

    public void OnBackButtonClicked()
    {
        if (Session.InLobby) Session.Client.LeaveLobby();
        SetActivePanel(SelectionPanel!.Name);
    }

    public void OnLeaveGameButtonClicked() => Session.Client.LeaveRoom(becomeInactive: true);

    public void OnStartGameButtonClicked()
    {
        var room = Session.CurrentRoom;
        if (room == null) return;
        if (room.PlayerCount == 1)
        {
            PendingNotice.Post("You were alone in the room, so this is an offline match.", "房间里只有你一个人，所以开始单机比赛。");
            _PlayOffline();
            _offlineRequested = true;
            Session.Disconnect();
            return;
        }
        Session.Client.SetRoomFlags(isOpen: false, isVisible: false);
        Session.LoadLevelForRoom(sceneGamePlayName);
        onlineLoadingScene?.SetActive(true);
    }

    public void BackHome() => SceneLoader.Load(MainMenuScene);

    public void _PlayOffline()
    {
        if (LoadSceneNameStore.instance != null) LoadSceneNameStore.instance.sceneLoadName = "Soccer Offline";
        else Log.Warning("No scene-name holder in this run; the loading screen loads its default scene");
        SceneLoader.Load("Loading");
    }

    public void SetActivePanel(string activePanel)
    {
        Show(LoginPanel, activePanel);
        Show(SelectionPanel, activePanel);
        Show(CreateRoomPanel, activePanel);
        Show(JoinRandomRoomPanel, activePanel);
        Show(RoomListPanel, activePanel);
        Show(InsideRoomPanel, activePanel);

        static void Show(SceneObject? panel, string name) =>
            panel?.SetActive(string.Equals(panel.Name, name, StringComparison.Ordinal));
    }

    #endregion

    public void LocalPlayerPropertiesUpdated() => UpdateStartButton();

    public bool CheckPlayersReady()
    {
        if (!Session.IsMasterClient) return false;
        var room = Session.CurrentRoom;
        if (room == null) return false;
        foreach (var player in room.Players)
        {
            if (!player.CustomProperties.TryGet<bool>(OnlineGame.PLAYER_READY, out var ready) || !ready) return false;
        }
        return true;
    }

    public void ActivePopUp()
    {
        if (!SceneObject.Exists()) return;
        popUp?.SceneObject.SetActive(true);
        playPanel?.SetActive(false);
    }

    /// <summary>The pop-up's close button: the pop-up goes and the lobby's panels come back, as they were.</summary>
    public void ClosePopUp()
    {
        popUp?.SceneObject.SetActive(false);
        playPanel?.SetActive(true);
    }

    private void UpdateStartButton() => StartGameButton?.SceneObject.SetActive(CheckPlayersReady());
}
