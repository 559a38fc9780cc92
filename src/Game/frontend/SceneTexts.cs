using ZizuziVedi.Engine.Localization;
using ZizuziVedi.Engine.UI;

namespace ZizuziVedi.Game.Frontend;

/// <summary>
/// The fixed texts of a scene's interface, kept in the localisation settings as one string table per screen with
/// an English and a Chinese text for every key; labels bound to a key follow the selected locale.
/// </summary>
public static class SceneTexts
{
    /// <summary>Puts the pairs into <paramref name="table"/> and asks the fonts for their characters.</summary>
    public static void Fill(string table, params (string Key, string English, string Chinese)[] texts)
    {
        var settings = LocalizationSettings.Current;
        var t = settings.Table(table);
        foreach (var (key, english, chinese) in texts) t.Set(key, Lang.EnglishCode, english).Set(key, Lang.ChineseCode, chinese);
        settings.PrepareFonts(table);
    }

    /// <summary>Binds the label to <paramref name="key"/> of <paramref name="table"/> and shows that text now.</summary>
    public static TextLabel Localize(TextLabel label, string table, string key)
    {
        var localized = label.AddComponent<LocalizedLabel>();
        localized.Table = table;
        localized.Key = key;
        label.Text = LocalizationSettings.Current.Get(table, key);
        return label;
    }

    /// <summary>The text of <paramref name="key"/> in the selected locale.</summary>
    public static string Get(string table, string key) => LocalizationSettings.Current.Get(table, key);
}
