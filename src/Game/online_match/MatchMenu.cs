using ZizuziVedi.Engine;

namespace ZizuziVedi.Game.OnlineMatch;

/// <summary>
/// The way out of a networked match while it runs: the small menu button (and Escape) opens a card that resumes
/// or goes back to the main menu, leaving the room. The match does not stop meanwhile: its clock is shared by
/// every player in the room, so the card covers the match and leaves time running.
/// </summary>
public sealed class MatchMenu : Component
{
    public SceneObject? menuButton;
    public SceneObject? menuPanel;

    public bool IsOpen => menuPanel is { ActiveSelf: true };

    public void Open()
    {
        if (IsOpen) return;
        menuPanel?.SetActive(true);
        menuButton?.SetActive(false);
        Log.Info("Match menu open; the match goes on");
    }

    public void Resume()
    {
        menuPanel?.SetActive(false);
        menuButton?.SetActive(true);
    }
}
