/*
 * Checks the locale list, its default selection, and labels that take their text from a table by
 * key and locale. Each test builds its own headless engine, and the settings are reached either
 * from the runtime or through Current, which the first test shows to be the same object.
 */
using ZizuziVedi.Engine.Localization;
using ZizuziVedi.Engine.UI;

namespace ZizuziVedi.Engine.Tests.Localization;

public class LocalizationTests
{
    [Fact]
    public void The_locales_are_english_then_chinese_with_english_selected()
    {
        using var engine = new HeadlessGame();
        var settings = LocalizationSettings.For(engine.Runtime);
        Assert.Equal(["en-US", "zh - Hans"], settings.AvailableLocales.Select(l => l.Code));
        Assert.Equal("en-US", settings.SelectedLocale.Code);
        Assert.Same(settings, LocalizationSettings.Current);
    }

    [Fact]
    public void A_localised_label_follows_the_selected_locale_and_falls_back_to_the_first()
    {
        using var engine = new HeadlessGame();
        var settings = LocalizationSettings.Current;
        settings.Table("Menu").Set("play", "en-US", "Play").Set("play", "zh - Hans", "开始").Set("quit", "en-US", "Quit");
        var canvas = UIFactory.Canvas();
        var play = UIFactory.Label(canvas, "Play", "");
        var quit = UIFactory.Label(canvas, "Quit", "");
        // Hidden before the component is added, so Table and Key are both set by the time the
        // label is first shown.
        play.SceneObject.SetActive(false);
        quit.SceneObject.SetActive(false);
        var a = play.AddComponent<LocalizedLabel>();
        a.Table = "Menu";
        a.Key = "play";
        var b = quit.AddComponent<LocalizedLabel>();
        b.Table = "Menu";
        b.Key = "quit";
        play.SceneObject.SetActive(true);
        quit.SceneObject.SetActive(true);
        Assert.Equal("Play", play.Text);

        settings.SelectedLocale = settings.AvailableLocales[1];
        Assert.Equal("开始", play.Text);
        // "quit" has only an en-US text, so it stays "Quit" under the second locale.
        Assert.Equal("Quit", quit.Text);
        // A key with no entry in the table comes back as its own name.
        Assert.Equal("missing", settings.Get("Menu", "missing"));

        play.SceneObject.SetActive(false);
        settings.SelectedLocale = settings.AvailableLocales[0];
        Assert.Equal("开始", play.Text); // hidden labels do not listen; they catch up when shown
        play.SceneObject.SetActive(true);
        Assert.Equal("Play", play.Text);
    }
}
