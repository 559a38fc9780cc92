using System.Numerics;
using ZizuziVedi.Engine.Physics;

namespace ZizuziVedi.Engine.Networking;

/// <summary>
/// A <see cref="TransformSynchroniser"/> for an object with a <see cref="RigidBody"/>: the owner's body simulates
/// and its velocities travel with the pose; a copy's body is kinematic and does not simulate — it is carried along
/// the interpolated path (so it still pushes and triggers what it meets), and past the last update it moves on with
/// the received velocity for a short while.
/// </summary>
public sealed class RigidBodySynchroniser : TransformSynchroniser
{
    [NonSerialized] private RigidBody? _body;

    /// <summary>The owner's velocity at the pose shown; on the owner, the body's own.</summary>
    public Vector3 NetworkVelocity { get; private set; }

    public Vector3 NetworkAngularVelocity { get; private set; }

    private RigidBody? Body => _body.Exists() ? _body : _body = GetComponent<RigidBody>();

    protected override void WriteMotion(NetworkStateWriter writer)
    {
        var body = Body;
        NetworkVelocity = body?.Velocity ?? Vector3.Zero;
        NetworkAngularVelocity = body?.AngularVelocity ?? Vector3.Zero;
        writer.WriteVector3(NetworkVelocity);
        writer.WriteVector3(NetworkAngularVelocity);
    }

    protected override void ReadMotion(ref NetworkStateReader reader, ref PoseSample sample)
    {
        sample.Velocity = reader.ReadVector3();
        sample.AngularVelocity = reader.ReadVector3();
    }

    protected override void ApplyPose(in PoseSample pose)
    {
        NetworkVelocity = pose.Velocity;
        NetworkAngularVelocity = pose.AngularVelocity;
        var body = Body;
        if (body == null)
        {
            base.ApplyPose(pose);
            return;
        }
        if (!body.IsKinematic) body.IsKinematic = true;
        if (!body.IsInWorld)
        {
            base.ApplyPose(pose);
            return;
        }
        if (SyncPosition && Finite(pose.Position)) body.MovePosition(pose.Position);
        if (SyncRotation) body.MoveRotation(pose.Rotation);
    }

    // A copy must not fall or be knocked about before its first update arrives.
    protected override void OnCreated()
    {
        if (GetComponent<NetworkView>() is { IsNetworkCreated: true, IsMine: false } && Body is { IsKinematic: false } body)
            body.IsKinematic = true;
    }

    protected override void OnCopiedFrom(Component source)
    {
        base.OnCopiedFrom(source);
        _body = null;
        NetworkVelocity = Vector3.Zero;
        NetworkAngularVelocity = Vector3.Zero;
    }
}
