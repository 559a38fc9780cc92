using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Audio;

namespace ZizuziVedi.Game.Frontend;

/// <summary>
/// Plays a scene's music and the game's effects. Enabling it starts the scene's music; the other parts play
/// effects through <see cref="Instance"/>. Each effect cuts off the effect before it (one source); each music
/// operation likewise on the music source.
/// </summary>
public sealed class AudioController : Component
{
    public enum MusicIn
    {
        MainMenu = 0,
        Lobby = 1,
        GamePlay = 2,
    }

    [ThreadStatic] private static AudioController? _instance;

    /// <summary>The most recently created controller.</summary>
    public static AudioController? Instance { get => _instance; set => _instance = value; }

    public MusicIn musicIn;
    public SoundSource? music;
    public SoundSource? effect;

    public AudioClip? appStart, lobby, gamePlay;
    public AudioClip? button, win, loss, kick, score, hit, join, explose;

    protected override void OnCreated() => Instance = this;

    protected override void OnEnabled()
    {
        switch (musicIn)
        {
            case MusicIn.MainMenu:
                Play(effect, appStart);
                break;
            case MusicIn.Lobby:
                PlayLobby();
                break;
            case MusicIn.GamePlay:
                PlayGamePlay();
                break;
        }
    }

    public void PlayKick() => Play(effect, kick);
    public void PlayHit() => Play(effect, hit);
    public void PlayScore() => Play(effect, score);
    public void PlayJoin() => Play(effect, join);
    public void PlayButton() => Play(effect, button);
    public void PlayWin() => Play(effect, win);
    public void PlayLoss() => Play(effect, loss);
    public void PlayExplose() => Play(effect, explose);
    public void PlayLobby() => Play(music, lobby);
    public void PlayGamePlay() => Play(music, gamePlay);

    public void PlayEndGame(EndGameResult result)
    {
        music?.Stop();
        if (result == EndGameResult.Loss) PlayLoss();
        else if (result == EndGameResult.Win) PlayWin();
    }

    private static void Play(SoundSource? source, AudioClip? clip)
    {
        if (source == null) return;
        source.Clip = clip;
        if (clip == null) source.Stop();
        else source.Play();
    }
}
