/*
 * Tests the connecting pop-up and the pause menu on bare interface elements, without loading a
 * scene. MakePopUp and MakePause wire the public fields by hand, and the tests then advance time
 * in fixed frames and read texts, positions and active flags. Expected values follow from frame
 * time times frame count, so changing a frame time means recomputing the counts.
 */
using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.UI;
using ZizuziVedi.Game.Frontend;

namespace ZizuziVedi.Game.Tests.Frontend;

public class PopUpAndPauseTests
{
    /// <summary>
    /// Both tweens sit on the same window: the opening one keeps its defaults, which grow from 0 to
    /// 1, and the closing one is set to run from 1 to 0. Window and background start hidden, so a
    /// test can tell whether Active showed them.
    /// </summary>
    private static PopUpUi MakePopUp(HeadlessGame rt)
    {
        var root = rt.Element("PopUp");
        var popUp = root.AddComponent<PopUpUi>();
        var window = UIFactory.Element(root, "Window");
        popUp.openTween = window.AddComponent<UITweenScale>();
        popUp.closeTween = window.AddComponent<UITweenScale>();
        popUp.closeTween.startValue = 1;
        popUp.closeTween.targetValue = 0;
        popUp.msgText = UIFactory.Label(window, "Message", "Connecting");
        popUp.bg = UIFactory.Element(root, "Background").SceneObject;
        window.SceneObject.SetActive(false);
        popUp.bg.SetActive(false);
        return popUp;
    }

    [Fact]
    public void The_dots_grow_each_second_and_start_over_after_three()
    {
        using var rt = new HeadlessGame(frameTime: 0.1f);
        var popUp = MakePopUp(rt);
        var seen = new List<string>();
        // 65 frames of 0.1 s make 6.5 s, which covers six changes, one a second, and stops half a
        // second before a seventh.
        for (var i = 0; i < 65; i++)
        {
            rt.Frames(1);
            // Records a text only when it differs from the last one, so the list holds the order
            // of the changes and not one entry per frame.
            if (seen.Count == 0 || seen[^1] != popUp.msgText!.Text) seen.Add(popUp.msgText!.Text);
        }
        Assert.Equal(["Connecting", PopUpUi.OneDot, PopUpUi.TwoDots, PopUpUi.ThreeDots, PopUpUi.OneDot, PopUpUi.TwoDots, PopUpUi.ThreeDots], seen);
        Assert.Equal("Connent server\nPlease wait..", PopUpUi.TwoDots);
    }

    [Fact]
    public void A_frame_longer_than_the_cycle_still_starts_the_dots_over()
    {
        using var rt = new HeadlessGame(frameTime: 0.1f);
        var popUp = MakePopUp(rt);
        rt.Frames(1);
        // A single frame of 4.5 s is longer than the three one-second steps together; the text
        // must end on three dots, and 1.1 s later show one dot as at the start of a cycle.
        rt.Runtime.RunFrame(4.5f);
        Assert.Equal(PopUpUi.ThreeDots, popUp.msgText!.Text);
        rt.Frames(11);
        Assert.Equal(PopUpUi.OneDot, popUp.msgText.Text);
    }

    [Fact]
    public void Closing_a_pop_up_that_was_never_active_changes_nothing_and_opening_shows_and_plays()
    {
        using var rt = new HeadlessGame(frameTime: 0.05f);
        var popUp = MakePopUp(rt);
        // Switched off before any frame has run, so neither DeActive nor Active may add a
        // listener, start a tween or show the background.
        popUp.SceneObject.SetActive(false);
        rt.Frames(1);
        popUp.DeActive();
        popUp.Active();
        Assert.Equal(0, popUp.OnClosePopUp.ListenerCount);
        Assert.Null(popUp.closeTween!.currentTween);
        Assert.False(popUp.bg!.ActiveSelf);

        popUp.SceneObject.SetActive(true);
        rt.Frames(1);
        popUp.Active();
        Assert.True(popUp.bg.ActiveSelf);
        Assert.True(popUp.openTween!.SceneObject.ActiveSelf);
        Assert.True(popUp.openTween.currentTween!.IsPlaying);
        Assert.Same(popUp, PopUpUi.Instance);
    }

    /// <summary>
    /// Builds the menu with the panel parked at its top position, 900, and the time and button at
    /// their resting places, then runs one frame so that the component has started before a test
    /// calls Pause.
    /// </summary>
    private static PauseMenu MakePause(HeadlessGame rt)
    {
        var pause = rt.Element("PauseController").AddComponent<PauseMenu>();
        var menu = rt.Element("PauseMenuRoot");
        pause.pauseMenu = menu.SceneObject;
        pause.pausePanelRect = UIFactory.Element(menu, "Panel");
        pause.topPosY = 900;
        pause.middlePosY = 0;
        pause.pausePanelRect.AnchoredY = 900;
        pause.tweenDuration = 0.3f;
        pause.timeRect = rt.Element("Time");
        pause.timeRect.AnchoredPosition = new Vector2(0, -60);
        pause.pauseButton = rt.Element("PauseButton");
        pause.pauseButton.AnchoredPosition = new Vector2(-80, -60);
        menu.SceneObject.SetActive(false);
        rt.Frames(1);
        return pause;
    }

    [Fact]
    public void Pausing_twice_slides_to_the_resting_value_plus_600_not_further()
    {
        using var rt = new HeadlessGame(frameTime: 0.05f);
        var pause = MakePause(rt);
        pause.Pause();
        rt.Frames(2);
        // Called 0.1 s into a 0.3 s slide. The targets count from the resting values, -80 + 600 =
        // 520 and -60 + 600 = 540; counting from the current position would carry both too far.
        pause.Pause();
        rt.Frames(20);
        Assert.Equal(520f, pause.pauseButton!.AnchoredX, 3);
        Assert.Equal(540f, pause.timeRect!.AnchoredY, 3);
        Assert.Equal(0f, pause.pausePanelRect!.AnchoredY, 3);
        Assert.True(pause.pauseMenu!.ActiveSelf);
        Assert.Equal(2, rt.Runtime.LogCapture.CountContaining("Pause"));
    }

    [Fact]
    public void The_panel_slides_on_real_time_and_resume_brings_everything_back_after_the_outro()
    {
        using var rt = new HeadlessGame(frameTime: 0.05f);
        var pause = MakePause(rt);
        // With game time stopped, 10 frames of 0.05 s still bring the panel in, while the button
        // waits until the scale is 1 again.
        rt.Runtime.Clock.Scale = 0f;
        pause.Pause();
        rt.Frames(10);
        Assert.Equal(0f, pause.pausePanelRect!.AnchoredY, 3);
        Assert.Equal(-80f, pause.pauseButton!.AnchoredX, 3);   // the button slides on game time
        rt.Runtime.Clock.Scale = 1f;
        rt.Frames(10);

        pause.Resume();
        // Three frames are 0.15 s, half of the 0.3 s outro, so the menu must still be active. The
        // 20 frames after that leave room for the rest of the outro and for the slide back.
        rt.Frames(3);
        Assert.True(pause.pauseMenu!.ActiveSelf);
        Assert.Equal(520f, pause.pauseButton.AnchoredX, 3);       // waits for the outro
        rt.Frames(20);
        Assert.Equal(900f, pause.pausePanelRect.AnchoredY, 3);
        Assert.Equal(-80f, pause.pauseButton.AnchoredX, 3);
        Assert.Equal(-60f, pause.timeRect!.AnchoredY, 3);
        Assert.False(pause.pauseMenu.ActiveSelf);
    }
}
