/*
 * Keeps one row per player in playerListEntries, keyed by player id, and changes it as network
 * events arrive. OnFirstActive builds the rows from the current room, property changes rewrite the
 * texts of an existing row, and leaving or returning removes or rebuilds one. AddRow is the single
 * place where a row is created and registered, so the dictionary and the visible list stay
 * matched.
 */
using System.Globalization;
using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Networking;
using ZizuziVedi.Realtime;
using ZizuziVedi.Realtime.Client;
using ZizuziVedi.Game.Frontend;

namespace ZizuziVedi.Game.OnlineMatch;

/// <summary>
/// Lists every player of the match with colour, name, score and balls left, refreshed from the networked player
/// properties. The prefixes keep the language of the moment the panel started.
/// </summary>
public sealed class PlayerOverviewPanel : NetworkListener
{
    public SceneObject? PlayerOverviewEntryTemplate;

    [NonSerialized] public Dictionary<int, SceneObject> playerListEntries = new();
    [NonSerialized] public Lang? lang;
    [NonSerialized] public string scoreStr = "Score:";
    [NonSerialized] public string ballStr = "Ball:";

    protected override void OnFirstActive()
    {
        lang = Lang.Instance;
        playerListEntries = new Dictionary<int, SceneObject>();
        // Must be set before the rows are built, as AddRow and the later refreshes put these
        // prefixes before the numbers.
        scoreStr = lang?.ConvertString("Score:", "得分：") ?? "Score:";
        ballStr = lang?.ConvertString("Ball:", "球：") ?? "Ball:";
        var room = NetworkSession.Current?.CurrentRoom;
        if (room == null || PlayerOverviewEntryTemplate == null) return;
        // Rows start with the full 10 balls instead of reading the lives property; the first
        // property change of a player replaces that with the networked value.
        foreach (var player in room.Players)
            AddRow(player, OnlineGame.PLAYER_MAX_LIVES.ToString(CultureInfo.InvariantCulture));
    }

    private SceneObject? AddRow(NetworkPlayer player, string lives)
    {
        if (PlayerOverviewEntryTemplate == null) return null;
        var row = SceneObject.Instantiate(PlayerOverviewEntryTemplate, Transform);
        row.Transform.LocalScale = Vector3.One;
        // The template must carry a PlayerOverviewEntry, as the row is filled without checking for
        // one.
        var entry = row.GetComponent<PlayerOverviewEntry>()!;
        if (entry.bgText != null) entry.bgText.Color = OnlineGame.GetColor(player.GetPlayerIndex());
        if (entry.uiText != null) entry.uiText.Text = OnlineText.Clean(player.Nickname);
        if (entry.scoreText != null) entry.scoreText.Text = scoreStr + player.ReadScore().ToString(CultureInfo.InvariantCulture);
        if (entry.liveText != null) entry.liveText.Text = ballStr + lives;
        row.SetActive(true);
        playerListEntries[player.Id] = row;
        return row;
    }

    /// <summary>
    /// Gives an empty text when the player has no lives property, so the row then shows the prefix
    /// alone.
    /// </summary>
    private static string LivesOf(NetworkPlayer player) =>
        player.CustomProperties.TryGetValue(OnlineGame.PLAYER_LIVES, out var value) ? Convert.ToString(value, CultureInfo.InvariantCulture) ?? "" : "";

    protected override void OnPlayerPropertiesChanged(NetworkPlayer targetPlayer, PropertyTable changedProps)
    {
        // Changes for a player without a row are ignored; no row is created here.
        if (!playerListEntries.TryGetValue(targetPlayer.Id, out var row)) return;
        var entry = row.GetComponent<PlayerOverviewEntry>();
        if (entry == null) return;
        if (entry.uiText != null) entry.uiText.Text = OnlineText.Clean(targetPlayer.Nickname);
        if (entry.scoreText != null) entry.scoreText.Text = scoreStr + targetPlayer.ReadScore().ToString(CultureInfo.InvariantCulture);
        if (entry.liveText != null) entry.liveText.Text = ballStr + LivesOf(targetPlayer);
    }

    /// <summary>A player back after a drop gets its row again, among the others in the order of the player list.</summary>
    protected override void OnPlayerReturned(NetworkPlayer player)
    {
        // The old row goes first: AddRow overwrites the dictionary entry, and a row still on
        // screen could then no longer be found or removed.
        if (playerListEntries.Remove(player.Id, out var stale)) stale.Remove();
        var row = AddRow(player, LivesOf(player));
        if (row == null) return;
        // Finds the row with the next higher id and takes its place. With rows 1, 2 and 4, a
        // returning player 3 gets the position of row 4. The highest id finds no such row and
        // stays where AddRow put it.
        var next = playerListEntries.Where(e => e.Key > player.Id).OrderBy(e => e.Key).Select(e => e.Value).FirstOrDefault();
        if (next != null) row.Transform.SetSiblingIndex(next.Transform.GetSiblingIndex());
    }

    protected override void OnPlayerLeft(NetworkPlayer otherPlayer)
    {
        if (playerListEntries.Remove(otherPlayer.Id, out var row)) row.Remove();
    }
}
