namespace ZizuziVedi.Engine.Audio;

/// <summary>Opens the sound device for a window run, or takes the null backend (with one warning) when it cannot.</summary>
public static class AudioStartup
{
    public static IAudioBackend Open(Func<bool> openDevice, Func<IAudioBackend> makeBackend, GameLog log)
    {
        bool opened;
        try { opened = openDevice(); }
        catch (Exception ex)
        {
            log.Warning($"the sound device could not be opened ({ex.Message}); the game runs without sound");
            return new NullAudioBackend();
        }
        if (!opened)
        {
            log.Warning("the sound device could not be opened; the game runs without sound");
            return new NullAudioBackend();
        }
        return makeBackend();
    }
}
