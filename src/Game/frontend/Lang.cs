using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Localization;
using ZizuziVedi.Engine.UI;

namespace ZizuziVedi.Game.Frontend;

/// <summary>
/// Chooses between the English and the Chinese text of each pair the game writes, through one flag, and keeps
/// the locale selected in the localisation settings in line with that flag every frame.
/// </summary>
public sealed class Lang : Component
{
    public const string EnglishCode = "en-US";
    public const string ChineseCode = "zh - Hans";

    /// <summary>The most recently created language switch (of the engine running on this thread).</summary>
    [ThreadStatic] private static Lang? _instance;

    public static Lang? Instance { get => _instance; set => _instance = value; }

    public bool useEngLish;

    protected override void OnCreated()
    {
        Instance = this;
        useEngLish = true;
    }

    protected override void OnFrame()
    {
        var selected = LocalizationSettings.Current.SelectedLocale.Code;
        var expected = useEngLish ? EnglishCode : ChineseCode;
        if (!string.Equals(selected, expected, StringComparison.Ordinal)) ChangeLange(useEngLish ? 0 : 1);
    }

    public bool UseEngLish() => useEngLish;

    /// <summary>
    /// The text of the pair in the current scene's language; while a scene is being built, before its switch has
    /// come alive, in the language the player chose.
    /// </summary>
    public static string Pick(string english, string chinese) =>
        (Instance.Exists() ? Instance!.useEngLish : LangPreference.StoredEnglish) ? english : chinese;

    public string ConvertString(string english, string chinese) => useEngLish ? english : chinese;

    public void ChangeLangeText(TextLabel uiTtext, string englishText, string chineseText) =>
        uiTtext.Text = useEngLish ? englishText : chineseText;

    public void ChangeLange(int index)
    {
        var settings = LocalizationSettings.Current;
        settings.SelectedLocale = settings.AvailableLocales[index];
    }
}
