namespace ZizuziVedi.Engine.Audio;

public enum AudioChannel { Effects, Music }

/// <summary>
/// Drives the sound sources: at the start of each frame it feeds the backend and applies the volume settings
/// ("MusicVolume" and "EffectsVolume" in the settings store, 0..1). The backend is the one the host installed
/// as a service, else the null backend.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    public const string MusicVolumeKey = "MusicVolume";
    public const string EffectsVolumeKey = "EffectsVolume";
    public const float DefaultMusicVolume = 0.7f;
    public const float DefaultEffectsVolume = 1f;

    private readonly List<SoundSource> _sources = [];
    private readonly NullAudioBackend _silent = new();
    private float _music = -1, _effects = -1;

    public override int Order => -500;

    public IAudioBackend Backend => Runtime.GetService<IAudioBackend>() ?? _silent;

    public float MusicVolume => Math.Clamp(Runtime.Settings.GetFloat(MusicVolumeKey, DefaultMusicVolume), 0, 1);
    public float EffectsVolume => Math.Clamp(Runtime.Settings.GetFloat(EffectsVolumeKey, DefaultEffectsVolume), 0, 1);

    public float ChannelVolume(AudioChannel channel) => channel == AudioChannel.Music ? MusicVolume : EffectsVolume;

    internal void Add(SoundSource s) => _sources.Add(s);
    internal void Remove(SoundSource s) => _sources.Remove(s);

    protected override void OnFrameStart()
    {
        var music = MusicVolume;
        var effects = EffectsVolume;
        if (music != _music || effects != _effects)
        {
            _music = music;
            _effects = effects;
            foreach (var s in _sources) s.ApplyVolume();
        }
        Backend.Update(Runtime.Clock.UnscaledFrameTime);
    }

    /// <summary>Lets go of every voice (before the host closes the device).</summary>
    public void ReleaseAll()
    {
        foreach (var s in _sources.ToArray()) s.ReleaseVoice();
    }

    protected override void OnShutdown()
    {
        ReleaseAll();
        _sources.Clear();
    }
}
