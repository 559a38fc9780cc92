/*
 * Runs the main menu from its first activation. The first activation plays the entrance tweens and
 * paints the language buttons, and after that each frame checks whether the language has changed.
 * The public handlers mostly end in Go, which loads a registered scene or falls back to a toast.
 * That toast reads its text from the table that FillTable writes, so the table has to be filled
 * before a destination can be reported as missing.
 */
using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Localization;
using ZizuziVedi.Engine.Tweening;
using ZizuziVedi.Engine.UI;

namespace ZizuziVedi.Game.Frontend;

/// <summary>
/// The main menu's screen: the destinations behind its buttons, the language toggle, the entrance animation
/// and the "coming soon" toast for destinations whose scene is not in this build.
/// </summary>
public sealed class MainMenuScreen : Component
{
    public const string Table = "MainMenu";

    public UIRect? Card;
    public UIRect? Title;
    public CanvasGroup? TitleGroup;
    public Toast? Toast;
    public Button? EnglishButton;
    public Button? ChineseButton;

    /// <summary>The buttons that slide in one after another.</summary>
    public List<UIRect> Entrance = [];

    protected override void OnFirstActive()
    {
        PlayEntrance();
        RefreshLanguageToggle();
    }

    protected override void OnFrame() => RefreshLanguageToggle();

    private void PlayEntrance()
    {
        if (Card != null)
        {
            // The laid-out position is the tween's end, so the card must be placed before this
            // runs. Placed at 40, it jumps to -660 and eases back to 40.
            var x = Card.AnchoredX;
            Card.AnchoredX = x - 700;
            Card.TweenAnchorPosX(x, 0.55f).SetEase(Ease.OutCubic);
        }
        if (Title != null)
        {
            var y = Title.AnchoredY;
            Title.AnchoredY = y + 160;
            Title.TweenAnchorPosY(y, 0.6f).SetEase(Ease.OutBack);
        }
        if (TitleGroup != null)
        {
            TitleGroup.Alpha = 0;
            TitleGroup.TweenAlpha(1, 0.5f);
        }
        for (var i = 0; i < Entrance.Count; i++)
        {
            var rect = Entrance[i];
            // The fade needs a CanvasGroup, so a button without one gets it here.
            var group = rect.GetComponent<CanvasGroup>() ?? rect.AddComponent<CanvasGroup>();
            group.Alpha = 0;
            rect.Transform.LocalScale = new Vector3(0.9f);
            var delay = 0.18f + i * 0.05f;
            // This tween changes nothing and serves as a timer: its length is the button's delay,
            // and its completion starts the visible fade and scale. The fourth button (i = 3)
            // waits 0.18 + 3 * 0.05 = 0.33 seconds. The link ties the timer to the button's
            // object, and the Exists check skips a group that is gone by then.
            Tweens.To(() => 0f, _ => { }, 1f, delay).OnComplete(() =>
            {
                if (!group.Exists()) return;
                group.TweenAlpha(1f, 0.25f);
                rect.TweenScale(1f, 0.3f).SetEase(Ease.OutBack);
            }).SetLink(rect.SceneObject);
        }
    }

    /// <summary>
    /// Null until the first refresh, so that call matches neither true nor false and paints both
    /// buttons.
    /// </summary>
    private bool? _shownEnglish;

    private void RefreshLanguageToggle()
    {
        // Polling catches a language change made anywhere, and the comparison below keeps
        // unchanged frames from repainting. With no Lang instance, English counts as selected.
        var english = Lang.Instance?.useEngLish ?? true;
        if (_shownEnglish == english) return;
        _shownEnglish = english;
        Paint(EnglishButton, english);
        Paint(ChineseButton, !english);
    }

    private static void Paint(Button? button, bool selected)
    {
        if (button?.GetComponent<Image>() is not { } image) return;
        image.Color = selected ? MenuTheme.Selected : MenuTheme.Unselected;
    }

    // ---- destinations ---------------------------------------------------------------------------------------

    /// <summary>The single-player match goes through the loading screen when the scene holds the menu's scene flow.</summary>
    public void _Singleplayer()
    {
        // The menu's own route writes the scene name into the store for the loading screen to
        // read, so it needs both objects. If either is missing, Go loads the match directly.
        if (SceneObject.FindComponent<MainMenu>() is { } menu && LoadSceneNameStore.instance.Exists()) menu._Singleplayer();
        else Go("Soccer Offline");
    }

    public void _LoadLobby() => Go("Lobby");

    public void _Basketball() => Go("Basketball");

    public void _KeeperDemo() => Go("Keeper Demo");

    public void _Leaderboard() => Go("Leaderboard");

    public void _CloudSave() => Go("Cloud Save");

    public void _English() => LangPreference.Choose(true);

    public void _Chinese() => LangPreference.Choose(false);

    public void _Quit()
    {
        Log.Info("Quit from the main menu");
        GameRuntime.Require().RequestQuit(0);
    }

    private void Go(string scene)
    {
        var runtime = GameRuntime.Require();
        if (runtime.Scenes.IsRegistered(scene)) runtime.Scenes.Load(scene);
        else ComingSoon(scene);
    }

    private void ComingSoon(string destination)
    {
        Log.Info($"'{destination}' is not in this build yet");
        Toast?.Show(LocalizationSettings.Current.Get(Table, "comingSoon"));
    }

    /// <summary>The menu's fixed texts in English and Chinese.</summary>
    public static void FillTable(LocalizationSettings settings)
    {
        var t = settings.Table(Table);
        // Set is chained, so each key receives its English and Chinese text together.
        void Add(string key, string en, string zh) => t.Set(key, Lang.EnglishCode, en).Set(key, Lang.ChineseCode, zh);
        Add("subtitle", "Flick the ball. Beat the keeper.", "轻弹足球，攻破球门。");
        Add("offline", "Offline Match", "单机比赛");
        Add("lobby", "Online Lobby", "在线大厅");
        Add("basketball", "Basketball", "篮球");
        Add("keeper", "Keeper Demo", "守门员演示");
        Add("leaderboard", "Leaderboard", "排行榜");
        Add("cloud", "Cloud Save", "云存档");
        Add("language", "Language", "语言");
        Add("quit", "Quit", "退出");
        Add("comingSoon", "Coming soon", "敬请期待");
        Add("hint", "Swipe the ball to shoot", "滑动足球来射门");
        Add("sound", "Sound", "声音");
        Add("music", "Music", "音乐");
        Add("effects", "Effects", "音效");
        Add("done", "Done", "完成");
        // Comes last so that the table already holds every text above when the fonts are prepared.
        settings.PrepareFonts(Table);
    }
}
