using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Networking;
using ZizuziVedi.Engine.UI;
using ZizuziVedi.Realtime.Client;
using ZizuziVedi.Game.Frontend;

namespace ZizuziVedi.Game.OnlineMatch;

/// <summary>The lobby's connection-status line, in English only (empty in Chinese).</summary>
public sealed class LobbyTopPanel : Component
{
    public string connectionStatusMessage = "    Connection Status: ";
    public TextLabel? ConnectionStatusText;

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
    }
}
