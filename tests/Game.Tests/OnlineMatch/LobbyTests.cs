/*
 * Plays the online lobby with one or more simulated games and checks what the player sees, what
 * the session holds and what is stored. A test builds a rig, adds named clients to it, types and
 * clicks in the panels by object name, and lets the rig run until a condition holds. Logging in
 * comes before creating or joining a room, and rows are read only after the players in them are
 * ready. Lobby and scene state is mostly read inside `Do`, on the client it belongs to. Two
 * smaller classes cover the Escape key and the pop-up of a failed sign-in.
 */
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Networking;
using ZizuziVedi.Engine.UI;
using ZizuziVedi.Game.Frontend;
using ZizuziVedi.Game.OnlineMatch;
using ZizuziVedi.Realtime.Client;

namespace ZizuziVedi.Game.Tests.OnlineMatch;

/// <summary>
/// The tests share no fields: each builds its own rig and disposes it, which is why the same player
/// names and the room name "Pitch" can be used again and again.
/// </summary>
public sealed class LobbyTests
{
    /// <summary>
    /// The pattern admits 1000 to 9999, so a number with a leading zero would fail.
    /// </summary>
    [Fact]
    public void A_first_start_offers_a_numbered_name_and_a_later_start_the_last_name_that_logged_in()
    {
        using var rig = new OnlineRig();
        // One store serves both clients, so the second behaves like a later start on the same
        // device. It is set in the callback of `Add`, because the lobby's name field is read
        // straight after the client is added.
        var settings = Engine.Settings.SettingsStore.InMemory();
        var first = rig.Add("first", c => c.Runtime.Settings = settings);
        Assert.Matches(@"^Player [1-9][0-9]{3}$", first.Do(() => first.Lobby.PlayerNameInput!.Text));

        rig.Login(first, "Ana 7");
        Assert.Equal("Ana 7", settings.GetString(LobbyMainPanel.playerNamePref));
        Assert.Equal("Ana 7", first.Session!.Nickname);

        // Added only after the first client has logged in: the name must already be stored when
        // this lobby fills its input field.
        var later = rig.Add("later", c => c.Runtime.Settings = settings);
        Assert.Equal("Ana 7", later.Do(() => later.Lobby.PlayerNameInput!.Text));
    }

    [Fact]
    public void A_server_that_wants_tickets_admits_the_game_with_one_from_its_services_and_refuses_it_without_services()
    {
        // Both rigs get the same key, which leaves the missing services as the only difference
        // between the admitted and the refused game.
        var key = System.Text.Encoding.UTF8.GetBytes("the key a dedicated server's two halves share");
        using (var rig = new OnlineRig(ticketKey: key))
        {
            var player = rig.Add("player");
            rig.Login(player, "Ana");
            Assert.Equal(1, rig.Server.ConnectionCount);
        }
        using (var rig = new OnlineRig(services: false, ticketKey: key))
        {
            var player = rig.Add("player");
            // The login is done step by step here because it has to end in a refusal. The logged
            // reason tells that refusal from any other lost connection.
            player.Type("PlayerNameInput", "Ana");
            player.Click("LoginButton");
            rig.WaitUntil(() => player.Logged("Disconnected from the rooms server (NotAdmitted)") == 1, "the server refuses the game without a ticket");
            Assert.Equal(0, rig.Server.ConnectionCount);
        }
    }

    [Fact]
    public void An_empty_name_is_logged_and_nothing_else_happens()
    {
        using var rig = new OnlineRig();
        var client = rig.Add("a");
        client.Type("PlayerNameInput", "");
        client.Click("LoginButton");
        // Nothing is expected to happen, so there is no condition to wait for. The rig runs for a
        // while instead, giving a login started by mistake time to change the state or store a
        // name.
        rig.RunFor(0.3);
        Assert.Equal(1, client.Logged("Player Name is invalid."));
        Assert.True(client.Active("LoginPanel"));
        Assert.Equal(ClientState.Disconnected, client.Session!.State);
        Assert.False(client.Runtime.Settings.HasKey(LobbyMainPanel.playerNamePref));
    }

    /// <summary>
    /// What counts is whether the text is a byte at all. 300 is over 255, so it is not one and
    /// gives 2, although it is a large number. 8 and 255 are bytes and come down to 3, while 0 and
    /// 1 are raised to 2. Empty text, letters and a negative number also give 2.
    /// </summary>
    [Theory]
    [InlineData("300", 2)]
    [InlineData("8", 3)]
    [InlineData("3", 3)]
    [InlineData("255", 3)]
    [InlineData("1", 2)]
    [InlineData("0", 2)]
    [InlineData("", 2)]
    [InlineData("abc", 2)]
    [InlineData("-3", 2)]
    public void The_typed_maximum_is_read_as_a_byte_and_limited_to_two_or_three(string typed, int expected) =>
        Assert.Equal(expected, LobbyMainPanel.ParseMaxPlayers(typed));

    /// <summary>
    /// In both rows the number typed differs from the one the room gets, so the notice has to
    /// appear in each.
    /// </summary>
    [Theory]
    [InlineData("300", 2)]
    [InlineData("8", 3)]
    public void A_room_created_from_the_panel_takes_the_limited_maximum(string typed, int expected)
    {
        using var rig = new OnlineRig();
        var client = rig.Add("a");
        rig.Login(client, "Ana");
        rig.CreateRoom(client, "Pitch", typed);
        var room = client.Session!.CurrentRoom!;
        Assert.Equal(expected, room.MaxPlayers);
        // Ten seconds, in milliseconds. A room made by the random join has 0 here, so the two ways
        // of creating a room must not be merged without keeping this difference.
        Assert.Equal(10000, room.PlayerTtlMs);
        Assert.Equal("Pitch", room.Name);
        // The player is told that the room did not get the number typed.
        Assert.True(client.Active("RoomNoticeText"));
        Assert.Equal($"Rooms hold 2 or 3 players, so this room is for {expected}.", client.Text("RoomNoticeText"));
    }

    [Fact]
    public void An_empty_room_name_becomes_a_numbered_room()
    {
        using var rig = new OnlineRig();
        var client = rig.Add("a");
        rig.Login(client, "Ana");
        rig.CreateRoom(client, "", "2");
        Assert.Matches(@"^Room [1-9][0-9]{3}$", client.Session!.CurrentRoom!.Name);
        Assert.False(client.Active("RoomNoticeText")); // 2 is a maximum a room can take: nothing to tell
    }

    [Fact]
    public void Joining_by_the_list_shows_both_rows_and_the_start_button_to_the_master_only()
    {
        using var rig = new OnlineRig();
        var ana = rig.Add("ana");
        var ben = rig.Add("ben");
        rig.Login(ana, "Ana");
        rig.Login(ben, "Ben");
        rig.CreateRoom(ana, "Pitch", "3");
        rig.JoinFromList(ben, "Pitch");
        rig.WaitAllReady(ana, ben);
        rig.WaitUntil(() => ana.Active("StartGameButton"), "the master sees the start button");

        Assert.False(ben.Active("StartGameButton"));
        foreach (var client in new[] { ana, ben })
        {
            var rows = client.Do(() => client.Lobby.playerListEntries!);
            Assert.Equal(2, rows.Count);
            // The names are compared in order, so each device has to list the creator's row before
            // that of the player who joined later, on the joiner's own device too.
            var names = rows.Values.Select(r => r.GetComponent<PlayerListEntry>()!.PlayerNameText!.Text).ToArray();
            Assert.Equal(["Ana", "Ben"], names);
            // Only the own row carries a ready button; every row shows its ready mark.
            Assert.All(rows.Values, r => Assert.True(r.GetComponent<PlayerListEntry>()!.PlayerReadyImage!.Enabled));
            Assert.Single(rows.Values, r => r.GetComponent<PlayerListEntry>()!.PlayerReadyButton!.SceneObject.ActiveSelf);
        }
        // Each player's ready flag is published twice, so each device marks each player ready twice.
        var anaRowOnBen = ben.Do(() => ben.Lobby.playerListEntries![ana.Player!.Id].GetComponent<PlayerListEntry>()!);
        // This button is not shown on ben's device, since the row is ana's, yet its label must
        // still follow her ready flag.
        Assert.Equal("Ready!", ben.Do(() => anaRowOnBen.PlayerReadyButton!.GetComponentInChildren<TextLabel>(true)!.Text));
        // Ana's lives are read from ben's copy of the room, which proves that they were published.
        // With 0 as the fallback, a missing property fails the check.
        Assert.Equal(10, ben.Do(() => ben.Session!.CurrentRoom!.GetPlayer(ana.Player!.Id)!.CustomProperties.Get(OnlineGame.PLAYER_LIVES, 0)));
        // The fallback is true on purpose: the check passes only if the property is present and
        // false, not if it was never set.
        Assert.False(ben.Do(() => ben.Player!.CustomProperties.Get(OnlineGame.PLAYER_LOADED_LEVEL, true)));
    }

    [Fact]
    public void The_rows_take_the_colour_of_the_player_index()
    {
        using var rig = new OnlineRig();
        var ana = rig.Add("ana");
        var ben = rig.Add("ben");
        rig.Login(ana, "Ana");
        rig.Login(ben, "Ben");
        rig.CreateRoom(ana, "Pitch", "3");
        rig.JoinFromList(ben, "Pitch");
        rig.WaitAllReady(ana, ben);
        // Black counts as not coloured yet. Reading the colours before both devices have set them
        // would make the checks below depend on timing.
        rig.WaitUntil(() => new[] { ana, ben }.All(c => c.Do(() =>
            c.Lobby.playerListEntries!.Values.All(r => r.GetComponent<PlayerListEntry>()!.PlayerColorImage!.Color != Color.Black))), "rows coloured");
        foreach (var client in new[] { ana, ben })
        {
            var colours = client.Do(() => client.Lobby.playerListEntries!.ToDictionary(p => p.Key, p => p.Value.GetComponent<PlayerListEntry>()!.PlayerColorImage!.Color));
            // The creator has index 0 and the next to join index 1. Both devices must agree, or a
            // player would have different colours on different screens.
            Assert.Equal(OnlineGame.GetColor(0), colours[ana.Player!.Id]);
            Assert.Equal(OnlineGame.GetColor(1), colours[ben.Player!.Id]);
        }
    }

    [Fact]
    public void A_newcomer_hides_the_start_button_until_its_ready_flag_arrives_then_it_reappears()
    {
        using var rig = new OnlineRig();
        var ana = rig.Add("ana");
        var ben = rig.Add("ben");
        var cat = rig.Add("cat");
        rig.Login(ana, "Ana");
        rig.Login(ben, "Ben");
        rig.Login(cat, "Cat");
        rig.CreateRoom(ana, "Pitch", "3");
        rig.JoinFromList(ben, "Pitch");
        // With two ready players the button is visible, so its disappearance further down can only
        // come from the third one entering.
        rig.WaitUntil(() => ana.Active("StartGameButton"), "the master sees the start button");

        cat.Click("RoomListButton");
        rig.WaitUntil(() => cat.Do(() => cat.Lobby.roomListEntries.ContainsKey("Pitch")), "cat lists the room");
        cat.Do(() => cat.Lobby.roomListEntries["Pitch"].GetComponentInChildren<Button>()!.Click());
        // Cat's game stands still after asking to join: it cannot take in the room nor send its ready flag yet.
        cat.Paused = true;
        rig.WaitUntil(() => ana.Do(() => ana.Session!.CurrentRoom!.PlayerCount) == 3, "the master sees cat enter");
        // A player without the property counts as not ready, which is the newcomer's state until
        // the flag arrives.
        Assert.False(ana.Do(() => ana.Session!.CurrentRoom!.Players.All(p => p.CustomProperties.Get(OnlineGame.PLAYER_READY, false))));
        Assert.False(ana.Active("StartGameButton"), "the start button stayed visible while the newcomer was not ready");

        cat.Paused = false;
        rig.WaitUntil(() => ana.Do(() => ana.Session!.CurrentRoom!.Players.All(p => p.CustomProperties.Get(OnlineGame.PLAYER_READY, false))),
            "cat's ready flag reaches the master");
        // There is no further wait, so the button must already be back when the master can read
        // the last ready flag.
        Assert.True(ana.Active("StartGameButton"));
        Assert.Single(ana.Lines("Player entered the room: Cat"));
    }

    [Fact]
    public void When_the_master_leaves_the_new_master_sees_the_start_button_at_once()
    {
        using var rig = new OnlineRig();
        var ana = rig.Add("ana");
        var ben = rig.Add("ben");
        var cat = rig.Add("cat");
        foreach (var (c, n) in new[] { (ana, "Ana"), (ben, "Ben"), (cat, "Cat") }) rig.Login(c, n);
        rig.CreateRoom(ana, "Pitch", "3");
        rig.JoinFromList(ben, "Pitch");
        rig.JoinFromList(cat, "Pitch");
        rig.WaitAllReady(ana, ben, cat);
        Assert.False(ben.Active("StartGameButton"));

        ana.Click("LeaveGameButton");
        rig.WaitUntil(() => ana.Active("SelectionPanel"), "ana is back on the selection panel");
        // Leaving drops the whole row table instead of emptying it, so code that uses it outside a
        // room has to expect null.
        Assert.Null(ana.Do(() => ana.Lobby.playerListEntries));
        // Either remaining player may become master. The test takes whichever it is and expects
        // the button there and not on the other device.
        rig.WaitUntil(() => ben.Session!.IsMasterClient || cat.Session!.IsMasterClient, "a new master");
        var master = ben.Session!.IsMasterClient ? ben : cat;
        var other = master == ben ? cat : ben;
        // Both remaining players were ready before the change and send no new flag, so the change
        // of master alone has to bring up the button.
        rig.WaitUntil(() => master.Active("StartGameButton"), "the new master sees the start button");
        Assert.False(other.Active("StartGameButton"));
    }

    [Fact]
    public void Join_random_without_a_room_creates_one_for_three_and_a_second_player_lands_in_it()
    {
        using var rig = new OnlineRig();
        var ana = rig.Add("ana");
        var ben = rig.Add("ben");
        rig.Login(ana, "Ana");
        rig.Login(ben, "Ben");

        ana.Click("JoinRandomRoomButton");
        // Panel and message are checked right after the click, before the rig runs on and a room
        // can replace them.
        Assert.True(ana.Active("JoinRandomRoomPanel"));
        Assert.Equal("Trying to join random room...", ana.Text("JoinRandomText"));
        rig.WaitUntil(() => ana.Session!.InRoom, "ana gets a room");
        var room = ana.Session!.CurrentRoom!;
        // The random join makes a room for three without the panel's typed maximum, and without
        // the ten seconds that panel rooms keep a player.
        Assert.Equal(3, room.MaxPlayers);
        Assert.Equal(0, room.PlayerTtlMs);
        Assert.Matches(@"^Room [1-9][0-9]{3}$", room.Name);
        Assert.True(ana.Active("InsideRoomPanel"));
        // The label is read through the lobby's own reference, which works whether or not its
        // panel is still showing.
        Assert.Equal("No room, then auto create new Room name:" + room.Name, ana.Do(() => ana.Lobby.JoinRandomText!.Text));

        ben.Click("JoinRandomRoomButton");
        rig.WaitUntil(() => ben.Session!.InRoom, "ben gets a room");
        // Ana's room is the only one and has space left, so a different name would mean that ben's
        // random join made a second room.
        Assert.Equal(room.Name, ben.Session!.CurrentRoom!.Name);
    }

    [Fact]
    public void The_random_join_message_is_chinese_when_the_language_is()
    {
        using var rig = new OnlineRig();
        var ana = rig.Add("ana");
        // The language is switched before the click, because the message is expected in Chinese as
        // soon as the button is pressed.
        ana.Do(() => Lang.Instance!.useEngLish = false);
        rig.Login(ana, "Ana");
        ana.Click("JoinRandomRoomButton");
        Assert.Equal("尝试加入随机房间...", ana.Text("JoinRandomText"));
        rig.WaitUntil(() => ana.Session!.InRoom, "ana gets a room");
        Assert.Equal("没有房间，然后自动创建新的房间名称:" + ana.Session!.CurrentRoom!.Name, ana.Do(() => ana.Lobby.JoinRandomText!.Text));
        // Gives the status line time to be written again. In Chinese it stays empty, where the
        // English one names the client state.
        rig.RunFor(0.1);
        Assert.Equal("", ana.Text("ConnectionStatusText"));
    }

    [Fact]
    public void The_status_line_names_the_client_state_in_english()
    {
        using var rig = new OnlineRig();
        var ana = rig.Add("ana");
        // The line is read after a tick, here and after the login, so that the lobby has had a
        // chance to write the current state.
        rig.Tick();
        Assert.Equal("    Connection Status: Disconnected", ana.Text("ConnectionStatusText"));
        rig.Login(ana, "Ana");
        rig.Tick();
        Assert.Equal("    Connection Status: ConnectedToMatchmaking", ana.Text("ConnectionStatusText"));
    }

    [Fact]
    public void A_taken_room_name_sends_the_player_to_the_offline_match()
    {
        using var rig = new OnlineRig();
        var ana = rig.Add("ana");
        var ben = rig.Add("ben");
        rig.Login(ana, "Ana");
        rig.Login(ben, "Ben");
        rig.CreateRoom(ana, "Pitch", "2");
        // Ben goes through the panel by hand since his request must fail: the name already belongs
        // to ana's open room.
        ben.Click("OpenCreateRoomButton");
        ben.Type("RoomNameInputField", "Pitch");
        ben.Click("CreateRoomButton");
        rig.WaitUntil(() => ben.Scene == "Soccer Offline", "ben plays offline");
        Assert.True(ben.Session!.IsConnected); // the connection stays open
        rig.WaitUntil(() => ben.Text("ToastText") == "The room could not be created, so this is an offline match.", "the match says why");
    }

    [Fact]
    public void The_master_alone_who_starts_plays_offline_and_is_disconnected()
    {
        using var rig = new OnlineRig();
        var ana = rig.Add("ana");
        rig.Login(ana, "Ana");
        rig.CreateRoom(ana, "Solo", "2");
        rig.WaitUntil(() => ana.Active("StartGameButton"), "the lone master sees the start button");
        ana.Click("StartGameButton");
        rig.WaitUntil(() => ana.Scene == "Soccer Offline", "ana plays offline");
        // Here the session is closed, whereas a refused room name leaves the player connected
        // during the offline match.
        Assert.Equal(ClientState.Disconnected, ana.Session!.State);
        rig.WaitUntil(() => ana.Text("ToastText") == "You were alone in the room, so this is an offline match.", "the match says why");
    }

    [Fact]
    public void The_room_list_accumulates_and_drops_closed_hidden_and_removed_rooms()
    {
        using var rig = new OnlineRig();
        var ana = rig.Add("ana");
        var lobby = ana.Lobby;
        ana.Do(() =>
        {
            // The last three flags are open, visible and removed, in that order. The lists are
            // passed straight to the lobby, so the outcome does not depend on rooms on the server.
            lobby.UpdateCachedRoomList([new RoomInfo("A", 1, 2, true, true, false), new RoomInfo("B", 1, 3, true, true, false), new RoomInfo("C", 2, 3, true, true, false)]);
            // An update carries changes only: B closes and is dropped, while A and C are not
            // mentioned and stay.
            lobby.UpdateCachedRoomList([new RoomInfo("B", 2, 3, false, true, false)]);
            // C is hidden and goes. A is replaced by its new entry with 2 of 2 players, so a full
            // room stays in the list.
            lobby.UpdateCachedRoomList([new RoomInfo("C", 2, 3, true, false, false), new RoomInfo("A", 2, 2, true, true, false)]);
            // D arrives already removed without having been listed, and must neither be added nor
            // cause a failure.
            lobby.UpdateCachedRoomList([new RoomInfo("D", 0, 2, true, true, true)]);
        });
        Assert.Equal(["A"], lobby.cachedRoomList.Keys.ToArray());
        Assert.Equal(2, lobby.cachedRoomList["A"].PlayerCount);
    }

    [Fact]
    public void Room_rows_show_the_counts_and_a_peer_s_room_name_without_control_characters()
    {
        using var rig = new OnlineRig();
        var ana = rig.Add("ana");
        var ben = rig.Add("ben");
        rig.Login(ana, "Ana");
        rig.Login(ben, "Ben");
        rig.CreateRoom(ana, "Bad\nName\u0007", "3");
        ben.Click("RoomListButton");
        // Waits for the number of rows instead of looking up a key, because the name contains
        // control characters.
        rig.WaitUntil(() => ben.Do(() => ben.Lobby.roomListEntries.Count == 1), "ben lists the room");
        Assert.False(ben.Active("noRoom"));
        var row = ben.Do(() => ben.Lobby.roomListEntries.Values.Single().GetComponent<RoomListEntry>()!);
        Assert.Equal("BadName", row.RoomNameText!.Text);
        Assert.Equal("1 / 3", row.RoomPlayersText!.Text);

        ben.Click("BackButton");
        Assert.True(ben.Active("SelectionPanel"));
        // The selection panel shows at once, but leaving the service's lobby takes longer. The
        // rows are checked only once that is done.
        rig.WaitUntil(() => !ben.Session!.InLobby, "ben leaves the service's lobby");
        Assert.Empty(ben.Do(() => ben.Lobby.roomListEntries));
    }

    [Fact]
    public void Logging_out_returns_to_the_main_menu()
    {
        using var rig = new OnlineRig();
        var ana = rig.Add("ana");
        rig.Login(ana, "Ana");
        ana.Click("LogoutButton");
        rig.WaitUntil(() => ana.Scene == "ZizuziVedi-MainMenu", "ana is back in the main menu");
    }

    [Fact]
    public void The_offline_button_goes_through_the_loading_screen_to_the_offline_match()
    {
        using var rig = new OnlineRig();
        var ana = rig.Add("ana");
        ana.Click("PlayOfflineButton");
        rig.WaitUntil(() => ana.Scene == "Soccer Offline", "ana plays offline");
        // Reaching the scene would also pass with a direct jump. The stored name shows that the
        // target was handed over for the loading screen.
        Assert.Equal("Soccer Offline", ana.Do(() => LoadSceneNameStore.instance!.sceneLoadName));
    }
}

public sealed class LobbyEscapeTests
{
    /// <summary>
    /// Presses and releases the key in one step, so no frame falls between the two. The game reacts
    /// only when it next runs, so callers have to wait for the effect before pressing again.
    /// </summary>
    private static void Escape(OnlineClient client) => client.Do(() =>
    {
        client.Runtime.Input.KeyDown(Key.Escape);
        client.Runtime.Input.KeyUp(Key.Escape);
    });

    [Fact]
    public void Escape_goes_back_a_panel_then_to_the_main_menu_and_the_lobby_reopens_on_the_choices_while_logged_in()
    {
        using var rig = new OnlineRig();
        var ana = rig.Add("ana");
        rig.Login(ana, "Ana");
        ana.Click("OpenCreateRoomButton");
        rig.WaitUntil(() => ana.Active("CreateRoomPanel"), "the create-room panel");
        Escape(ana);
        // The second press must wait for this panel, or both could land on the create-room panel
        // and the main menu would not be reached.
        rig.WaitUntil(() => ana.Active("SelectionPanel"), "Escape goes back to the selection panel");
        Escape(ana);
        rig.WaitUntil(() => ana.Scene == GameOptionsMainMenu, "Escape goes from the selection panel to the main menu");
        // Going back to the menu keeps the connection, and that is why the lobby loaded next skips
        // the login panel.
        Assert.Equal(ClientState.ConnectedToMatchmaking, ana.Session!.State);

        ana.Do(() => Assert.True(ana.Runtime.Scenes.LoadNow(ZizuziVedi.Game.Scenes.LobbyScene.Name)));
        rig.WaitUntil(() => ana.Active("SelectionPanel"), "the lobby opens on the selection panel");
        Assert.False(ana.Active("LoginPanel"));
        ana.Click("BackHomeButton");
        rig.WaitUntil(() => ana.Scene == GameOptionsMainMenu, "the selection panel's own way back");
    }

    [Fact]
    public void Escape_closes_the_pop_up_of_a_failed_sign_in_and_the_lobby_can_be_used_again()
    {
        using var rig = new OnlineRig(services: false);
        var ana = rig.Add("ana");
        rig.WaitUntil(() => ana.Active("PopUp"), "the pop-up of the failed sign-in");
        Escape(ana);
        rig.WaitUntil(() => !ana.Active("PopUp"), "Escape closes the pop-up");
        Assert.True(ana.Active("playPanel"));
        Assert.True(ana.Active("LoginPanel"));
        // The login works without services because this rig's server was given no ticket key. It
        // shows that closing the pop-up leaves a usable lobby.
        rig.Login(ana, "Ana");
    }

    private const string GameOptionsMainMenu = ZizuziVedi.Game.Hosting.GameOptions.MainMenuScene;
}

public sealed class LobbyPopUpTests
{
    [Fact]
    public void A_failed_sign_in_shows_the_pop_up_over_a_hidden_play_area_and_connecting_brings_the_lobby_back()
    {
        using var rig = new OnlineRig(services: false);
        var ana = rig.Add("ana");
        rig.WaitUntil(() => ana.Active("PopUp"), "the pop-up of the failed sign-in");
        Assert.False(ana.Active("playPanel"));

        // The handler is called directly since the play area is hidden behind the pop-up. No name
        // is typed, so the one already offered in the field has to be enough to log in.
        ana.Do(() => ana.Lobby.OnLoginButtonClicked());
        rig.WaitUntil(() => ana.Active("SelectionPanel"), "the selection panel after connecting");
        Assert.True(ana.Active("playPanel"));
    }
}
