using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Settings;

namespace ZizuziVedi.Game.Frontend;

/// <summary>
/// Carries the player's language choice into each scene: placed on the object of the scene's <see cref="Lang"/>,
/// after it, it sets <see cref="Lang.useEngLish"/> from the settings store right after the switch is created.
/// </summary>
public sealed class LangPreference : Component
{
    /// <summary>Settings-store key of the choice: "en" or "zh".</summary>
    public const string Key = "LanguagePref";

    protected override void OnCreated()
    {
        if (GetComponent<Lang>() is { } lang && GameSettings.HasKey(Key)) lang.useEngLish = StoredEnglish;
    }

    public static bool StoredEnglish => GameSettings.GetString(Key, "en") != "zh";

    /// <summary>Stores the choice and applies it to the current scene's switch.</summary>
    public static void Choose(bool english)
    {
        GameSettings.SetString(Key, english ? "en" : "zh");
        if (Lang.Instance.Exists()) Lang.Instance!.useEngLish = english;
    }
}
