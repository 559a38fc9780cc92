using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Rendering;
using ZizuziVedi.Engine.UI;
using ZizuziVedi.Game.Content;
using ZizuziVedi.Game.Frontend;
using ZizuziVedi.Game.Services;

namespace ZizuziVedi.Game.Scenes;

/// <summary>What the leaderboard and cloud-save screens share: the stadium backdrop, the services client, the language switch, labels and buttons.</summary>
internal static class ServicesScreenParts
{
    /// <summary>The stadium seen from behind the spot, the leaderboard client and the language switch of the scene.</summary>
    public static void Backdrop()
    {
        PitchBuilder.Sun();
        PitchBuilder.Pitch();
        PitchBuilder.Goal();
        PitchBuilder.Stadium();
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(-3f, 2.8f, PitchBuilder.GoalLineZ - 18f);
        cameraObject.Transform.LookAt(new Vector3(0, 1.0f, PitchBuilder.GoalLineZ - 3f));
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.ClearColor = new Color(0.52f, 0.7f, 0.9f);

        // Held here as well as in the menu, so the screen also works when the game starts on it;
        // when the menu's client exists this one is a duplicate and goes.
        new SceneObject("Leaderboards").AddComponent<Leaderboards>();

        var lang = new SceneObject("Lang");
        lang.AddComponent<Lang>();
        lang.AddComponent<LangPreference>();
    }

    public static Image Panel(Component parent, string name, Vector2 size) => MenuParts.Card(parent, name, size, 30);

    public static TextLabel Localized(TextLabel label, string table, string key) => SceneTexts.Localize(label, table, key);

    public static Button Button(Component parent, string name, string table, string key, Color color, Color textColor, Action onClick)
    {
        var button = UIFactory.Button(parent, name, "", color, textColor, MenuTheme.ButtonFont);
        button.GetComponent<Image>()!.CornerRadius = 20;
        var label = button.GetComponentInChildren<TextLabel>()!;
        label.Bold = true;
        Localized(label, table, key);
        button.Clicked.Add(onClick);
        button.AddComponent<ButtonHoverScale>();
        return button;
    }

    /// <summary>"Back" at the top left of the screen, to the main menu.</summary>
    public static void BackButton(Canvas canvas, string table)
    {
        var navigation = canvas.AddComponent<ServicesScreenNavigation>();
        var back = Button(canvas, "BackHomeButton", table, "back", MenuTheme.Secondary, MenuTheme.Ink, navigation.BackHome);
        back.Rect.Place(new Vector2(0, 1), new Vector2(60, -50), new Vector2(220, MenuTheme.ButtonHeight));
        back.AddComponent<CancelButton>();
    }
}
