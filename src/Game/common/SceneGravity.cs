using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Physics;

namespace ZizuziVedi.Game.Common;

/// <summary>Sets the physics gravity while its scene runs and puts the usual gravity back when the scene goes.</summary>
public sealed class SceneGravity : Component
{
    public static readonly Vector3 Standard = new(0f, -9.81f, 0f);

    public Vector3 Gravity = Standard;

    protected override void OnEnabled() => PhysicsScene.Gravity = Gravity;

    protected override void OnRemoved() => PhysicsScene.Gravity = Standard;
}
