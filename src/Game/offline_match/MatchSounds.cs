using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Physics;
using ZizuziVedi.Game.Frontend;

namespace ZizuziVedi.Game.OfflineMatch;

/// <summary>
/// The offline match's sound effects, kept beside the match's own components: a thump when the ball is kicked, a
/// knock when it strikes the frame or the keeper.
/// </summary>
public sealed class BallSounds : Component
{
    /// <summary>Impacts slower than this (metres a second) make no sound, so a rolling ball stays quiet.</summary>
    public float MinimumImpactSpeed = 3f;

    [System.NonSerialized] private RigidBody? _body;
    [System.NonSerialized] private bool _kicked;

    protected override void OnCreated() => _body = GetComponent<RigidBody>();

    protected override void OnPhysicsStep()
    {
        if (_kicked || _body == null || _body.IsKinematic) return;
        _kicked = true;
        AudioController.Instance?.PlayKick();
    }

    protected override void OnContactBegan(in Contact contact)
    {
        if (contact.RelativeVelocity.Length() < MinimumImpactSpeed) return;
        var name = contact.Other.SceneObject.Name;
        if (name == "Ground" || name.StartsWith("Net", StringComparison.Ordinal)) return;
        AudioController.Instance?.PlayHit();
    }
}

/// <summary>Plays the score chime when a ball first scores on this target (placed before the target's own component).</summary>
public sealed class TargetSound : Component
{
    protected override void OnTriggerEntered(Collider other)
    {
        var ball = other.GetComponent<SoccerBallOff>();
        if (ball == null || ball.hasTriggered) return;
        AudioController.Instance?.PlayScore();
    }
}
