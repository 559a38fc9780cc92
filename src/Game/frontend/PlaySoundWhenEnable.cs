using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Audio;

namespace ZizuziVedi.Game.Frontend;

/// <summary>Plays the sound source on its object each time the object is shown.</summary>
public sealed class PlaySoundWhenEnable : Component
{
    protected override void OnEnabled() => GetComponent<SoundSource>()?.Play();
}
