
/*
 * Drains the queued pair events into component hooks, one event at a time and both sides of a pair
 * in turn. Hooks may remove colliders, so ends that this queues in _pendingEnds are flushed before
 * the next event.
 */
namespace ZizuziVedi.Engine.Physics;

/// <summary>Calling the trigger and contact hooks for the pairs that began, went on or ended.</summary>
public sealed partial class PhysicsSystem
{
    private void Deliver()
    {
        // A hook that leads back here returns at once; the outer loop goes on.
        if (_delivering) return;
        _delivering = true;
        try
        {
            // End events of colliders that left since the last delivery go first.
            FlushPendingEnds();
            for (var i = 0; i < _events.Count; i++)
            {
                var e = _events[i];
                ref var p = ref e.Pair;
                if (e.Kind != PairEventKind.Ended)
                {
                    // An earlier hook may have taken a collider out. Ended events skip this test
                    // because their collider may already be gone.
                    if (p.A.Sim != this || p.B.Sim != this || p.A.Id != p.IdA || p.B.Id != p.IdB) continue;
                    // Marked before the hook runs: RemoveInvolving queues an end only for
                    // announced pairs, even if this very hook removes one.
                    if (e.Kind == PairEventKind.Began) MarkAnnounced(e.IsTrigger ? _triggerPrevious : _contactPrevious, p.Key);
                }
                DeliverOne(e);
                FlushPendingEnds();
            }
            _events.Clear();
        }
        finally
        {
            _delivering = false;
        }
    }

    private void FlushPendingEnds()
    {
        // At most 16 rounds, so hooks that keep causing ends cannot loop forever; the rest stay
        // queued.
        for (var guard = 0; guard < 16 && _pendingEnds.Count > 0; guard++)
        {
            // Ends added during this round lie beyond count and wait for the next.
            var count = _pendingEnds.Count;
            for (var i = 0; i < count; i++) DeliverOne(_pendingEnds[i]);
            _pendingEnds.RemoveRange(0, count);
        }
    }

    private static void MarkAnnounced(PairSet set, long key)
    {
        var index = set.IndexOf(key);
        if (index >= 0) set[index].Announced = true;
    }

    private static void DeliverOne(in PairEvent e)
    {
        var p = e.Pair;
        if (e.IsTrigger)
        {
            var hook = e.Kind switch
            {
                PairEventKind.Began => ComponentHookSet.TriggerEntered,
                PairEventKind.Staying => ComponentHookSet.TriggerStaying,
                _ => ComponentHookSet.TriggerExited,
            };
            PairHookCall.Deliver(p.A.SceneObject, hook, p.B, default);
            PairHookCall.Deliver(p.B.SceneObject, hook, p.A, default);
        }
        else
        {
            var hook = e.Kind switch
            {
                PairEventKind.Began => ComponentHookSet.ContactBegan,
                PairEventKind.Staying => ComponentHookSet.ContactStaying,
                _ => ComponentHookSet.ContactEnded,
            };
            // The stored normal points from A to B, as B's view needs, but the velocity is B minus
            // A. If that is 2 along an axis, B sees -2 and A, flipped, sees 2.
            var seenFromB = new Contact(p.B, p.A, p.Point, p.Normal, -p.RelativeVelocity);
            PairHookCall.Deliver(p.A.SceneObject, hook, p.B, seenFromB.Flipped());
            PairHookCall.Deliver(p.B.SceneObject, hook, p.A, seenFromB);
        }
    }
}
