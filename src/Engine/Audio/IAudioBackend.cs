namespace ZizuziVedi.Engine.Audio;

/// <summary>The sound device. The window host opens the raylib backend; headless runs, and a machine without a sound device, use the null backend.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True when nothing is heard.</summary>
    bool IsNull { get; }

    /// <summary>A channel that plays one clip at a time.</summary>
    IAudioVoice CreateVoice();

    /// <summary>Once a frame: feeds streams and advances play positions by <paramref name="deltaSeconds"/> of real time.</summary>
    void Update(float deltaSeconds);
}

public interface IAudioVoice : IDisposable
{
    /// <summary>Plays <paramref name="clip"/> from its start, cutting off whatever this voice was playing.</summary>
    void Play(AudioClip clip, bool loop, float volume);

    void Stop();

    void SetVolume(float volume);

    bool IsPlaying { get; }

    /// <summary>Seconds played of the current clip.</summary>
    float Position { get; }
}
