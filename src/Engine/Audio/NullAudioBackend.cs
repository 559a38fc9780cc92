/*
 * Keeps sound timing without a device: each voice holds a position that Update moves on, so
 * playback follows the deltaSeconds passed in and not a clock. CreateVoice registers the voice in
 * the backend's list, Update walks that list through Advance, and disposing a voice takes it out
 * again.
 */
namespace ZizuziVedi.Engine.Audio;

/// <summary>Plays nothing, but keeps time: a voice plays for its clip's length (or forever when looping).</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private readonly List<Voice> _voices = [];

    public bool IsNull => true;

    public IAudioVoice CreateVoice()
    {
        var v = new Voice(this);
        _voices.Add(v);
        return v;
    }

    public void Update(float deltaSeconds)
    {
        foreach (var v in _voices) v.Advance(deltaSeconds);
    }

    public void Dispose() => _voices.Clear();

    private sealed class Voice(NullAudioBackend owner) : IAudioVoice
    {
        private AudioClip? _clip;
        private bool _loop;
        private bool _playing;
        private float _position;

        public bool IsPlaying => _playing;
        public float Position => _position;

        public void Play(AudioClip clip, bool loop, float volume)
        {
            _clip = clip;
            _loop = loop;
            _position = 0;
            _playing = true;
        }

        public void Stop() => _playing = false;

        public void SetVolume(float volume) { }

        internal void Advance(float dt)
        {
            if (!_playing || _clip == null) return;
            _position += dt;
            if (_position < _clip.Length) return;
            // The remainder carries the overshoot into the next round: a looping 2 s clip at 2.2 s
            // goes on from 0.2 s. A zero-length clip stops here even when looping, since a
            // remainder by zero would give NaN.
            if (_loop && _clip.Length > 0) _position %= _clip.Length;
            else _playing = false;
        }

        public void Dispose()
        {
            _playing = false;
            owner._voices.Remove(this);
        }
    }
}
