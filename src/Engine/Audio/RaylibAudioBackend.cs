/*
 * Streams clips to the sound device by polling. The backend keeps a list of voices, and each
 * Update lets every voice refill the stream buffers that raylib reports as played out, with
 * ClipReader moving the voice's frame position along. Play fills the stream once itself, so sound
 * starts without waiting for the next Update; after that, Update must keep coming or the stream
 * runs dry. A voice leaves the list when it is disposed.
 */
using Raylib_cs;

namespace ZizuziVedi.Engine.Audio;

/// <summary>
/// Plays through raylib's audio device. Every voice is a stream that is fed from its clip a buffer at a time,
/// which serves short effects and long music alike and makes play-from-start, stop and looping exact.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private const int BufferFrames = 2048;
    private readonly List<Voice> _voices = [];

    public RaylibAudioBackend() => Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);

    public bool IsNull => false;

    public IAudioVoice CreateVoice()
    {
        var v = new Voice(this);
        _voices.Add(v);
        return v;
    }

    public void Update(float deltaSeconds)
    {
        foreach (var v in _voices) v.Feed();
    }

    public void Dispose()
    {
        // Walks a copy, because disposing a voice removes it from _voices and would break a loop
        // over the list itself.
        foreach (var v in _voices.ToArray()) v.Dispose();
        _voices.Clear();
    }

    private sealed class Voice(RaylibAudioBackend owner) : IAudioVoice
    {
        /// <summary>
        /// Sized for mono or stereo; Feed uses the first BufferFrames * _channels samples.
        /// </summary>
        private readonly short[] _buffer = new short[BufferFrames * 2];
        private AudioStream _stream;
        private bool _loaded;
        private int _rate;
        private int _channels;
        private AudioClip? _clip;
        private bool _loop;
        private bool _playing;
        private int _frame;
        private int _silentBuffers;

        public bool IsPlaying => _playing;

        /// <summary>
        /// Counts frames already copied to the stream, so it runs ahead of what is heard by the
        /// queued buffers.
        /// </summary>
        public float Position => _clip == null ? 0 : _frame / (float)_clip.SampleRate;

        public void Play(AudioClip clip, bool loop, float volume)
        {
            // A stream has a fixed rate and channel count, so it is reused only for a clip with
            // the same format and is otherwise loaded anew.
            if (!_loaded || _rate != clip.SampleRate || _channels != clip.Channels)
            {
                if (_loaded) Raylib.UnloadAudioStream(_stream);
                _stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 16, (uint)clip.Channels);
                _rate = clip.SampleRate;
                _channels = clip.Channels;
                _loaded = true;
            }
            else Raylib.StopAudioStream(_stream);
            _clip = clip;
            _loop = loop;
            _frame = 0;
            _silentBuffers = 0;
            _playing = true;
            Raylib.SetAudioStreamVolume(_stream, Math.Clamp(volume, 0, 1));
            // Feed returns at once unless _playing is set, so it must come after the fields above;
            // it queues the clip's opening before the stream starts.
            Feed();
            Raylib.PlayAudioStream(_stream);
        }

        public void Stop()
        {
            _playing = false;
            if (_loaded) Raylib.StopAudioStream(_stream);
        }

        public void SetVolume(float volume)
        {
            if (_loaded) Raylib.SetAudioStreamVolume(_stream, Math.Clamp(volume, 0, 1));
        }

        internal void Feed()
        {
            if (!_playing || !_loaded || _clip == null) return;
            while (Raylib.IsAudioStreamProcessed(_stream))
            {
                var written = ClipReader.Fill(_clip, ref _frame, _loop, _buffer.AsSpan(0, BufferFrames * _channels));
                // A clip of 3000 frames fills one buffer with 2048 and the next with 952 plus
                // silence. The first empty fill is still queued as silence, and the second one
                // stops the voice.
                if (written == 0 && ++_silentBuffers >= 2)
                {
                    // Both queued buffers have played out after the clip's end.
                    Stop();
                    return;
                }
                fixed (short* p = _buffer) Raylib.UpdateAudioStream(_stream, p, BufferFrames);
            }
        }

        public void Dispose()
        {
            _playing = false;
            if (_loaded) Raylib.UnloadAudioStream(_stream);
            _loaded = false;
            owner._voices.Remove(this);
        }
    }
}
