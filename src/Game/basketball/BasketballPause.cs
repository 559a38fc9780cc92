using ZizuziVedi.Engine;

namespace ZizuziVedi.Game.BasketballGame;

/// <summary>
/// Pausing a basketball round: a small pause button (and Escape) while the round runs stops the clock and the
/// ball (time scale 0) under a card that resumes the round or leaves for the main menu.
/// </summary>
public sealed class BasketballPause : Component
{
    public SceneObject? pauseButton;
    public SceneObject? pausePanel;

    public bool Paused => pausePanel is { ActiveSelf: true };

    protected override void OnFrame()
    {
        var playing = !Basketball.gameOver && !Basketball.startMenu;
        if (!playing && Paused) Resume();
        pauseButton?.SetActive(playing && !Paused);
    }

    public void Pause()
    {
        if (Basketball.gameOver || Basketball.startMenu || Paused) return;
        pausePanel?.SetActive(true);
        Time.Scale = 0f;
        Log.Info("Pause");
    }

    public void Resume()
    {
        Time.Scale = 1f;
        pausePanel?.SetActive(false);
    }

    protected override void OnRemoved()
    {
        // Leaving from the pause card must not leave the next scene frozen.
        if (GameRuntime.Current != null) Time.Scale = 1f;
    }
}
