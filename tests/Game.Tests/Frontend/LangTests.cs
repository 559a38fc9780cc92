/*
 * Checks how the Lang component keeps the selected locale in line with its useEngLish flag, and
 * how a stored choice reaches it. Lang corrects the locale when a frame runs, not when the flag or
 * the locale changes, so each test changes something, runs a frame and then reads
 * LocalizationSettings.Current. Locales are chosen by position: 0 for the flag true, 1 for false.
 */
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Localization;
using ZizuziVedi.Engine.Settings;
using ZizuziVedi.Engine.UI;
using ZizuziVedi.Game.Frontend;

namespace ZizuziVedi.Game.Tests.Frontend;

public class LangTests
{
    [Fact]
    public void A_locale_chosen_elsewhere_is_put_back_to_position_0_on_the_next_frame()
    {
        using var rt = new HeadlessGame(frameTime: 0.05f);
        var lang = new SceneObject("Lang").AddComponent<Lang>();
        var settings = LocalizationSettings.Current;
        rt.Frames(1);
        Assert.True(lang.UseEngLish());
        // Stands for other code picking the second locale; Lang's flag is still true, so the next
        // frame selects position 0 again.
        settings.SelectedLocale = settings.AvailableLocales[1];
        rt.Frames(1);
        Assert.Equal("en-US", settings.SelectedLocale.Code);
        Assert.Same(lang, Lang.Instance);
    }

    [Fact]
    public void With_the_flag_false_a_chinese_code_without_the_spaces_never_matches_and_is_selected_again_every_frame()
    {
        using var rt = new HeadlessGame(frameTime: 0.05f);
        var settings = LocalizationSettings.Current;
        settings.SetAvailableLocales(new Locale("en-US", "English"), new Locale("zh-Hans", "中文"));
        var lang = new SceneObject("Lang").AddComponent<Lang>();
        lang.useEngLish = false;
        var changes = 0;
        // Counting starts after the locales are set up, so only changes made in the loop are
        // counted: 1 in the first pass and 2 in each of the other four, 1 + 4 × 2 = 9.
        settings.SelectedLocaleChanged.Add(_ => changes++);
        for (var i = 0; i < 5; i++)
        {
            settings.SelectedLocale = settings.AvailableLocales[0];
            rt.Frames(1);
            Assert.Equal("zh-Hans", settings.SelectedLocale.Code);
        }
        // Each frame: the switch to position 0 here, and the switch's own back to position 1 (the first frame starts at 0).
        Assert.Equal(9, changes);
    }

    [Fact]
    public void Text_pairs_follow_the_flag()
    {
        using var rt = new HeadlessGame(frameTime: 0.05f);
        var lang = new SceneObject("Lang").AddComponent<Lang>();
        var label = UIFactory.Label(rt.Canvas, "Score", "");
        // The text is picked from the flag at the moment of the call, which is why the label is
        // passed in again after the flag changes.
        lang.ChangeLangeText(label, "Score", "分数");
        Assert.Equal("Score", label.Text);
        lang.useEngLish = false;
        Assert.Equal("时间", lang.ConvertString("Time", "时间"));
        lang.ChangeLangeText(label, "Score", "分数");
        Assert.Equal("分数", label.Text);
    }

    [Fact]
    public void The_stored_choice_reaches_a_new_scene_switch_and_its_localised_labels()
    {
        using var rt = new HeadlessGame(frameTime: 0.05f);
        var settings = LocalizationSettings.Current;
        settings.Table("T").Set("play", "en-US", "Play").Set("play", "zh - Hans", "开始");
        // The choice is stored before the components exist, so the new LangPreference has to read
        // it back and turn Lang's flag to false.
        LangPreference.Choose(false);
        Assert.Equal("zh", GameSettings.GetString(LangPreference.Key));

        var o = new SceneObject("Lang");
        var lang = o.AddComponent<Lang>();
        o.AddComponent<LangPreference>();
        var label = UIFactory.Label(rt.Canvas, "PlayText", "");
        var localized = label.AddComponent<LocalizedLabel>();
        localized.Table = "T";
        localized.Key = "play";
        localized.Refresh();
        Assert.False(lang.useEngLish);
        // The flag is already false here, but the locale moves only with the next frame, so the
        // label still shows the first language.
        Assert.Equal("Play", label.Text);
        rt.Frames(1);
        Assert.Equal("zh - Hans", settings.SelectedLocale.Code);
        Assert.Equal("开始", label.Text);
    }
}
