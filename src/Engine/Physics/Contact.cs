using System.Numerics;

namespace ZizuziVedi.Engine.Physics;

/// <summary>
/// One contact between two solid colliders, seen from one side: <see cref="Collider"/> is this side's own
/// collider, <see cref="Other"/> the one it touches. <see cref="Normal"/> points from the other collider towards
/// this one (the way this side is pushed); <see cref="RelativeVelocity"/> is the other body's velocity at the
/// contact point minus this body's.
/// </summary>
public readonly record struct Contact(Collider Collider, Collider Other, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity)
{
    internal Contact Flipped() => new(Other, Collider, Point, -Normal, -RelativeVelocity);
}

/// <summary>The first thing a ray met: the collider, the world point and surface normal there, and the distance along the ray.</summary>
public readonly record struct RayHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public SceneObject SceneObject => Collider.SceneObject;
}
