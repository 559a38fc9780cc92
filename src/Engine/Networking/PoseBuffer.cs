using System.Numerics;
using ZizuziVedi.Realtime;

namespace ZizuziVedi.Engine.Networking;

/// <summary>One received pose: where the owner had the object at <see cref="Timestamp"/> on the shared clock.</summary>
public struct PoseSample
{
    public int Timestamp;
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Velocity;
    public Vector3 AngularVelocity;
}

/// <summary>
/// The last few poses received for a copy, oldest first, in a fixed ring (nothing is allocated per update).
/// Samples that arrive out of order are dropped: the unreliable channel may reorder them.
/// </summary>
internal sealed class PoseBuffer
{
    private const int Capacity = 16;
    private readonly PoseSample[] _samples = new PoseSample[Capacity];
    private int _start;

    public int Count { get; private set; }

    public ref PoseSample this[int index] => ref _samples[(_start + index) % Capacity];

    public ref PoseSample Newest => ref this[Count - 1];

    public bool Add(in PoseSample sample)
    {
        if (Count > 0 && !ServerClock.IsAfter(sample.Timestamp, Newest.Timestamp)) return false;
        if (Count == Capacity)
        {
            _start = (_start + 1) % Capacity;
            Count--;
        }
        this[Count] = sample;
        Count++;
        return true;
    }

    public void Clear()
    {
        _start = 0;
        Count = 0;
    }

    /// <summary>
    /// The pose for <paramref name="time"/>: interpolated between the two samples around it, the oldest one
    /// before all samples, or the newest one moved on by its velocity for at most <paramref name="maxExtrapolationMs"/>.
    /// </summary>
    public PoseSample Sample(int time, int maxExtrapolationMs)
    {
        if (ServerClock.Elapsed(this[0].Timestamp, time) <= 0) return this[0];
        for (int i = 1; i < Count; i++)
        {
            ref var later = ref this[i];
            if (ServerClock.Elapsed(later.Timestamp, time) > 0) continue;
            ref var earlier = ref this[i - 1];
            float span = ServerClock.Elapsed(earlier.Timestamp, later.Timestamp);
            float t = span <= 0f ? 1f : ServerClock.Elapsed(earlier.Timestamp, time) / span;
            return new PoseSample
            {
                Timestamp = time,
                Position = Vector3.Lerp(earlier.Position, later.Position, t),
                Rotation = Quaternion.Slerp(earlier.Rotation, later.Rotation, t),
                Velocity = Vector3.Lerp(earlier.Velocity, later.Velocity, t),
                AngularVelocity = Vector3.Lerp(earlier.AngularVelocity, later.AngularVelocity, t),
            };
        }
        var newest = Newest;
        float ahead = Math.Min(ServerClock.Elapsed(newest.Timestamp, time), maxExtrapolationMs) / 1000f;
        newest.Position += newest.Velocity * ahead;
        float angle = newest.AngularVelocity.Length() * ahead;
        if (angle > 1e-6f)
            newest.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(newest.AngularVelocity), angle) * newest.Rotation);
        newest.Timestamp = time;
        return newest;
    }
}
