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
        scoreStr = lang?.ConvertString("Score:", "得分：") ?? "Score:";
        ballStr = lang?.ConvertString("Ball:", "球：") ?? "Ball:";
        var room = NetworkSession.Current?.CurrentRoom;
        if (room == null || PlayerOverviewEntryTemplate == null) return;
        foreach (var player in room.Players)
        {
            var row = SceneObject.Instantiate(PlayerOverviewEntryTemplate, Transform);
            row.Transform.LocalScale = Vector3.One;
            var entry = row.GetComponent<PlayerOverviewEntry>()!;
            if (entry.bgText != null) entry.bgText.Color = OnlineGame.GetColor(player.GetPlayerIndex());
            if (entry.uiText != null) entry.uiText.Text = OnlineText.Clean(player.Nickname);
            if (entry.scoreText != null) entry.scoreText.Text = scoreStr + player.ReadScore().ToString(CultureInfo.InvariantCulture);
            if (entry.liveText != null) entry.liveText.Text = ballStr + OnlineGame.PLAYER_MAX_LIVES.ToString(CultureInfo.InvariantCulture);
            row.SetActive(true);
            playerListEntries[player.Id] = row;
        }
    }

    protected override void OnPlayerPropertiesChanged(NetworkPlayer targetPlayer, PropertyTable changedProps)
    {
        if (!playerListEntries.TryGetValue(targetPlayer.Id, out var row)) return;
        var entry = row.GetComponent<PlayerOverviewEntry>();
        if (entry == null) return;
        if (entry.uiText != null) entry.uiText.Text = OnlineText.Clean(targetPlayer.Nickname);
        if (entry.scoreText != null) entry.scoreText.Text = scoreStr + targetPlayer.ReadScore().ToString(CultureInfo.InvariantCulture);
        if (entry.liveText != null)
        {
            var lives = targetPlayer.CustomProperties.TryGetValue(OnlineGame.PLAYER_LIVES, out var value) ? Convert.ToString(value, CultureInfo.InvariantCulture) : "";
            entry.liveText.Text = ballStr + lives;
        }
    }

    protected override void OnPlayerLeft(NetworkPlayer otherPlayer)
    {
        if (playerListEntries.Remove(otherPlayer.Id, out var row)) row.Remove();
    }
}
