/*
 * Builds the loading screen: a camera with a plain background, a title, a progress bar and a
 * percentage label. Build makes the bar and the label first and then hands both to a LoadingScene
 * component on its own object; nothing here loads a scene or moves the bar.
 */
using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Rendering;
using ZizuziVedi.Engine.UI;
using ZizuziVedi.Game.Frontend;

namespace ZizuziVedi.Game.Scenes;

/// <summary>The "Loading" scene: a dark stadium-blue screen with the game's name, a progress bar and its per-cent text.</summary>
public static class LoadingSceneBuilder
{
    public const string Name = "Loading";

    public static void Build()
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>().ClearColor = Color.FromHex("#0E1A33");

        var canvas = UIFactory.Canvas("Canvas");
        var title = UIFactory.Label(canvas, "Title", "ZizuziVedi", 120);
        title.Bold = true;
        title.Color = MenuTheme.Light;
        title.ShadowOffset = new Vector2(0, 6);
        title.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(1200, 160));

        // The last colour has zero alpha, so that part of the slider is invisible and it looks
        // like a plain bar.
        var slider = UIFactory.Slider(canvas, "LoadingBar", new Color(1f, 1f, 1f, 0.15f), MenuTheme.Primary, new Color(1f, 1f, 1f, 0f));
        slider.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(900, 28));
        // The bar only displays progress, so the player must not be able to drag it.
        slider.Interactable = false;
        var text = UIFactory.Label(canvas, "LoadingText", "0%", 44);
        text.Color = MenuTheme.Light;
        text.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -130), new Vector2(400, 60));

        var loading = new SceneObject("LoadingScene").AddComponent<LoadingScene>();
        loading.slider = slider;
        loading.loadText = text;
    }
}
