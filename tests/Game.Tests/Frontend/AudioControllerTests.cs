/*
 * Tests the scene's audio controller, which keeps music and effects on two separate sources, plus
 * two small components: the scene singleton and the one that plays a sound when its object is
 * enabled. Make builds a controller for a given kind of scene, and one frame is run so that its
 * opening sound starts. The synthesized clips are checked too, for audible samples and sensible
 * lengths. Frame times differ between tests, so long clips can be played through in few frames.
 */
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Audio;
using ZizuziVedi.Game.Content;
using ZizuziVedi.Game.Frontend;
using ZizuziVedi.Game.Scenes;

namespace ZizuziVedi.Game.Tests.Frontend;

public class AudioControllerTests
{
    private static AudioController Make(AudioController.MusicIn musicIn) => SceneAudio.Build(musicIn, clickSounds: false);

    [Fact]
    public void End_of_game_stops_the_music_first_then_plays_the_result()
    {
        using var rt = new HeadlessGame(frameTime: 0.05f);
        var audio = Make(AudioController.MusicIn.GamePlay);
        rt.Frames(1);
        Assert.True(audio.music!.IsPlaying);
        Assert.Equal("gamePlay", audio.music.PlayingClip!.Name);

        audio.PlayEndGame(EndGameResult.Win);
        Assert.False(audio.music.IsPlaying);
        Assert.Equal("win", audio.effect!.PlayingClip!.Name);
        Assert.True(audio.effect.IsPlaying);

        // Restarts the music, since the previous result stopped it.
        audio.PlayGamePlay();
        audio.PlayEndGame(EndGameResult.Loss);
        Assert.Equal("loss", audio.effect.PlayingClip!.Name);

        audio.PlayGamePlay();
        audio.PlayKick();
        // 7 is not a result the controller has a sound for. The music must still stop, while the
        // effect source keeps the kick as its clip.
        audio.PlayEndGame((EndGameResult)7);
        Assert.False(audio.music.IsPlaying);
        Assert.Equal("kick", audio.effect.PlayingClip!.Name);
    }

    [Fact]
    public void The_main_menu_plays_the_start_clip_once_on_the_effect_source_and_the_next_effect_cuts_it()
    {
        using var rt = new HeadlessGame(frameTime: 0.1f);
        var audio = Make(AudioController.MusicIn.MainMenu);
        rt.Frames(1);
        Assert.False(audio.music!.IsPlaying);
        Assert.Equal("appStart", audio.effect!.PlayingClip!.Name);
        Assert.False(audio.effect.Loop);
        audio.PlayButton();
        audio.PlayScore();   // two effects in one frame: only the second is heard
        Assert.Equal("score", audio.effect.PlayingClip!.Name);
        // Three seconds at 0.1 s per frame, enough for the score clip to finish. The source must
        // then be silent, with no looping and no return of the start clip.
        rt.Frames(30);
        Assert.False(audio.effect.IsPlaying);
        Assert.Same(audio, AudioController.Instance);
    }

    [Fact]
    public void The_lobby_loops_its_music_and_re_enabling_starts_it_again()
    {
        using var rt = new HeadlessGame(frameTime: 0.5f);
        var audio = Make(AudioController.MusicIn.Lobby);
        rt.Frames(1);
        Assert.Equal("lobby", audio.music!.PlayingClip!.Name);
        // 150 frames of 0.5 s make 75 s, and the lobby clip lasts at most 60 s, so music that is
        // still playing must have looped.
        rt.Frames(150);   // longer than the clip
        Assert.True(audio.music.IsPlaying);
        audio.SceneObject.SetActive(false);
        Assert.False(audio.music.IsPlaying);
        audio.SceneObject.SetActive(true);
        Assert.True(audio.music.IsPlaying);
        // A position under one second shows that the clip began again and did not resume where it
        // was.
        Assert.True(audio.music.Time < 1f);
    }

    [Fact]
    public void A_second_scene_singleton_removes_itself_with_everything_on_it()
    {
        using var rt = new HeadlessGame(frameTime: 0.05f);
        var first = new SceneObject("Keeper");
        first.AddComponent<SceneSingleton>();
        var second = new SceneObject("Keeper copy");
        second.AddComponent<SceneSingleton>();
        var child = new SceneObject("child");
        // The child has no singleton of its own, so it can only go because its parent goes.
        child.Transform.SetParent(second.Transform);
        rt.Frames(1);
        Assert.True(second.IsRemoved);
        Assert.True(child.IsRemoved);
        Assert.False(first.IsRemoved);
        // The surviving singleton has been moved to the persistent scene, out of the one it was
        // created in.
        Assert.Same(rt.Runtime.Scenes.Persistent, first.Scene);
    }

    [Fact]
    public void Every_clip_is_made_with_sound_in_it_and_the_music_runs_30_to_60_seconds()
    {
        var sounds = GameSounds.Synthesize();
        foreach (var clip in sounds.All)
        {
            // One sample above 3000 is enough to count as sound. Widening to int first avoids the
            // overflow Math.Abs raises for the lowest 16-bit value.
            Assert.True(clip.Samples.Any(s => Math.Abs((int)s) > 3000), $"{clip.Name} is silent");
            Assert.Equal(GameSounds.SampleRate, clip.SampleRate);
        }
        Assert.InRange(sounds.Lobby.Length, 30f, 60f);
        Assert.InRange(sounds.GamePlay.Length, 30f, 60f);
        Assert.True(sounds.GamePlay.Streamed);
        Assert.InRange(sounds.Kick.Length, 0.05f, 1f);
    }

    [Fact]
    public void Play_sound_when_enable_plays_its_source_each_time_the_object_is_shown()
    {
        using var rt = new HeadlessGame(frameTime: 0.05f);
        var o = new SceneObject("Chime");
        var source = o.AddComponent<SoundSource>();
        source.Clip = GameSounds.Shared().Score;
        o.AddComponent<PlaySoundWhenEnable>();
        rt.Frames(1);
        Assert.True(source.IsPlaying);
        // Stopped by hand first, so that playing again can only come from the object being
        // switched back on.
        source.Stop();
        o.SetActive(false);
        o.SetActive(true);
        Assert.True(source.IsPlaying);
    }
}
