/*
 * Turns what the rooms server reports into panels, rows and the start button. Room listings are
 * merged into cachedRoomList, and the rows in roomListEntries are rebuilt from it. Inside a room,
 * playerListEntries maps player ids to rows; it is created on demand and goes back to null on
 * leaving. Changes of members, readiness or master lead to UpdateStartButton, which works the
 * answer out afresh from the room. A failed creation or join falls back to the offline match,
 * while a failed random join first tries to create a room.
 */
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Networking;
using ZizuziVedi.Realtime;
using ZizuziVedi.Realtime.Client;
using ZizuziVedi.Game.Frontend;

namespace ZizuziVedi.Game.OnlineMatch;

public sealed partial class LobbyMainPanel
{
    protected override void OnConnectedToMatchmaking()
    {
        SetActivePanel(SelectionPanel!.Name);
        popUp?.DeActive();
        // The pop-up of a failed sign-in hid the play area; with the connection made the lobby is usable again.
        playPanel?.SetActive(true);
    }

    protected override void OnRoomListUpdated(IReadOnlyList<RoomInfo> rooms)
    {
        // The rows go first because UpdateRoomListView only adds; it then draws the whole merged
        // cache, not just the rooms named in this update.
        ClearRoomListView();
        UpdateCachedRoomList(rooms);
        UpdateRoomListView();
    }

    protected override void OnJoinedLobby()
    {
        // Later updates are merged into the cache, so rooms remembered from an earlier visit would
        // stay listed if it were not emptied here.
        cachedRoomList.Clear();
        ClearRoomListView();
    }

    protected override void OnLeftLobby()
    {
        cachedRoomList.Clear();
        ClearRoomListView();
    }

    protected override void OnCreateRoomFailed(RoomErrorCode code, string message)
    {
        Log.Info($"Room creation failed ({code}): {message}; playing offline");
        PendingNotice.Post("The room could not be created, so this is an offline match.", "无法创建房间，所以开始单机比赛。");
        SetActivePanel(SelectionPanel!.Name);
        _PlayOffline();
    }

    protected override void OnJoinRoomFailed(RoomErrorCode code, string message)
    {
        Log.Info($"Joining a room failed ({code}): {message}; playing offline");
        PendingNotice.Post("The room could not be joined, so this is an offline match.", "无法加入房间，所以开始单机比赛。");
        SetActivePanel(SelectionPanel!.Name);
        _PlayOffline();
    }

    /// <summary>
    /// Finding no room does not end the online path: one for three players is created under a name
    /// such as "Room 4821", and if that fails too, OnCreateRoomFailed goes offline.
    /// </summary>
    protected override void OnJoinRandomFailed(RoomErrorCode code, string message)
    {
        var roomName = "Room " + RandomFourDigits();
        if (JoinRandomText != null)
        {
            JoinRandomText.Text = English
                ? "No room, then auto create new Room name:" + roomName
                : "没有房间，然后自动创建新的房间名称:" + roomName;
        }
        Session.Client.CreateRoom(roomName, new RoomOptions { MaxPlayers = 3 });
    }

    protected override void OnJoinedRoom()
    {
        cachedRoomList.Clear();
        SetActivePanel(InsideRoomPanel!.Name);
        playerListEntries ??= new Dictionary<int, SceneObject>();
        var room = Session.CurrentRoom;
        if (room != null)
        {
            foreach (var player in room.Players) AddPlayerRow(player);
        }
        UpdateStartButton();
        ShowRoomNotice();
        Session.Client.SetPlayerProperties(new PropertyTable { [OnlineGame.PLAYER_LOADED_LEVEL] = false });
    }

    protected override void OnLeftRoom()
    {
        SetActivePanel(SelectionPanel!.Name);
        RoomNoticeText?.SceneObject.SetActive(false);
        if (playerListEntries != null)
        {
            foreach (var row in playerListEntries.Values) row.Remove();
            playerListEntries.Clear();
        }
        playerListEntries = null;
    }

    protected override void OnPlayerEntered(NetworkPlayer player)
    {
        playerListEntries ??= new Dictionary<int, SceneObject>();
        AddPlayerRow(player);
        UpdateStartButton();
        Log.Info($"Player entered the room: {OnlineText.Clean(player.Nickname)}");
    }

    protected override void OnPlayerLeft(NetworkPlayer player)
    {
        if (playerListEntries != null && playerListEntries.Remove(player.Id, out var row)) row.Remove();
        UpdateStartButton();
    }

    protected override void OnPlayerReturned(NetworkPlayer player)
    {
        playerListEntries ??= new Dictionary<int, SceneObject>();
        AddPlayerRow(player);
        UpdateStartButton();
        Log.Info($"Player returned to the room: {OnlineText.Clean(player.Nickname)}");
    }

    protected override void OnMasterClientChanged(NetworkPlayer newMaster)
    {
        // CheckPlayersReady is false on a device that is not the master, so only the new master
        // can gain the button here.
        if (Session.LocalPlayer?.Id == newMaster.Id) UpdateStartButton();
    }

    protected override void OnPlayerPropertiesChanged(NetworkPlayer player, PropertyTable changes)
    {
        playerListEntries ??= new Dictionary<int, SceneObject>();
        // A change without the ready key leaves the row's mark as it was.
        if (playerListEntries.TryGetValue(player.Id, out var row)
            && changes.TryGet<bool>(OnlineGame.PLAYER_READY, out var ready))
        {
            row.GetComponent<PlayerListEntry>()?.SetPlayerReady(ready);
        }
        UpdateStartButton();
    }

    protected override void OnDisconnected(DisconnectCause cause, string message)
    {
        Log.Info($"Disconnected from the rooms server ({cause}) {message}");
        // A lone master's start already chose the offline match; that disconnection must not overrule it.
        if (_offlineRequested) return;
        SceneLoader.Load(MainMenuScene);
    }

    /// <summary>
    /// Adds the player's row, or replaces it if that id already has one, as when a player returns.
    /// It does nothing while playerListEntries is null, so callers create the dictionary first.
    /// </summary>
    private void AddPlayerRow(NetworkPlayer player)
    {
        if (PlayerListEntryTemplate == null || PlayerListEntryContainer == null || playerListEntries == null) return;
        if (playerListEntries.Remove(player.Id, out var stale)) stale.Remove();
        var row = SceneObject.Instantiate(PlayerListEntryTemplate, PlayerListEntryContainer.Transform);
        row.Transform.LocalScale = System.Numerics.Vector3.One;
        var entry = row.GetComponent<PlayerListEntry>()!;
        entry.Initialize(player.Id, player.Nickname);
        // The player may have become ready before this row existed, so the mark is taken from the
        // current properties instead of waiting for the next change.
        if (player.CustomProperties.TryGet<bool>(OnlineGame.PLAYER_READY, out var ready)) entry.SetPlayerReady(ready);
        row.SetActive(true);
        playerListEntries[player.Id] = row;
    }

    public void ClearRoomListView()
    {
        foreach (var row in roomListEntries.Values) row.Remove();
        roomListEntries.Clear();
    }

    public void UpdateCachedRoomList(IReadOnlyList<RoomInfo> roomList)
    {
        foreach (var info in roomList)
        {
            // Starting a match closes and hides its room, so an update showing either flag off
            // drops it from the cache, just like a removed room. Removing a name that is not
            // cached does nothing.
            if (!info.IsOpen || !info.IsVisible || info.RemovedFromList)
            {
                cachedRoomList.Remove(info.Name);
                continue;
            }
            cachedRoomList[info.Name] = info;
        }
    }

    /// <summary>
    /// Call ClearRoomListView first: on a second run the assignment by name would replace the
    /// stored row, leaving the old one in the scene with no entry through which to remove it.
    /// </summary>
    public void UpdateRoomListView()
    {
        if (RoomListEntryTemplate == null || RoomListContent == null) return;
        foreach (var info in cachedRoomList.Values)
        {
            var row = SceneObject.Instantiate(RoomListEntryTemplate, RoomListContent.Transform);
            row.Transform.LocalScale = System.Numerics.Vector3.One;
            row.GetComponent<RoomListEntry>()?.Initialize(info.Name, info.PlayerCount, info.MaxPlayers);
            row.SetActive(true);
            roomListEntries[info.Name] = row;
        }
        if (roomListEntries.Count > 0) noRoom?.SetActive(false);
    }
}
