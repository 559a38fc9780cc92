using ZizuziVedi.Engine;

namespace ZizuziVedi.Game.Frontend;

/// <summary>
/// Pausing a match: the pause panel slides in and the match freezes (time scale 0); resuming slides it out and
/// the match runs again at time scale 1. Its buttons are named after these handlers.
/// </summary>
public sealed class MatchPause : Component
{
    public PauseMenu? menu;

    public void Pause()
    {
        if (menu == null) return;
        menu.Pause();
        Time.Scale = 0f;
    }

    public void Resume()
    {
        if (menu == null) return;
        Time.Scale = 1f;
        menu.Resume();
    }

    protected override void OnRemoved()
    {
        // Leaving the scene from the pause panel must not leave the next scene frozen.
        if (GameRuntime.Current != null) Time.Scale = 1f;
    }
}
