using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace ZizuziVedi.Engine.Physics;

public sealed partial class PhysicsSystem
{
    private JBoundingBox[] _triggerBoxes = new JBoundingBox[16];

    /// <summary>
    /// A body can cross a thin trigger volume between two steps (a ball at 25 m/s moves half a metre a step).
    /// For every dynamic body that moved, its colliders are tested against the triggers at points along the step's path.
    /// </summary>
    private void CollectSweptTriggerPairs()
    {
        if (_triggers.Count == 0 || _bodies.Count == 0) return;
        if (_triggerBoxes.Length < _triggers.Count) _triggerBoxes = new JBoundingBox[Math.Max(_triggers.Count, _triggerBoxes.Length * 2)];
        for (var i = 0; i < _triggers.Count; i++)
        {
            var t = _triggers[i];
            Pose(t, out var q, out var p);
            t.BaseShape!.CalculateBoundingBox(q, p, out _triggerBoxes[i]);
        }

        foreach (var rb in _bodies)
        {
            // Kinematic bodies are carried by their owners' moves, which are meant as places rather than paths.
            if (rb.IsKinematic) continue;
            var body = rb.Body!;
            var end = body.Position.ToNumerics();
            var travel = end - rb.StepStartPosition;
            var distance = travel.Length();
            if (distance < 1e-4f) continue;
            var orientation = body.Orientation;
            var components = rb.SceneObject.Components;
            for (var ci = 0; ci < components.Count; ci++)
            {
                if (components[ci] is not Collider { Shape: not null } collider || collider.AttachedBody != rb) continue;
                collider.Shape.CalculateBoundingBox(orientation, body.Position, out var box);
                var size = box.Max - box.Min;
                var smallest = MathF.Max(1e-3f, MathF.Min(size.X, MathF.Min(size.Y, size.Z)));
                // Only moves longer than half the shape can jump over anything the end test would not see.
                if (distance < smallest * 0.5f) continue;
                var samples = Math.Clamp((int)MathF.Ceiling(distance / (smallest * 0.5f)), 2, 32);
                var swept = new JBoundingBox(JVector.Min(box.Min, box.Min - travel.ToJ()), JVector.Max(box.Max, box.Max - travel.ToJ()));
                for (var ti = 0; ti < _triggers.Count; ti++)
                {
                    var trigger = _triggers[ti];
                    if (!Intersects(swept, _triggerBoxes[ti])) continue;
                    if (ReferenceEquals(trigger.SceneObject, collider.SceneObject)) continue;
                    if (!Layers.Collide(trigger.SceneObject.Layer, collider.SceneObject.Layer)) continue;
                    Pose(trigger, out var tq, out var tp);
                    for (var s = 1; s < samples; s++)
                    {
                        var at = (rb.StepStartPosition + travel * ((float)s / samples)).ToJ();
                        if (!NarrowPhase.Overlap(trigger.BaseShape!, collider.Shape, tq, orientation, tp, at)) continue;
                        _triggerCurrent.Add(MakePair(trigger, collider));
                        break;
                    }
                }
            }
        }
    }

    private static bool Intersects(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;
}
