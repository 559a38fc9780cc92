namespace ZizuziVedi.Engine.Audio;

/// <summary>
/// Plays one clip at a time on its object: <see cref="Play"/> starts <see cref="Clip"/> from the beginning,
/// cutting off what played before. The heard volume is <see cref="Volume"/> times the channel's volume setting.
/// The sound stops when the object is hidden or removed.
/// </summary>
public sealed class SoundSource : Component
{
    [NonSerialized] private IAudioVoice? _voice;
    [NonSerialized] private IAudioBackend? _voiceBackend;
    private float _volume = 1f;

    public AudioClip? Clip;
    public bool Loop;
    public AudioChannel Channel = AudioChannel.Effects;
    public bool PlayOnEnable;

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0, 1);
            ApplyVolume();
        }
    }

    public bool IsPlaying => _voice?.IsPlaying ?? false;

    /// <summary>The clip the source last started, for diagnostics and tests.</summary>
    public AudioClip? PlayingClip { get; private set; }

    public float Time => _voice?.Position ?? 0;

    public void Play()
    {
        if (Clip == null) return;
        var system = GameRuntime.Require().GetOrInstall<AudioSystem>();
        var backend = system.Backend;
        if (_voice == null || _voiceBackend != backend)
        {
            _voice?.Dispose();
            _voice = backend.CreateVoice();
            _voiceBackend = backend;
        }
        PlayingClip = Clip;
        _voice.Play(Clip, Loop, _volume * system.ChannelVolume(Channel));
    }

    public void Stop() => _voice?.Stop();

    internal void ApplyVolume()
    {
        if (_voice == null) return;
        var system = GameRuntime.Current?.GetSystem<AudioSystem>();
        if (system != null) _voice.SetVolume(_volume * system.ChannelVolume(Channel));
    }

    internal void ReleaseVoice()
    {
        _voice?.Dispose();
        _voice = null;
        _voiceBackend = null;
    }

    private protected override void OnEngineActivated()
    {
        GameRuntime.Require().GetOrInstall<AudioSystem>().Add(this);
        if (PlayOnEnable) Play();
    }

    private protected override void OnEngineDeactivated()
    {
        Stop();
        GameRuntime.Current?.GetSystem<AudioSystem>()?.Remove(this);
    }

    protected override void OnRemoved() => ReleaseVoice();
}
