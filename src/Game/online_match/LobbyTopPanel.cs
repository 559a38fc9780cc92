using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Networking;
using ZizuziVedi.Engine.UI;
using ZizuziVedi.Realtime.Client;
using ZizuziVedi.Game.Frontend;

namespace ZizuziVedi.Game.OnlineMatch;

/// <summary>
/// The lobby's connection-status line, in English only (empty in Chinese). Drawn as a small status chip: a dot
/// coloured by the state (connected, on the way, off) before the line; the chip is hidden while the line is empty.
/// </summary>
public sealed class LobbyTopPanel : Component
{
    public string connectionStatusMessage = "    Connection Status: ";
    public TextLabel? ConnectionStatusText;

    /// <summary>The chip behind the line and its dot (either may be left unset).</summary>
    public SceneObject? StatusChip;
    public Image? StatusDot;

    public Color connectedColor = Color.FromHex("#4CD07D");
    public Color busyColor = Color.FromHex("#FFC83D");
    public Color offColor = Color.FromHex("#FF6B5E");

    [NonSerialized] private ClientState? _shownState;
    [NonSerialized] private bool _shownEnglish;

    protected override void OnFrame()
    {
        if (ConnectionStatusText == null) return;
        var english = Lang.Instance?.useEngLish ?? true;
        var state = NetworkSession.Current?.State ?? ClientState.Disconnected;
        // Rebuilt only when the line changes, so the steady state allocates nothing.
        if (_shownState == state && _shownEnglish == english) return;
        _shownState = state;
        _shownEnglish = english;
        ConnectionStatusText.Text = english ? connectionStatusMessage + state : "";
        StatusChip?.SetActive(english);
        if (StatusDot != null) StatusDot.Color = ColorOf(state);
    }

    private Color ColorOf(ClientState state) => state switch
    {
        ClientState.ConnectedToMatchmaking or ClientState.InLobby or ClientState.Joined => connectedColor,
        ClientState.Disconnected => offColor,
        _ => busyColor,
    };
}
