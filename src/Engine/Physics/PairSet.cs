using System.Numerics;

namespace ZizuziVedi.Engine.Physics;

/// <summary>One overlapping or touching pair; <see cref="A"/> is the collider with the lower id.</summary>
internal struct PairRecord
{
    public long Key;
    public Collider A;
    public Collider B;
    public int IdA;
    public int IdB;
    public Vector3 Point;
    /// <summary>Contact normal pointing from A towards B.</summary>
    public Vector3 Normal;
    /// <summary>Velocity of B at the point minus that of A.</summary>
    public Vector3 RelativeVelocity;
    /// <summary>Its begin event has been delivered, so an end event is owed.</summary>
    public bool Announced;

    public static long MakeKey(int a, int b) => ((long)a << 32) | (uint)b;
}

internal enum PairEventKind : byte { Began, Staying, Ended }

internal struct PairEvent
{
    public PairEventKind Kind;
    public bool IsTrigger;
    public PairRecord Pair;
}

/// <summary>
/// A set of pairs kept sorted by key after <see cref="Sort"/>. Two of them (last step's and this step's) are
/// diffed into begin / stay / end events in key order, so delivery is deterministic. Storage is reused.
/// </summary>
internal sealed class PairSet
{
    private PairRecord[] _items = new PairRecord[32];

    public int Count { get; private set; }

    public ref PairRecord this[int index] => ref _items[index];

    public void Clear()
    {
        Array.Clear(_items, 0, Count);
        Count = 0;
    }

    public void Add(in PairRecord record)
    {
        if (Count == _items.Length) Array.Resize(ref _items, Count * 2);
        _items[Count++] = record;
    }

    // A cached comparison on a span: sorting an array with an IComparer makes a delegate on every call.
    private static readonly Comparison<PairRecord> ByKey = static (x, y) => x.Key.CompareTo(y.Key);

    /// <summary>Sorts by key and drops duplicates (a pair found twice in one step).</summary>
    public void Sort()
    {
        if (Count < 2) return;
        _items.AsSpan(0, Count).Sort(ByKey);
        var write = 1;
        for (var read = 1; read < Count; read++)
        {
            if (_items[read].Key == _items[write - 1].Key) continue;
            _items[write++] = _items[read];
        }
        Array.Clear(_items, write, Count - write);
        Count = write;
    }

    public int IndexOf(long key)
    {
        int lo = 0, hi = Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            var k = _items[mid].Key;
            if (k == key) return mid;
            if (k < key) lo = mid + 1;
            else hi = mid - 1;
        }
        return -1;
    }

    /// <summary>Removes every pair that involves <paramref name="collider"/>, queuing an end event for those announced.</summary>
    public void RemoveInvolving(Collider collider, bool isTrigger, List<PairEvent> ended)
    {
        var write = 0;
        for (var read = 0; read < Count; read++)
        {
            ref var p = ref _items[read];
            if (ReferenceEquals(p.A, collider) || ReferenceEquals(p.B, collider))
            {
                if (p.Announced) ended.Add(new PairEvent { Kind = PairEventKind.Ended, IsTrigger = isTrigger, Pair = p });
                continue;
            }
            _items[write++] = p;
        }
        Array.Clear(_items, write, Count - write);
        Count = write;
    }

    /// <summary>
    /// Appends the events that lead from <paramref name="previous"/> to <paramref name="current"/> (both sorted),
    /// in key order. Pairs that go on inherit their announced flag.
    /// </summary>
    public static void Diff(PairSet previous, PairSet current, bool isTrigger, List<PairEvent> events)
    {
        int i = 0, j = 0;
        while (i < previous.Count || j < current.Count)
        {
            if (j >= current.Count || (i < previous.Count && previous._items[i].Key < current._items[j].Key))
            {
                ref var gone = ref previous._items[i++];
                if (gone.Announced) events.Add(new PairEvent { Kind = PairEventKind.Ended, IsTrigger = isTrigger, Pair = gone });
            }
            else if (i >= previous.Count || current._items[j].Key < previous._items[i].Key)
            {
                events.Add(new PairEvent { Kind = PairEventKind.Began, IsTrigger = isTrigger, Pair = current._items[j++] });
            }
            else
            {
                ref var now = ref current._items[j++];
                now.Announced = previous._items[i++].Announced;
                if (now.Announced) events.Add(new PairEvent { Kind = PairEventKind.Staying, IsTrigger = isTrigger, Pair = now });
                else events.Add(new PairEvent { Kind = PairEventKind.Began, IsTrigger = isTrigger, Pair = now });
            }
        }
    }
}
