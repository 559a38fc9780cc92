/*
 * Builds the audio controller for a scene as one object with two child sources, looping music and
 * effects, so each can follow its own channel. The clips come from the shared GameSounds set and
 * are assigned to the controller while its object is inactive. Activating it is the last step
 * before it is returned.
 */
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Audio;
using ZizuziVedi.Game.Common;
using ZizuziVedi.Game.Content;
using ZizuziVedi.Game.Frontend;

namespace ZizuziVedi.Game.Scenes;

/// <summary>Builds a scene's audio controller: its two sources and every clip, with the scene's music choice.</summary>
public static class SceneAudio
{
    public static AudioController Build(AudioController.MusicIn musicIn, bool clickSounds = true)
    {
        var runtime = GameRuntime.Require();
        // Without a registered GameDataFolder service the path passed on is null, so
        // GameSounds.Shared has to accept that.
        var sounds = GameSounds.Shared(runtime.GetService<GameDataFolder>()?.Path);
        var o = new SceneObject("AudioController");
        o.SetActive(false); // configured before its components wake up
        var music = new SceneObject("Music");
        music.Transform.SetParent(o.Transform, keepWorldPosition: false);
        var musicSource = music.AddComponent<SoundSource>();
        musicSource.Channel = AudioChannel.Music;
        musicSource.Loop = true;
        var effects = new SceneObject("Effects");
        effects.Transform.SetParent(o.Transform, keepWorldPosition: false);
        var effectSource = effects.AddComponent<SoundSource>();
        effectSource.Channel = AudioChannel.Effects;

        var controller = o.AddComponent<AudioController>();
        controller.musicIn = musicIn;
        controller.music = musicSource;
        controller.effect = effectSource;
        controller.appStart = sounds.AppStart;
        controller.lobby = sounds.Lobby;
        controller.gamePlay = sounds.GamePlay;
        controller.button = sounds.Button;
        controller.win = sounds.Win;
        controller.loss = sounds.Loss;
        controller.kick = sounds.Kick;
        controller.score = sounds.Score;
        controller.hit = sounds.Hit;
        controller.join = sounds.Join;
        controller.explose = sounds.Explose;
        // Scenes that pass false get the same controller and clips, but no ButtonClickSound
        // component.
        if (clickSounds) o.AddComponent<ButtonClickSound>();
        // Must stay after the assignments above: the components wake here and would otherwise find
        // their sources and clips unset.
        o.SetActive(true);
        return controller;
    }
}
