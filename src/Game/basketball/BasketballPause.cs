using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.UI;
using ZizuziVedi.Game.Frontend;

namespace ZizuziVedi.Game.BasketballGame;

/// <summary>
/// Pausing a basketball round: a small pause button (and Escape) while the round runs stops the clock and the
/// ball (time scale 0) under a card that resumes the round or leaves for the main menu.
/// </summary>
public sealed class BasketballPause : Component
{
    public const string Table = "BasketballPause";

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

    /// <summary>The pause button at the top left and the pause card, on <paramref name="canvas"/>; Escape answers
    /// them and, from the start and game-over menus, the way back to the main menu.</summary>
    public static void Build(Canvas canvas, Action backToMenu)
    {
        foreach (var menuButton in canvas.GetComponentsInChildren<Button>(includeInactive: true))
            if (menuButton.Name == "BackToMenuButton") menuButton.AddComponent<CancelButton>();
        SceneTexts.Fill(Table, ("paused", "Paused", "暂停"), ("resume", "Resume", "继续"), ("menu", "Main menu", "主菜单"));

        var pause = canvas.AddComponent<BasketballPause>();
        var open = UIFactory.Button(canvas, "PauseButton", "II", MenuTheme.Card, MenuTheme.Light, 40);
        open.Rect.Place(new Vector2(0, 1), new Vector2(40, -40), new Vector2(84, 84), new Vector2(0, 1));
        open.GetComponent<Image>()!.CornerRadius = 24;
        open.GetComponentInChildren<TextLabel>()!.Bold = true;
        open.AddComponent<ButtonHoverScale>();
        open.AddComponent<CancelButton>();
        open.Clicked.Add(pause.Pause);
        pause.pauseButton = open.SceneObject;

        var panel = UIFactory.Panel(canvas, "PausePanel", new Color(0.02f, 0.04f, 0.09f, 0.5f), ImageShape.Rectangle, 0);
        panel.Rect.Stretch();
        var card = UIFactory.Panel(panel, "PauseCard", MenuTheme.Card, ImageShape.Rounded, 30);
        card.BorderWidth = 2;
        card.BorderColor = MenuTheme.CardBorder;
        card.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 350));
        var title = Localized(UIFactory.Label(card, "PausedTitle", "", 64), "paused");
        title.Bold = true;
        title.Color = MenuTheme.Light;
        title.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(540, 90), new Vector2(0.5f, 1));
        CardButton(card, "ResumeButton", "resume", MenuTheme.Primary, -150, pause.Resume).AddComponent<CancelButton>();
        CardButton(card, "BackToMenuButton", "menu", MenuTheme.Secondary, -240, () =>
        {
            pause.Resume();
            backToMenu();
        });
        pause.pausePanel = panel.SceneObject;
        panel.SceneObject.SetActive(false);
        open.SceneObject.SetActive(false);
    }

    private static Button CardButton(Component card, string name, string key, Color color, float y, Action onClick)
    {
        var button = UIFactory.Button(card, name, "", color, MenuTheme.Ink, MenuTheme.ButtonFont);
        button.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(420, MenuTheme.ButtonHeight), new Vector2(0.5f, 1));
        button.GetComponent<Image>()!.CornerRadius = 20;
        Localized(button.GetComponentInChildren<TextLabel>()!, key).Bold = true;
        button.Clicked.Add(onClick);
        button.AddComponent<ButtonHoverScale>();
        return button;
    }

    private static TextLabel Localized(TextLabel label, string key) => SceneTexts.Localize(label, Table, key);
}
