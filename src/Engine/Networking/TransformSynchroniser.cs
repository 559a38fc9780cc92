using System.Numerics;

namespace ZizuziVedi.Engine.Networking;

/// <summary>
/// Keeps a copy's position and rotation with its owner's. The owner sends its world pose with each state
/// update; a copy shows the pose of <see cref="InterpolationDelayMs"/> ago on the shared clock, interpolated
/// between the two updates around that instant, so it moves smoothly between updates that come about 20 times
/// a second and may be lost or reordered on the way.
/// </summary>
public class TransformSynchroniser : StateSynchroniser
{
    public bool SyncPosition = true;
    public bool SyncRotation = true;

    /// <summary>How far behind the shared clock a copy is shown: a little more than two update intervals.</summary>
    public int InterpolationDelayMs = 100;

    /// <summary>How long a copy keeps moving on from the last update when no newer one has come.</summary>
    public int MaxExtrapolationMs = 200;

    [NonSerialized] private PoseBuffer? _buffer;

    private PoseBuffer Buffer => _buffer ??= new PoseBuffer();

    /// <summary>Updates received and kept (out-of-order ones are not counted).</summary>
    public int ReceivedUpdates { get; private set; }

    protected internal override void WriteState(NetworkStateWriter writer)
    {
        if (SyncPosition) writer.WriteVector3(Transform.Position);
        if (SyncRotation) writer.WriteQuaternion(Transform.Rotation);
        WriteMotion(writer);
    }

    protected internal override void ReadState(ref NetworkStateReader reader, int sentTimestamp)
    {
        var sample = new PoseSample
        {
            Timestamp = sentTimestamp,
            Position = SyncPosition ? reader.ReadVector3() : Transform.Position,
            Rotation = SyncRotation ? reader.ReadQuaternion() : Transform.Rotation,
        };
        ReadMotion(ref reader, ref sample);
        if (Buffer.Add(sample)) ReceivedUpdates++;
    }

    protected internal override void UpdateCopy(int now)
    {
        if (Buffer.Count == 0) return;
        var pose = Buffer.Sample(unchecked(now - InterpolationDelayMs), MaxExtrapolationMs);
        ApplyPose(pose);
    }

    /// <summary>Extra motion state after the pose (a rigid body's velocities).</summary>
    protected virtual void WriteMotion(NetworkStateWriter writer) { }

    protected virtual void ReadMotion(ref NetworkStateReader reader, ref PoseSample sample) { }

    /// <summary>Moves the copy to <paramref name="pose"/>.</summary>
    protected virtual void ApplyPose(in PoseSample pose)
    {
        if (SyncPosition) Transform.Position = pose.Position;
        if (SyncRotation) Transform.Rotation = pose.Rotation;
    }

    protected override void OnCopiedFrom(Component source)
    {
        base.OnCopiedFrom(source);
        _buffer = null;
        ReceivedUpdates = 0;
    }

    private protected static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
