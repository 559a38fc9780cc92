/*
 * Answers ray and overlap questions at the moment of the call, without using the pairs a step
 * collects. Solid colliders are found through the world's dynamic tree, which calls back into a
 * layer filter. Triggers have no shape in that tree, so a ray tests them one by one, and the
 * nearer result wins.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using ZizuziVedi.Engine.Rendering;

namespace ZizuziVedi.Engine.Physics;

public sealed partial class PhysicsSystem
{
    /// <summary>
    /// The tree's callback receives just a proxy, so Raycast leaves its layer mask here before the
    /// cast for AcceptForRay to read.
    /// </summary>
    private int _rayMask = -1;
    private DynamicTree.RayCastFilterPre? _rayFilter;

    /// <summary>
    /// The first collider along a ray, up to <paramref name="maxDistance"/>. Only colliders whose object layer is
    /// in <paramref name="layerMask"/> count; trigger volumes only when <paramref name="hitTriggers"/> is set. A ray
    /// that starts inside a shape hits it at distance 0 with a zero normal.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, bool hitTriggers = false)
    {
        hit = default;
        // 1e-12 is a squared length, so directions shorter than 1e-6 are refused before Normalize
        // would divide by almost nothing.
        if (direction.LengthSquared() < 1e-12f || !RigidBody.IsFinite(origin) || !RigidBody.IsFinite(direction)) return false;
        direction = Vector3.Normalize(direction);
        _rayMask = layerMask;
        _rayFilter ??= AcceptForRay;
        var best = float.PositiveInfinity;
        if (_world.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), maxDistance, _rayFilter, null, out var proxy, out var normal, out var lambda)
            && proxy is RigidBodyShape shape && _byShape.TryGetValue(shape, out var collider))
        {
            best = lambda;
            hit = new RayHit(collider, origin + direction * lambda, normal.ToNumerics(), lambda);
        }
        if (hitTriggers)
        {
            for (var i = 0; i < _triggers.Count; i++)
            {
                var trigger = _triggers[i];
                if (((1 << (trigger.SceneObject.Layer & 31)) & layerMask) == 0) continue;
                var t = trigger.Transform;
                var orientation = t.Rotation.ToJ();
                var position = t.TransformPoint(trigger.Center).ToJ();
                var o = origin.ToJ();
                var d = direction.ToJ();
                if (!NarrowPhase.RayCast(trigger.BaseShape!, orientation, position, o, d, out var l, out var n)) continue;
                // With a solid hit at 4, a trigger at 3.5 replaces it and one at exactly 4 loses;
                // best is still infinite when no solid was hit.
                if (l > maxDistance || l >= best) continue;
                best = l;
                hit = new RayHit(trigger, origin + direction * l, n.ToNumerics(), l);
            }
        }
        return hit.Collider != null;
    }

    public bool Raycast(Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1, bool hitTriggers = false) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, hitTriggers);

    /// <summary>
    /// Layer 3 gives the bit value 8, so a mask of 8 accepts it and a mask of 4 rejects it; -1 has
    /// every bit set.
    /// </summary>
    private bool AcceptForRay(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape s && _byShape.TryGetValue(s, out var c) && ((1 << (c.SceneObject.Layer & 31)) & _rayMask) != 0;

    /// <summary>Whether the shapes of two colliders overlap right now (either may be a trigger).</summary>
    public bool Overlaps(Collider a, Collider b)
    {
        if (a.Sim != this || b.Sim != this) return false;
        Pose(a, out var qa, out var pa);
        Pose(b, out var qb, out var pb);
        return NarrowPhase.Overlap(a.BaseShape!, b.BaseShape!, qa, qb, pa, pb);
    }

    /// <summary>
    /// BaseShape carries the scale but not the centre offset, so the offset goes into the position
    /// here, for solids and triggers alike.
    /// </summary>
    private static void Pose(Collider c, out JQuaternion orientation, out JVector position)
    {
        var t = c.Transform;
        orientation = t.Rotation.ToJ();
        position = t.TransformPoint(c.Center).ToJ();
    }
}
