/*
 * Keeps pending calls and removals as entries in one unsorted list, which the engine's frame loop
 * works through once per frame. Scheduling stamps each entry with a due time on the scaled clock,
 * and cancelling only marks it. The frame pass picks the due entries, sorts and runs them, then
 * drops the marked ones, so code run by an entry can schedule or cancel without disturbing the
 * loop.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace ZizuziVedi.Engine;

/// <summary>
/// Calls a component's parameterless method by name after a delay in scaled time, once or repeating, and
/// removes objects after a delay. Calls end when their object is removed.
/// </summary>
public sealed class DelayedCallScheduler(GameClock clock)
{
    private sealed class Entry
    {
        public Component? Owner;
        public SceneObject? RemovalTarget;
        public string Method = "";
        public MethodInfo? MethodInfo;
        public double Due;
        /// <summary>
        /// Scaled seconds between repeats; zero or less means the entry runs once.
        /// </summary>
        public float Interval;
        public bool Cancelled;
        public long Order;
    }

    /// <summary>
    /// Shared by all schedulers; a failed lookup is cached too, as null.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    private readonly List<Entry> _entries = [];
    private long _order;

    public int PendingCount => _entries.Count(e => !e.Cancelled);

    internal void Schedule(Component owner, string methodName, float delay, float interval)
    {
        var method = Methods.GetOrAdd((owner.GetType(), methodName), static key => Lookup(key.Item1, key.Item2));
        if (method == null)
        {
            Log.Error($"Cannot call '{methodName}' later: {owner.GetType().Name} has no parameterless method of that name");
            return;
        }
        _entries.Add(new Entry
        {
            Owner = owner, Method = methodName, MethodInfo = method,
            Due = clock.Elapsed + Math.Max(0f, delay), Interval = interval, Order = _order++,
        });
    }

    internal void ScheduleRemoval(SceneObject target, float delay)
    {
        target.IsRemovalPending = true;
        _entries.Add(new Entry { RemovalTarget = target, Due = clock.Elapsed + delay, Interval = -1f, Order = _order++ });
    }

    internal void Cancel(Component owner, string? methodName)
    {
        foreach (var e in _entries)
            if (e.Owner == owner && (methodName == null || e.Method == methodName)) e.Cancelled = true;
    }

    internal bool IsPending(Component owner, string methodName)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && e.Owner == owner && e.Method == methodName) return true;
        return false;
    }

    internal void RunFrame()
    {
        if (_entries.Count == 0) return;
        // The small margin lets an entry run on time when summed frame times land just short of
        // its due time.
        var now = clock.Elapsed + 1e-9;
        // Due entries run in order of their due time, then of scheduling.
        List<Entry>? due = null;
        foreach (var e in _entries)
            if (!e.Cancelled && e.Due <= now) (due ??= []).Add(e);
        if (due != null)
        {
            due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
            foreach (var e in due) Run(e);
        }
        _entries.RemoveAll(static e => e.Cancelled);
    }

    private void Run(Entry e)
    {
        // An entry that ran earlier in this pass may have cancelled this one.
        if (e.Cancelled) return;
        if (e.RemovalTarget != null)
        {
            e.Cancelled = true;
            e.RemovalTarget.IsRemovalPending = false;
            e.RemovalTarget.RemoveNow();
            return;
        }
        var owner = e.Owner!;
        if (owner.IsRemovedFlag || owner.SceneObject.IsRemoved)
        {
            e.Cancelled = true;
            return;
        }
        // Settled before the call, so the method can cancel its own repeat, and a throw doesn't
        // stop later repeats. A late entry catches up one call per frame: due at 1.0 with interval
        // 0.1, run at 1.35, it is next due at 1.1.
        if (e.Interval > 0f) e.Due += e.Interval;
        else e.Cancelled = true;
        try { e.MethodInfo!.Invoke(owner, null); }
        catch (TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex, $"delayed call '{e.Method}' of {owner} failed"); }
        catch (Exception ex) { Log.Exception(ex, $"delayed call '{e.Method}' of {owner} failed"); }
    }

    private static MethodInfo? Lookup(Type type, string name)
    {
        // Walks up from the most derived type because reflection doesn't return a base class's
        // private methods when asked on a derived type.
        for (var t = type; t != null; t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null) return m;
        }
        return null;
    }
}
