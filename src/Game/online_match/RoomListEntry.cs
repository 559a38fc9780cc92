/*
 * Shows one room and joins it on a click: Initialize stores the room name that Join later sends,
 * and the click handler is attached when the row first becomes active.
 */
using System.Globalization;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Networking;
using ZizuziVedi.Engine.UI;
using ZizuziVedi.Game.Frontend;

namespace ZizuziVedi.Game.OnlineMatch;

/// <summary>One listed room: its name, how full it is, and the button that joins it.</summary>
public sealed class RoomListEntry : Component
{
    public TextLabel? RoomNameText;
    public TextLabel? RoomPlayersText;
    public Button? JoinRoomButton;

    [NonSerialized] public string roomName = "";

    protected override void OnFirstActive() => JoinRoomButton?.Clicked.Add(Join);

    private void Join()
    {
        var session = NetworkSession.Current;
        if (session == null) return;
        if (session.InLobby) session.Client.LeaveLobby();
        AudioController.Instance?.PlayButton();
        session.Client.JoinRoom(roomName);
    }

    public void Initialize(string name, byte currentPlayers, byte maxPlayers)
    {
        // Kept unchanged for JoinRoom. The label shows a cleaned copy cut to 24 characters, which
        // need not equal the room's real name.
        roomName = name;
        if (RoomNameText != null) RoomNameText.Text = OnlineText.Clean(name);
        if (RoomPlayersText != null)
            RoomPlayersText.Text = currentPlayers.ToString(CultureInfo.InvariantCulture) + " / " + maxPlayers.ToString(CultureInfo.InvariantCulture);
    }
}
