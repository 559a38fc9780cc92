using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Physics;

namespace ZizuziVedi.Game.BasketballGame;

/// <summary>The trigger volume under the ring: everything that enters it scores a basket and sets off the effect.</summary>
public sealed class Hoop : Component
{
    /// <summary>Where the effect appears, from the hoop's position.</summary>
    public static readonly Vector3 EffectOffset = new(0f, 0f, 0.85f);

    public SceneObject? effect;

    protected override void OnTriggerEntered(Collider other)
    {
        Basketball.score++;
        if (effect != null) SceneObject.Instantiate(effect, Transform.Position + EffectOffset, Quaternion.Identity);
    }
}
