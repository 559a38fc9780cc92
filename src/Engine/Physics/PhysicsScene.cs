/*
 * Forwards gravity, layer and ray-cast access to the physics system of the current runtime. The
 * system is looked up on each access and not held here, so a change of runtime needs no reset.
 */
using System.Numerics;
using ZizuziVedi.Engine.Rendering;

namespace ZizuziVedi.Engine.Physics;

/// <summary>Physics queries on the engine running on this thread.</summary>
public static class PhysicsScene
{
    private static PhysicsSystem System => PhysicsSystem.Require(GameRuntime.Require());

    public static Vector3 Gravity { get => System.Gravity; set => System.Gravity = value; }

    public static CollisionLayers Layers => System.Layers;

    /// <summary>
    /// The default mask of -1 has all 32 bits set, and triggers are skipped unless asked for.
    /// </summary>
    public static bool Raycast(Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1, bool hitTriggers = false) =>
        System.Raycast(ray, out hit, maxDistance, layerMask, hitTriggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1, bool hitTriggers = false) =>
        System.Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers);
}
