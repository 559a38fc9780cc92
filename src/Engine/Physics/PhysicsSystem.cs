using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace ZizuziVedi.Engine.Physics;

/// <summary>
/// The physics world of one engine. Each fixed step, after the components' OnPhysicsStep:
/// <list type="number">
/// <item>bodies whose transforms were moved are placed there; pending forces, kinematic moves and drag are applied;</item>
/// <item>the simulation advances one step (single-threaded; bodies never fall asleep, so overlaps stay reported);</item>
/// <item>dynamic and moved kinematic bodies write their poses back to their transforms;</item>
/// <item>trigger overlaps and solid contacts are collected and compared with the last step's, and the
///   begin / stay / end hooks are called in a fixed order: pairs sorted by the colliders' registration ids,
///   the lower id's object first.</item>
/// </list>
/// Colliders and bodies join when their components become active and leave when they are disabled, hidden or
/// removed; leaving delivers the end events of their pairs to the other side (at the next delivery point: the
/// end of the current delivery, the next frame's pointer phase, or the next step).
/// </summary>
public sealed partial class PhysicsSystem : EngineSystem
{
    private readonly World _world;
    private readonly List<RigidBody> _bodies = [];
    private readonly List<Collider> _statics = [];
    private readonly List<Collider> _triggers = [];
    private readonly Dictionary<RigidBodyShape, Collider> _byShape = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ulong, Collider> _byShapeId = [];
    private readonly List<IDynamicTreeProxy> _query = [];
    private PairSet _triggerPrevious = new(), _triggerCurrent = new();
    private PairSet _contactPrevious = new(), _contactCurrent = new();
    private readonly List<PairEvent> _events = [];
    private readonly List<PairEvent> _pendingEnds = [];
    private readonly LayerFilter _layerFilter;
    private int _nextId;
    private bool _delivering;

    public PhysicsSystem()
    {
        _world = new World { AllowDeactivation = false };
        _layerFilter = new LayerFilter(this);
        _world.BroadPhaseFilter = _layerFilter;
    }

    public override int Order => -50;

    /// <summary>Gravity in metres per second squared.</summary>
    public Vector3 Gravity
    {
        get => _world.Gravity.ToNumerics();
        set => _world.Gravity = value.ToJ();
    }

    public CollisionLayers Layers { get; } = new();

    /// <summary>Steps simulated so far.</summary>
    public long StepCount { get; private set; }

    public int BodyCount => _bodies.Count;
    public int StaticColliderCount => _statics.Count;
    public int TriggerCount => _triggers.Count;

    /// <summary>The physics system of <paramref name="runtime"/>, installed on first use.</summary>
    public static PhysicsSystem Require(GameRuntime runtime) => runtime.GetOrInstall<PhysicsSystem>();

    /// <summary>Presses on colliders come with physics: the pointer system joins unless it is already there.</summary>
    protected override void OnInstalled()
    {
        if (Runtime.GetSystem<PointerColliderSystem>() == null) Runtime.Install(new PointerColliderSystem());
    }

    // ---- the step ------------------------------------------------------------------------------------------

    protected override void OnPhysicsStep(float step)
    {
        if (step <= 0f) return;
        foreach (var rb in _bodies) PushBody(rb, step);
        foreach (var c in _statics) PushStatic(c);
        for (var i = 0; i < _triggers.Count; i++)
        {
            var c = _triggers[i];
            if (c.Transform.LossyScale != c.BuiltScale) { Tear(c); Build(c); }
        }

        _world.Step(step, false);
        StepCount++;

        foreach (var rb in _bodies) PullBody(rb);

        CollectTriggerPairs();
        CollectContactPairs();
        (_triggerPrevious, _triggerCurrent) = (_triggerCurrent, _triggerPrevious);
        (_contactPrevious, _contactCurrent) = (_contactCurrent, _contactPrevious);
        _events.Clear();
        PairSet.Diff(_triggerCurrent, _triggerPrevious, true, _events);
        PairSet.Diff(_contactCurrent, _contactPrevious, false, _events);
        _triggerCurrent.Clear();
        _contactCurrent.Clear();
        Deliver();
    }

    protected override void OnBeforeFrame()
    {
        if (_pendingEnds.Count > 0) Deliver();
        InterpolateTransforms();
    }

    /// <summary>Places the transforms of interpolated dynamic bodies between their last two step poses.</summary>
    private void InterpolateTransforms()
    {
        var clock = Runtime.Clock;
        if (clock.FixedStep <= 0f) return;
        var alpha = MathUtil.Clamp01((float)(clock.FixedAccumulator / clock.FixedStep));
        foreach (var rb in _bodies)
        {
            if (!rb.Interpolate || rb.IsKinematic || !rb.HasStepPoses) continue;
            var body = rb.Body!;
            var t = rb.Transform;
            if (t.Version != rb.SyncedVersion) continue;
            t.Position = Vector3.Lerp(rb.StepStartPosition, body.Position.ToNumerics(), alpha);
            t.Rotation = Quaternion.Slerp(rb.StepStartRotation, body.Orientation.ToNumerics(), alpha);
            rb.SyncedVersion = t.Version;
        }
    }

    private void PushBody(RigidBody rb, float step)
    {
        var body = rb.Body!;
        var t = rb.Transform;
        if (t.Version != rb.SyncedVersion)
        {
            body.Position = t.Position.ToJ();
            body.Orientation = t.Rotation.ToJ();
            rb.SyncedVersion = t.Version;
            rb.HasStepPoses = false;
            RescaleAttached(rb);
        }
        rb.StepStartPosition = body.Position.ToNumerics();
        rb.StepStartRotation = body.Orientation.ToNumerics();
        rb.HasStepPoses = true;
        if (rb.DampingStep != step)
        {
            body.Damping = rb.DampingFor(step);
            rb.DampingStep = step;
        }
        if (rb.IsKinematic)
        {
            body.Velocity = rb.HasMoveTarget ? ((rb.MoveTarget - body.Position.ToNumerics()) / step).ToJ() : JVector.Zero;
            body.AngularVelocity = rb.HasRotateTarget ? AngularVelocityTowards(body.Orientation.ToNumerics(), rb.RotateTarget, step).ToJ() : JVector.Zero;
            rb.PreStepVelocity = body.Velocity.ToNumerics();
            rb.PreStepAngularVelocity = body.AngularVelocity.ToNumerics();
            return;
        }
        if (rb.HasMoveTarget) { body.Position = rb.MoveTarget.ToJ(); rb.HasMoveTarget = false; }
        if (rb.HasRotateTarget) { body.Orientation = rb.RotateTarget.ToJ(); rb.HasRotateTarget = false; }
        if (rb.PendingForce != Vector3.Zero)
        {
            body.Velocity += (rb.PendingForce * (step / rb.Mass)).ToJ();
            rb.PendingForce = Vector3.Zero;
        }
        rb.PreStepVelocity = body.Velocity.ToNumerics();
        rb.PreStepAngularVelocity = body.AngularVelocity.ToNumerics();
    }

    private static Vector3 AngularVelocityTowards(Quaternion from, Quaternion to, float step)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (delta.W < 0f) delta = -delta;
        var sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        if (sinHalf < 1e-7f) return Vector3.Zero;
        var angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / step);
    }

    private void RescaleAttached(RigidBody rb)
    {
        var scale = rb.Transform.LossyScale;
        var components = rb.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider { Sim: not null } c && c.BuiltScale != scale) { Tear(c); Build(c); }
        }
    }

    private void PushStatic(Collider c)
    {
        var t = c.Transform;
        if (t.Version == c.SyncedVersion) return;
        c.SyncedVersion = t.Version;
        if (t.LossyScale != c.BuiltScale)
        {
            Tear(c);
            Build(c);
            return;
        }
        c.StaticBody!.Position = t.Position.ToJ();
        c.StaticBody.Orientation = t.Rotation.ToJ();
    }

    private static void PullBody(RigidBody rb)
    {
        var body = rb.Body!;
        var t = rb.Transform;
        if (rb.IsKinematic)
        {
            if (!rb.HasMoveTarget && !rb.HasRotateTarget) return;
            if (rb.HasMoveTarget) { body.Position = rb.MoveTarget.ToJ(); t.Position = rb.MoveTarget; }
            if (rb.HasRotateTarget) { body.Orientation = rb.RotateTarget.ToJ(); t.Rotation = rb.RotateTarget; }
            rb.HasMoveTarget = rb.HasRotateTarget = false;
        }
        else
        {
            t.Position = body.Position.ToNumerics();
            t.Rotation = body.Orientation.ToNumerics();
        }
        rb.SyncedVersion = t.Version;
    }

    private bool HasBody(Collider c) => c.AttachedBody != null || (c.IsTrigger && c.SceneObject.GetComponent<RigidBody>()?.Body != null);

    private void CollectTriggerPairs()
    {
        var tree = _world.DynamicTree;
        for (var i = 0; i < _triggers.Count; i++)
        {
            var trigger = _triggers[i];
            var shape = trigger.BaseShape!;
            var t = trigger.Transform;
            var position = t.TransformPoint(trigger.Center).ToJ();
            var orientation = t.Rotation.ToJ();
            shape.CalculateBoundingBox(orientation, position, out var box);
            _query.Clear();
            tree.Query(_query, box);
            var triggerHasBody = HasBody(trigger);
            var layer = trigger.SceneObject.Layer;
            foreach (var proxy in _query)
            {
                if (proxy is not RigidBodyShape other || !_byShape.TryGetValue(other, out var collider)) continue;
                if (ReferenceEquals(collider.SceneObject, trigger.SceneObject)) continue;
                if (!triggerHasBody && collider.AttachedBody == null) continue;
                if (!Layers.Collide(layer, collider.SceneObject.Layer)) continue;
                var body = other.RigidBody;
                if (!NarrowPhase.Overlap(shape, other, orientation, body.Orientation, position, body.Position)) continue;
                _triggerCurrent.Add(MakePair(trigger, collider));
            }
        }
        CollectSweptTriggerPairs();
        _triggerCurrent.Sort();
    }

    private static PairRecord MakePair(Collider x, Collider y)
    {
        var (a, b) = x.Id < y.Id ? (x, y) : (y, x);
        return new PairRecord { Key = PairRecord.MakeKey(a.Id, b.Id), A = a, B = b, IdA = a.Id, IdB = b.Id };
    }

    private void CollectContactPairs()
    {
        var contacts = _world.RawData.ActiveContacts;
        for (var i = 0; i < contacts.Length; i++)
        {
            ref readonly var data = ref contacts[i];
            var used = data.UsageMask & ContactData.MaskContactAll;
            if (used == 0) continue;
            if (!_byShapeId.TryGetValue(data.Key.Key1, out var first) || !_byShapeId.TryGetValue(data.Key.Key2, out var second)) continue;
            var c = (used & ContactData.MaskContact0) != 0 ? data.Contact0
                : (used & ContactData.MaskContact1) != 0 ? data.Contact1
                : (used & ContactData.MaskContact2) != 0 ? data.Contact2 : data.Contact3;
            ref var body1 = ref data.Body1.Data;
            var point = (body1.Position + c.RelativePosition1).ToNumerics();
            var normal = c.Normal.ToNumerics();
            // Velocities from before the step: after it the solver has already taken the impact out.
            var v1 = PointVelocity(first.AttachedBody, point);
            var v2 = PointVelocity(second.AttachedBody, point);
            var pair = MakePair(first, second);
            // The library's normal pushes the second shape away from the first; keep it pointing from A to B.
            var flip = !ReferenceEquals(pair.A, first);
            pair.Point = point;
            pair.Normal = flip ? -normal : normal;
            pair.RelativeVelocity = flip ? v1 - v2 : v2 - v1;
            _contactCurrent.Add(pair);
        }
        _contactCurrent.Sort();
    }

    private static Vector3 PointVelocity(RigidBody? rb, Vector3 point)
    {
        if (rb?.Body == null) return Vector3.Zero;
        return rb.PreStepVelocity + Vector3.Cross(rb.PreStepAngularVelocity, point - rb.Body.Position.ToNumerics());
    }

    protected override void OnShutdown()
    {
        // The world's memory is unmanaged: let go of every handle first, so components leaving afterwards
        // (the engine removes the scenes after the systems shut down) find nothing to take out.
        foreach (var rb in _bodies) { rb.Body = null; rb.Sim = null; }
        foreach (var c in _statics) Forget(c);
        foreach (var c in _triggers) Forget(c);
        foreach (var c in _byShape.Values) Forget(c);
        _bodies.Clear();
        _statics.Clear();
        _triggers.Clear();
        _byShape.Clear();
        _byShapeId.Clear();
        _pendingEnds.Clear();
        _events.Clear();
        _world.Dispose();

        static void Forget(Collider c)
        {
            c.Sim = null;
            c.Shape = c.BaseShape = null;
            c.StaticBody = null;
            c.AttachedBody = null;
        }
    }

    /// <summary>Keeps pairs of layers that were turned off from ever being tested.</summary>
    private sealed class LayerFilter(PhysicsSystem owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (!owner.Layers.AnyDisabled) return true;
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
            if (!owner._byShape.TryGetValue(a, out var ca) || !owner._byShape.TryGetValue(b, out var cb)) return true;
            return owner.Layers.Collide(ca.SceneObject.Layer, cb.SceneObject.Layer);
        }
    }
}
