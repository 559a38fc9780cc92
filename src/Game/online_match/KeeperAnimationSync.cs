using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Animation;
using ZizuziVedi.Engine.Networking;

namespace ZizuziVedi.Game.OnlineMatch;

/// <summary>
/// Carries the keeper's reactions from the master to the other devices: the master counts each trigger it sets,
/// and a copy that sees the count move sets the same trigger on its own keeper.
/// </summary>
public sealed class KeeperAnimationSync : StateSynchroniser
{
    private static readonly string[] Triggers = ["Center", "Left", "Right"];

    [NonSerialized] private byte _count;
    [NonSerialized] private byte _last;
    [NonSerialized] private bool _heard;

    /// <summary>Notes on the controlling device that <paramref name="trigger"/> was just set.</summary>
    public void Sent(string trigger)
    {
        var index = Array.IndexOf(Triggers, trigger);
        if (index < 0) return;
        _last = (byte)index;
        _count++;
    }

    protected override void WriteState(NetworkStateWriter writer)
    {
        writer.WriteByte(_count);
        writer.WriteByte(_last);
    }

    protected override void ReadState(ref NetworkStateReader reader, int sentTimestamp)
    {
        var count = reader.ReadByte();
        var last = reader.ReadByte();
        if (last >= Triggers.Length) return;
        // The first update only tells where the count stands; a trigger fired before this device arrived is history.
        if (_heard && count != _count)
        {
            var controller = GetComponent<AnimationController>() ?? GetComponentInChildren<AnimationController>();
            controller?.SetTrigger(Triggers[last]);
        }
        _heard = true;
        _count = count;
        _last = last;
    }
}
