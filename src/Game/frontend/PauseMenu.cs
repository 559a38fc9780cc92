using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Tweening;
using ZizuziVedi.Engine.UI;

namespace ZizuziVedi.Game.Frontend;

/// <summary>
/// The pause panel of a match: pausing slides the panel in from the top (on real time) while the pause button
/// and the time display slide 600 units off; resuming slides the panel out, then the two back.
/// </summary>
public sealed class PauseMenu : Component
{
    public SceneObject? pauseMenu;
    public UIRect? pausePanelRect;
    public float topPosY;
    public float middlePosY;
    public float tweenDuration;
    public UIRect? timeRect;
    public UIRect? pauseButton;

    public float timeRectValue;
    public float pauseButtonValue;

    protected override void OnFirstActive()
    {
        timeRectValue = timeRect!.AnchoredY;
        pauseButtonValue = pauseButton!.AnchoredX;
    }

    public void Pause()
    {
        pauseMenu!.SetActive(true);
        pauseButton!.TweenAnchorPosX(pauseButtonValue + 600, tweenDuration, snapping: false);
        timeRect!.TweenAnchorPosY(timeRectValue + 600, tweenDuration, snapping: false);
        PausePanelIntro();
        Log.Info("Pause");
    }

    public async void Resume()
    {
        try
        {
            await PausePanelOutro();
            pauseButton!.TweenAnchorPosX(pauseButtonValue, tweenDuration, snapping: false);
            timeRect!.TweenAnchorPosY(timeRectValue, tweenDuration, snapping: false);
            pauseMenu!.SetActive(false);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "resuming from the pause menu failed");
        }
    }

    public void PausePanelIntro() =>
        pausePanelRect!.TweenAnchorPosY(middlePosY, tweenDuration, snapping: false).SetUnscaled();

    public Task PausePanelOutro() =>
        pausePanelRect!.TweenAnchorPosY(topPosY, tweenDuration, snapping: false).SetUnscaled().WaitForCompletion();

    public void Home() { }

    public void Restart() { }
}
