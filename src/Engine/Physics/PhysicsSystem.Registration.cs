/*
 * Keeps the simulation's bodies and shapes in line with the components that are active. Build
 * gives a collider its shape and files it as a trigger, as a static body of its own, or as part of
 * the rigid body on the same object; Tear undoes that. A rigid body that joins takes over the
 * static colliders of its object and hands them back when it leaves, so the two may register in
 * either order.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace ZizuziVedi.Engine.Physics;

/// <summary>Colliders and bodies joining and leaving the world, and moving between static and moving bodies.</summary>
public sealed partial class PhysicsSystem
{
    internal void Register(Collider c)
    {
        if (c.Sim != null) return;
        c.Sim = this;
        // Ids rise with each registration and decide the order within pairs and lists. Tear
        // followed by Build keeps the id; Unregister followed by Register gives a new one.
        c.Id = ++_nextId;
        Build(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.Sim != this) return;
        Tear(c);
        c.Sim = null;
        _triggerPrevious.RemoveInvolving(c, true, _pendingEnds);
        _triggerCurrent.RemoveInvolving(c, true, _pendingEnds);
        _contactPrevious.RemoveInvolving(c, false, _pendingEnds);
        _contactCurrent.RemoveInvolving(c, false, _pendingEnds);
    }

    /// <summary>Rebuilds a collider after its settings changed; a switch between trigger and solid ends its pairs.</summary>
    internal void Rebuild(Collider c)
    {
        if (c.Sim != this) return;
        // IsTrigger already holds the new setting, so the old kind is read from what was built: a
        // trigger has a BaseShape but no Shape.
        var wasTrigger = c.BaseShape != null && c.Shape == null;
        if (wasTrigger != c.IsTrigger)
        {
            Unregister(c);
            Register(c);
            return;
        }
        Tear(c);
        Build(c);
    }

    private void Build(Collider c)
    {
        var scale = c.Transform.LossyScale;
        // The step compares these two values with the transform to notice a later move or change
        // of scale.
        c.BuiltScale = scale;
        c.SyncedVersion = c.Transform.Version;
        c.BaseShape = c.CreateShape(scale);
        if (c.IsTrigger)
        {
            c.Shape = null;
            InsertById(_triggers, c);
            return;
        }
        // The body's pose has no scale, so the offset must include it: a centre of (1, 0, 0) at
        // scale 2 sits at (2, 0, 0).
        var offset = c.Center * scale;
        c.Shape = offset == Vector3.Zero ? c.BaseShape : new TransformedShape(c.BaseShape, offset.ToJ());
        _byShape[c.Shape] = c;
        _byShapeId[c.Shape.ShapeId] = c;
        var rb = c.SceneObject.GetComponent<RigidBody>();
        // A RigidBody that has not registered yet has no Body; the collider then stands as static
        // until Register(RigidBody) takes it over.
        if (rb?.Body != null) AttachToBody(c, rb);
        else AttachStatic(c);
    }

    private void Tear(Collider c)
    {
        if (c.Shape == null)
        {
            _triggers.Remove(c);
            c.BaseShape = null;
            return;
        }
        _byShape.Remove(c.Shape);
        _byShapeId.Remove(c.Shape.ShapeId);
        // A static body serves this one collider and goes with it, while a rigid body may carry
        // other shapes, so it loses just this one and has its mass set again.
        if (c.StaticBody != null)
        {
            _world.Remove(c.StaticBody);
            c.StaticBody = null;
            _statics.Remove(c);
        }
        else if (c.AttachedBody?.Body is { } body)
        {
            body.RemoveShape(c.Shape);
            SetMass(c.AttachedBody);
        }
        c.AttachedBody = null;
        c.Shape = c.BaseShape = null;
    }

    private void AttachStatic(Collider c)
    {
        var body = _world.CreateRigidBody();
        body.MotionType = MotionType.Static;
        body.AddShape(c.Shape!);
        body.Position = c.Transform.Position.ToJ();
        body.Orientation = c.Transform.Rotation.ToJ();
        body.Tag = c;
        c.StaticBody = body;
        c.AttachedBody = null;
        InsertById(_statics, c);
    }

    private void AttachToBody(Collider c, RigidBody rb)
    {
        rb.Body!.AddShape(c.Shape!);
        c.AttachedBody = rb;
        SetMass(rb);
    }

    private static void InsertById(List<Collider> list, Collider c)
    {
        // Searching from the end is quick for new colliders, which have the highest id. A rebuilt
        // one returns to its old place: id 4 goes between 1 and 6, so the step's indexed loop over
        // triggers can rebuild as it goes.
        var i = list.Count;
        while (i > 0 && list[i - 1].Id > c.Id) i--;
        list.Insert(i, c);
    }

    internal void Register(RigidBody rb)
    {
        if (rb.Sim != null) return;
        rb.Sim = this;
        var t = rb.Transform;
        var body = _world.CreateRigidBody();
        body.Tag = rb;
        body.Position = t.Position.ToJ();
        body.Orientation = t.Rotation.ToJ();
        body.AffectedByGravity = rb.UseGravity;
        body.MotionType = rb.JitterMotionType;
        body.EnableCcd = rb.ContinuousCollision;
        rb.Body = body;
        rb.SyncedVersion = t.Version;
        // Steps are positive, so -1 matches none of them and the next PushBody computes the
        // damping afresh.
        rb.DampingStep = -1f;
        foreach (var component in rb.SceneObject.Components)
        {
            // Triggers are passed over because they have no Shape; they stay in their own list
            // even on an object with a body.
            if (component is not Collider { Shape: not null, StaticBody: not null } c || c.Sim != this) continue;
            _world.Remove(c.StaticBody);
            c.StaticBody = null;
            _statics.Remove(c);
            body.AddShape(c.Shape);
            c.AttachedBody = rb;
        }
        SetMass(rb);
        if (!rb.IsKinematic)
        {
            body.Velocity = rb.Velocity.ToJ();
            body.AngularVelocity = rb.AngularVelocity.ToJ();
        }
        _bodies.Add(rb);
    }

    internal void Unregister(RigidBody rb)
    {
        if (rb.Sim != this || rb.Body == null) return;
        foreach (var component in rb.SceneObject.Components)
        {
            if (component is not Collider c || c.AttachedBody != rb || c.Shape == null) continue;
            // The shape has to leave this body before AttachStatic adds it to a new one, which
            // also clears AttachedBody.
            rb.Body.RemoveShape(c.Shape);
            AttachStatic(c);
        }
        _world.Remove(rb.Body);
        rb.Body = null;
        rb.Sim = null;
        _bodies.Remove(rb);
    }

    internal void ApplyMotionType(RigidBody rb)
    {
        if (rb.Body == null) return;
        rb.Body.MotionType = rb.JitterMotionType;
        if (rb.IsKinematic)
        {
            // Speed left from the dynamic phase is dropped at once, since the Velocity property
            // reads it from the body.
            rb.Body.Velocity = JVector.Zero;
            rb.Body.AngularVelocity = JVector.Zero;
        }
        SetMass(rb);
    }

    internal void ApplyMass(RigidBody rb)
    {
        if (rb.Body != null) SetMass(rb);
    }

    private static void SetMass(RigidBody rb)
    {
        if (rb.Body == null) return;
        // The inertia comes from the shapes attached now, scaled to Mass, so this must run again
        // after shapes are added or removed.
        rb.Body.SetMassInertia(rb.Mass);
    }
}
