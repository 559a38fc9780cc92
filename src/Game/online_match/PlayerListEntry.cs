/*
 * Fills one player's row and, on that player's own device, publishes the starting state of the
 * match. Initialize must run before OnFirstActive, which compares ownerId with the local player's
 * id to choose between publishing and hiding the ready button. While enabled, the row follows the
 * session's numbering event to keep its colour in step with the player's index.
 */
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Networking;
using ZizuziVedi.Engine.UI;
using ZizuziVedi.Realtime;
using ZizuziVedi.Game.Frontend;

namespace ZizuziVedi.Game.OnlineMatch;

/// <summary>
/// One player's row inside a room: name, colour swatch and ready mark. The local player's own row publishes that
/// the player is ready (with ten balls and a score of 0) as soon as it appears.
/// </summary>
public sealed class PlayerListEntry : Component
{
    public TextLabel? PlayerNameText;
    public Image? PlayerColorImage;
    public Button? PlayerReadyButton;
    public Image? PlayerReadyImage;

    [NonSerialized] public int ownerId;
    public bool isPlayerReady = true;

    [NonSerialized] private GameEvent? _numbering;

    public void Initialize(int playerId, string playerName)
    {
        ownerId = playerId;
        if (PlayerNameText != null) PlayerNameText.Text = OnlineText.Clean(playerName);
        // A new row shows no ready mark until the player's flag is known.
        if (PlayerReadyImage != null) PlayerReadyImage.Enabled = false;
    }

    protected override void OnEnabled()
    {
        // The event is kept in a field so that OnDisabled unsubscribes from the same one, even if
        // the current session has changed or gone by then.
        _numbering = NetworkSession.Current?.NumberingChanged;
        _numbering?.Add(OnPlayerNumberingChanged);
    }

    protected override void OnDisabled()
    {
        _numbering?.Remove(OnPlayerNumberingChanged);
        _numbering = null;
    }

    protected override void OnFirstActive()
    {
        var session = NetworkSession.Current;
        var local = session?.LocalPlayer;
        if (session == null || local == null || local.Id != ownerId)
        {
            PlayerReadyButton?.SceneObject.SetActive(false);
            return;
        }
        // The lives set here are what the match later reads: SoccerBall lowers them and
        // OnlineGameManager ends the match on them.
        session.Client.SetPlayerProperties(new PropertyTable
        {
            [OnlineGame.PLAYER_READY] = isPlayerReady,
            [OnlineGame.PLAYER_LIVES] = OnlineGame.PLAYER_MAX_LIVES,
        });
        local.SetScore(0);
        session.Client.SetPlayerProperties(new PropertyTable { [OnlineGame.PLAYER_READY] = isPlayerReady });
        if (session.IsMasterClient) SceneObject.FindComponent<LobbyMainPanel>()?.LocalPlayerPropertiesUpdated();
    }

    public void SetPlayerReady(bool playerReady)
    {
        AudioController.Instance?.PlayScore();
        // Inactive children are searched too, because OnFirstActive hides the button on other
        // players' rows.
        var label = PlayerReadyButton?.GetComponentInChildren<TextLabel>(includeInactive: true);
        if (label != null) label.Text = playerReady ? Lang.Pick("Ready!", "准备好了！") : Lang.Pick("Ready?", "准备好了吗？");
        if (PlayerReadyImage != null) PlayerReadyImage.Enabled = playerReady;
    }

    private void OnPlayerNumberingChanged()
    {
        AudioController.Instance?.PlayJoin();
        // Null once the player is no longer in the room; the swatch then keeps its last colour.
        var player = NetworkSession.Current?.CurrentRoom?.GetPlayer(ownerId);
        if (player != null && PlayerColorImage != null) PlayerColorImage.Color = OnlineGame.GetColor(player.GetPlayerIndex());
    }
}
