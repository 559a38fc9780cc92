using ZizuziVedi.Engine;
using ZizuziVedi.Engine.UI;

namespace ZizuziVedi.Game.Frontend;

/// <summary>
/// The lobby's "please wait" pop-up: opened and closed through its events with scale animations, and showing
/// a line of dots that grows each second while it is active.
/// </summary>
public sealed class PopUpUi : Component
{
    public const string OneDot = "Connent server\nPlease wait.";
    public const string TwoDots = "Connent server\nPlease wait..";
    public const string ThreeDots = "Connent server\nPlease wait...";
    public const string OneDotChinese = "正在连接服务器\n请稍候。";
    public const string TwoDotsChinese = "正在连接服务器\n请稍候。。";
    public const string ThreeDotsChinese = "正在连接服务器\n请稍候。。。";

    [ThreadStatic] private static PopUpUi? _instance;

    public static PopUpUi? Instance { get => _instance; set => _instance = value; }

    public UITweenScale? openTween;
    public TextLabel? msgText;
    public SceneObject? bg;
    public UITweenScale? closeTween;

    public readonly GameEvent OnOpenPopUp = new();
    public readonly GameEvent OnClosePopUp = new();

    public float time;
    public int second;

    protected override void OnCreated() => Instance = this;

    protected override void OnFirstActive()
    {
        OnOpenPopUp.Add(OpenPopUp);
        OnClosePopUp.Add(ClosePopUp);
    }

    protected override void OnFrame()
    {
        time += Time.FrameTime;
        second = (int)time;
        if (msgText == null) return;
        switch (second)
        {
            case 1:
                msgText.Text = Lang.Pick(OneDot, OneDotChinese);
                break;
            case 2:
                msgText.Text = Lang.Pick(TwoDots, TwoDotsChinese);
                break;
            case >= 3:
                // A frame longer than a second can step past 3; the cycle starts over all the same.
                msgText.Text = Lang.Pick(ThreeDots, ThreeDotsChinese);
                time = 0;
                break;
        }
    }

    public void Active() => OnOpenPopUp.Raise();

    public void DeActive() => OnClosePopUp.Raise();

    public void OpenPopUp()
    {
        openTween!.SceneObject.SetActive(true);
        bg!.SetActive(true);
        openTween.Active();
    }

    public void ClosePopUp() => closeTween!.Active();
}
