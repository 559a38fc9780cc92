/*
 * Checks sound playback without a sound device: the choice of backend at startup, how long sources
 * play, the volumes sent to a voice, and the filling of sample buffers. Source tests run frames in
 * a headless game and either rely on its own backend or install a recording one that turns voice
 * calls into text. The buffer tests need no engine; they call the reader directly and carry the
 * frame position from one call to the next.
 */
using ZizuziVedi.Engine.Audio;

namespace ZizuziVedi.Engine.Tests.Audio;

public class AudioTests
{
    /// <summary>
    /// Hands out voices that write to one shared list, so the order of calls can be compared as a
    /// whole. Time does not advance here: a started voice reports that it is playing until it is
    /// stopped.
    /// </summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<string> Calls = [];
        public bool IsNull => false;
        public IAudioVoice CreateVoice() => new Voice(this);
        public void Update(float deltaSeconds) { }
        public void Dispose() { }

        private sealed class Voice(RecordingBackend owner) : IAudioVoice
        {
            public bool IsPlaying { get; private set; }
            public float Position => 0;
            /// <summary>
            /// Two decimals at most keep float rounding out of the comparison, so 0.5 times 0.8 is
            /// recorded as 0.4.
            /// </summary>
            public void Play(AudioClip clip, bool loop, float volume) { IsPlaying = true; owner.Calls.Add($"play {clip.Name} {volume:0.##}"); }
            public void Stop() { IsPlaying = false; owner.Calls.Add("stop"); }
            public void SetVolume(float volume) => owner.Calls.Add($"volume {volume:0.##}");
            public void Dispose() => owner.Calls.Add("dispose");
        }
    }

    /// <summary>
    /// Silent mono samples at 1000 per second, so 0.5 s becomes 500 samples.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new short[(int)(seconds * 1000)], 1000);

    [Fact]
    public void The_null_backend_is_taken_with_one_warning_when_the_device_cannot_open()
    {
        using var engine = new HeadlessGame();
        var log = engine.Runtime.Log;
        // A device can fail in two ways, by returning false or by throwing. Both must end in the
        // null backend with one warning each, and the successful opening must add none.
        var failed = AudioStartup.Open(() => false, () => new RecordingBackend(), log);
        var threw = AudioStartup.Open(() => throw new InvalidOperationException("no card"), () => new RecordingBackend(), log);
        var opened = AudioStartup.Open(() => true, () => new RecordingBackend(), log);
        Assert.IsType<NullAudioBackend>(failed);
        Assert.IsType<NullAudioBackend>(threw);
        Assert.IsType<RecordingBackend>(opened);
        Assert.Equal(2, engine.Runtime.LogCapture.Snapshot().Count(e => e.Level == LogLevel.Warning && e.Message.Contains("sound device")));
    }

    [Fact]
    public void Without_a_device_a_clip_plays_for_its_length_and_a_looping_one_until_stopped()
    {
        using var engine = new HeadlessGame(0.1f);
        var o = new SceneObject("speaker");
        var once = o.AddComponent<SoundSource>();
        once.Clip = Clip("once", 0.5f);
        var loop = o.AddComponent<SoundSource>();
        loop.Clip = Clip("loop", 0.5f);
        loop.Loop = true;
        once.Play();
        loop.Play();
        // 0.3 s played of a 0.5 s clip; the five frames after it bring the total to 0.8 s, past
        // the end of a clip that does not loop.
        engine.Frames(3);
        Assert.True(once.IsPlaying);
        engine.Frames(5);
        Assert.False(once.IsPlaying);
        Assert.True(loop.IsPlaying);
        once.Play();
        Assert.True(once.IsPlaying);
        Assert.Equal(0f, once.Time);
        // Both sources are playing at this point, so deactivating their object has to stop the
        // looping one and the restarted one.
        o.SetActive(false);
        Assert.False(loop.IsPlaying);
        Assert.False(once.IsPlaying);
    }

    [Fact]
    public void Volumes_are_the_source_volume_times_the_channel_setting_and_follow_setting_changes()
    {
        using var engine = new HeadlessGame();
        var backend = new RecordingBackend();
        // Installed before the source plays, so that the voice's first call is recorded too.
        engine.Runtime.SetService<IAudioBackend>(backend);
        engine.Runtime.Settings.SetFloat(AudioSystem.MusicVolumeKey, 0.5f);
        var music = new SceneObject("music").AddComponent<SoundSource>();
        music.Channel = AudioChannel.Music;
        music.Volume = 0.8f;
        music.Clip = Clip("song", 5);
        music.Play();
        engine.Frames(1);
        engine.Runtime.Settings.SetFloat(AudioSystem.MusicVolumeKey, 1f);
        engine.Frames(1);
        // Source volume 0.8 times the channel's 0.5 gives 0.4, and with the channel at 1 it gives
        // 0.8. The playing voice is updated, not started again, when the setting changes.
        Assert.Equal(["play song 0.4", "volume 0.4", "volume 0.8"], backend.Calls);
    }
}

public class ClipReaderTests
{
    /// <summary>
    /// Samples count up from 1, so a value shows which position it came from and a 0 in a buffer
    /// can only be padding.
    /// </summary>
    private static AudioClip Ramp(int frames, int channels = 1)
    {
        var samples = new short[frames * channels];
        for (var i = 0; i < samples.Length; i++) samples[i] = (short)(i + 1);
        return new AudioClip("ramp", samples, 100, channels);
    }

    [Fact]
    public void A_clip_fills_buffers_in_order_and_pads_its_end_with_silence()
    {
        var clip = Ramp(5);
        var frame = 0;
        var buffer = new short[3];
        Assert.Equal(3, ClipReader.Fill(clip, ref frame, false, buffer));
        Assert.Equal([1, 2, 3], buffer);
        Assert.Equal(2, ClipReader.Fill(clip, ref frame, false, buffer));
        // The buffer still held 1, 2, 3, so the final 0 shows that the rest is overwritten with
        // silence. The return value counts only the two real frames.
        Assert.Equal([4, 5, 0], buffer);
        Assert.Equal(0, ClipReader.Fill(clip, ref frame, false, buffer));
        Assert.Equal([0, 0, 0], buffer);
    }

    [Fact]
    public void A_looping_clip_wraps_inside_a_buffer_and_stereo_frames_stay_whole()
    {
        var frame = 3;
        var buffer = new short[7];
        // Starts on the last of four frames and wraps twice within one buffer. The position ends
        // at (3 + 7) mod 4 = 2, ready for the next call.
        Assert.Equal(7, ClipReader.Fill(Ramp(4), ref frame, true, buffer));
        Assert.Equal([4, 1, 2, 3, 4, 1, 2], buffer);
        Assert.Equal(2, frame);

        var stereo = Ramp(2, channels: 2);
        frame = 1;
        var pairs = new short[6];
        // Position and result count frames, not samples: six samples hold three stereo frames.
        // Starting at frame 1 reads the pair 3, 4 before wrapping to 1, 2.
        Assert.Equal(3, ClipReader.Fill(stereo, ref frame, true, pairs));
        Assert.Equal([3, 4, 1, 2, 3, 4], pairs);
    }
}
