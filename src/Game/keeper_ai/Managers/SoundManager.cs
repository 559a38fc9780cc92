using System.Numerics;
using ZizuziVedi.Engine.Audio;

namespace ZizuziVedi.Game.KeeperAi;

/// <summary>The keeper demo's sounds: the kick and the goal (the match ambience is kept but not played).</summary>
public sealed class SoundManager : Singleton<SoundManager>
{
    public SoundSource _ballKickAS = null!;

    public SoundSource _goalAS = null!;

    public SoundSource _matchAmbience = null!;

    public void PlayBallKickedSound() => _ballKickAS.Play();

    /// <summary>The kick sound, in the shape of the ball's launch notification (its values are not used).</summary>
    public void PlayBallKickedSound(float flightTime, float velocity, Vector3 initial, Vector3 target) => _ballKickAS.Play();

    public void PlayGoalScoredSound() => _goalAS.Play();
}
