using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Audio;
using ZizuziVedi.Engine.Settings;
using ZizuziVedi.Engine.UI;

namespace ZizuziVedi.Game.Frontend;

/// <summary>
/// The sound panel of the main menu: music and effects volume sliders kept in the settings store, opened with
/// a scale-up over a dimmed backdrop and closed by its done button.
/// </summary>
public sealed class SoundSettingsPanel : Component
{
    public SceneObject? root;
    public Slider? musicSlider;
    public Slider? effectsSlider;
    public UITweenScale? openTween;
    public UITweenFade? backdropFade;

    protected override void OnFirstActive()
    {
        musicSlider?.ValueChanged.Add(v => GameSettings.SetFloat(AudioSystem.MusicVolumeKey, v));
        effectsSlider?.ValueChanged.Add(OnEffectsChanged);
    }

    private void OnEffectsChanged(float value)
    {
        GameSettings.SetFloat(AudioSystem.EffectsVolumeKey, value);
        if (!GameRuntime.Require().Input.PointerHeld) AudioController.Instance?.PlayButton();
    }

    public void _Sound()
    {
        musicSlider?.SetWithoutNotify(GameSettings.GetFloat(AudioSystem.MusicVolumeKey, AudioSystem.DefaultMusicVolume));
        effectsSlider?.SetWithoutNotify(GameSettings.GetFloat(AudioSystem.EffectsVolumeKey, AudioSystem.DefaultEffectsVolume));
        root!.SetActive(true);
        openTween?.Active();
        backdropFade?.Active();
    }

    public void _CloseSound() => root!.SetActive(false);
}
