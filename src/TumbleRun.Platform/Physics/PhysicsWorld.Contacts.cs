/*
 * Turns touching colliders and trigger overlaps into calls on the behaviours of both sides.
 * OnBeginCollide and TriggerOverlap only fill arrays while the simulation steps;
 * DispatchCollisions and DispatchTriggers later sort those records by object id and serial, call
 * out and reset the counts. Sorting makes the order of calls independent of the order in which the
 * simulation found the pairs. The calls go through CallAll, which passes only the behaviour, so
 * the collision or other collider is put in a field just before.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Platform.Physics;

// Contacts: recorded during the step, sorted, then called on both parties after it.
public sealed partial class PhysicsWorld
{
    // ---- contacts ----

    private struct ContactEvent
    {
        public Collider A, B;   // A has the lower serial
        public int First, Count; // into _contactPoints; normals point from B towards A
    }

    /// <summary>
    /// A sortable pair for collisions, triggers and areas alike, with KeyA never above KeyB. Index
    /// is set for collisions only, where it leads back to the entry in _contacts.
    /// </summary>
    private struct PairEvent
    {
        public Component A, B;
        public long KeyA, KeyB, SerialA, SerialB;
        public int Index;
    }

    /// <summary>A new touching pair; raised inside the simulation step, on both bodies. Only
    /// recorded here: the calls go out after the step.</summary>
    private void OnBeginCollide(Arbiter arbiter)
    {
        ref var cd = ref arbiter.Handle.Data;
        if (!_shapes.TryGetValue(cd.Key.Key1, out var c1) || !_shapes.TryGetValue(cd.Key.Key2, out var c2)) return;
        var body1 = arbiter.Body1;
        var body2 = arbiter.Body2;
        // The normal points from the first body towards the second.
        Collider a, b;
        float sign;
        // Puts the collider of body1 in a, whichever key it came under, since the sign below is
        // worked out from body1's side.
        if (c1.Entry?.Body == body1) { a = c1; b = c2; }
        else { a = c2; b = c1; }
        // Example: serial 7 on body1 and serial 3 on body2 are swapped, so sign ends as +1 and the
        // normal n, from body1 to body2, already points from B to A. Without a swap sign ends as
        // -1 and n is turned round.
        if (a.Serial > b.Serial) { (a, b) = (b, a); sign = -1f; }
        else sign = 1f;
        // On body1 side: normal from the other (body2) towards body1 is −n; flipped when swapped.
        sign = -sign;

        // One event per collider pair: a pair already recorded since the last dispatch is dropped.
        for (int i = 0; i < _contactCount; i++)
            if (_contacts[i].A == a && _contacts[i].B == b) return;

        int mask = (int)cd.UsageMask;
        // Each event owns a block of four points, so event 2 starts at point 8 even if the earlier
        // ones used fewer. A pair without points returns before the count moves on, and the next
        // event takes over its block.
        int first = _contactCount * 4;
        if (first + 4 > _contactPoints.Length) Array.Resize(ref _contactPoints, _contactPoints.Length * 2);
        var p1 = JitterMath.ToVector(body1.Position);
        var p2 = JitterMath.ToVector(body2.Position);
        int count = 0;
        for (int k = 0; k < 4; k++)
        {
            if ((mask & (1 << k)) == 0) continue;
            ref var contact = ref (k == 0 ? ref cd.Contact0 : ref k == 1 ? ref cd.Contact1 : ref k == 2 ? ref cd.Contact2 : ref cd.Contact3);
            // The relative positions are offsets from each body's position; the point reported is
            // midway between the two world points.
            var point = 0.5f * (p1 + JitterMath.ToVector(contact.RelativePosition1) + p2 + JitterMath.ToVector(contact.RelativePosition2));
            var normal = JitterMath.ToVector(contact.Normal) * sign;
            _contactPoints[first + count++] = new ContactPoint(point, normal);
        }
        if (count == 0) return;
        if (_contactCount == _contacts.Length) Array.Resize(ref _contacts, _contacts.Length * 2);
        _contacts[_contactCount++] = new ContactEvent { A = a, B = b, First = first, Count = count };
    }

    /// <summary>Records a collider inside a trigger; called by the filter during the step.</summary>
    private void TriggerOverlap(Collider a, Collider b)
    {
        if (a.Serial > b.Serial) (a, b) = (b, a);
        // Both serials in one number, the lower in the high half: serials 3 and 7 give (3 << 32) |
        // 7 whichever way round they came in.
        ulong key = ((ulong)(uint)a.Serial << 32) | (uint)b.Serial;
        // The pair is added before the older set is looked at, so a lasting overlap stays known
        // from step to step and is reported only on entry.
        if (!_triggersNow.Add(key) || _triggersBefore.Contains(key)) return;
        if (_triggerCount == _triggers.Length) Array.Resize(ref _triggers, _triggers.Length * 2);
        _triggers[_triggerCount++] = Pair(a, b, a.Serial, b.Serial);
    }

    /// <summary>
    /// Orders the pair by object id and moves the serials along with their components: objects 9
    /// and 4 come out as 4, 9. Equal ids keep the order given.
    /// </summary>
    private static PairEvent Pair(Component a, Component b, int serialA, int serialB)
    {
        long ia = a.Object.Id, ib = b.Object.Id;
        return ia <= ib
            ? new PairEvent { A = a, B = b, KeyA = ia, KeyB = ib, SerialA = serialA, SerialB = serialB }
            : new PairEvent { A = b, B = a, KeyA = ib, KeyB = ia, SerialA = serialB, SerialB = serialA };
    }

    private static int Compare(in PairEvent x, in PairEvent y)
    {
        if (x.KeyA != y.KeyA) return x.KeyA.CompareTo(y.KeyA);
        if (x.KeyB != y.KeyB) return x.KeyB.CompareTo(y.KeyB);
        if (x.SerialA != y.SerialA) return x.SerialA.CompareTo(y.SerialA);
        return x.SerialB.CompareTo(y.SerialB);
    }

    /// <summary>Insertion sort: a handful of events per step, no allocation.</summary>
    private static void Sort(PairEvent[] items, int count)
    {
        for (int i = 1; i < count; i++)
        {
            var item = items[i];
            int j = i - 1;
            // Strictly greater, so equal items keep their order and the loop stops early on a list
            // that is nearly sorted.
            while (j >= 0 && Compare(items[j], item) > 0)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
    }

    private PairEvent[] _collisionOrder = new PairEvent[16];

    private void DispatchCollisions()
    {
        int n = _contactCount;
        if (n == 0) return;
        // Takes the capacity of _contacts rather than n, so it grows no more often than that array
        // does.
        if (_collisionOrder.Length < n) _collisionOrder = new PairEvent[_contacts.Length];
        for (int i = 0; i < n; i++)
        {
            var e = _contacts[i];
            var pair = Pair(e.A, e.B, e.A.Serial, e.B.Serial);
            pair.Index = i;
            _collisionOrder[i] = pair;
        }
        Sort(_collisionOrder, n);
        for (int i = 0; i < n; i++)
        {
            // The pair's first collider is on the object with the lower id: it is called first.
            var first = (Collider)_collisionOrder[i].A;
            int index = _collisionOrder[i].Index;
            // Cleared as it is read, so the array does not keep destroyed objects alive. The event
            // below is cleared for the same reason, after its fields are copied out.
            _collisionOrder[i] = default;
            ref var e = ref _contacts[index];
            var a = e.A;
            var b = e.B;
            var count = e.Count;
            int start = e.First;
            e = default;
            // Tested here and not when recorded, since a call for an earlier contact may have
            // destroyed either party.
            if (Gone(a) || Gone(b)) continue;
            // Nobody listens on either side (road against road, say): nothing to hand out.
            if (!Listens(a, HookKind.Collision) && !Listens(b, HookKind.Collision)) continue;
            var points = new ReadOnlySpan<ContactPoint>(_contactPoints, start, count);
            var toA = new Collision(b.Object, b, a, new ContactPoints(points, flip: false));
            var toB = new Collision(a.Object, a, b, new ContactPoints(points, flip: true));
            // The event is ordered by serial but the calls by object id, so the two can differ:
            // with a of serial 3 on object 9 and b of serial 7 on object 4, b is called first.
            if (first == a)
            {
                CallCollision(a, toA);
                CallCollision(b, toB);
            }
            else
            {
                CallCollision(b, toB);
                CallCollision(a, toA);
            }
        }
        _contactCount = 0;
    }

    private void DispatchTriggers()
    {
        int n = _triggerCount;
        (_triggersBefore, _triggersNow) = (_triggersNow, _triggersBefore);
        // After the swap this is the set from the step before. It must be emptied even when
        // nothing new entered, or pairs that have since parted would still count as known and
        // their next entry would go unreported.
        _triggersNow.Clear();
        if (n == 0) return;
        Sort(_triggers, n);
        for (int i = 0; i < n; i++)
        {
            var a = (Collider)_triggers[i].A;
            var b = (Collider)_triggers[i].B;
            _triggers[i] = default;
            if (Gone(a) || Gone(b)) continue;
            CallTrigger(a, b);
            CallTrigger(b, a);
        }
        _triggerCount = 0;
    }

    /// <summary>
    /// A collider also counts as gone when the object of its body is destroyed, which may be a
    /// parent of its own object.
    /// </summary>
    private static bool Gone(Collider c) =>
        c.IsGone || c.Object.IsDestroyed || (c.Entry != null && c.Entry.Object.IsDestroyed);

    /// <summary>
    /// Calls the collider's own object first, then the object of its body if that is another one,
    /// so a behaviour on a compound body hears of hits on its child colliders.
    /// </summary>
    private void CallCollision(Collider receiver, in Collision collision)
    {
        _callCollision = collision;
        CallAll(receiver.Object, HookKind.Collision, _collisionCall);
        var bodyObject = receiver.Entry?.Object;
        if (bodyObject != null && bodyObject != receiver.Object) CallAll(bodyObject, HookKind.Collision, _collisionCall);
        _callCollision = default;
    }

    private void CallTrigger(Collider receiver, Collider other)
    {
        _callCollider = other;
        CallAll(receiver.Object, HookKind.Trigger, _triggerCall);
        var bodyObject = receiver.Entry?.Object;
        if (bodyObject != null && bodyObject != receiver.Object) CallAll(bodyObject, HookKind.Trigger, _triggerCall);
        _callCollider = null;
    }

    private enum HookKind { Collision, Trigger, Area }

    /// <summary>
    /// Looks at the same two objects that CallCollision calls, and must be kept in step with it, or
    /// contacts somebody listens for would be skipped.
    /// </summary>
    private static bool Listens(Collider c, HookKind kind)
    {
        if (Listens(c.Object, kind)) return true;
        var bodyObject = c.Entry?.Object;
        return bodyObject != null && bodyObject != c.Object && Listens(bodyObject, kind);
    }

    private static bool Listens(SceneObject o, HookKind kind)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b && Wants(b, kind)) return true;
        return false;
    }

    /// <summary>
    /// Only behaviours that are created, enabled and have the matching hook are called.
    /// </summary>
    private static bool Wants(Behaviour b, HookKind kind)
    {
        if (!b.Created || !b.Enabled) return false;
        var hooks = b.Hooks;
        return kind switch
        {
            HookKind.Collision => hooks.Collision,
            HookKind.Trigger => hooks.Trigger,
            _ => hooks.AreaStay,
        };
    }

    private void CallAll(SceneObject o, HookKind kind, Action<Behaviour> call)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            // Asked again right before each call, as an earlier behaviour on the object may have
            // disabled this one.
            if (components[i] is not Behaviour b || !Wants(b, kind)) continue;
            var what = kind switch
            {
                HookKind.Collision => "collision",
                HookKind.Trigger => "trigger entry",
                _ => "area stay",
            };
            _world.Invoke(b, call, what);
        }
    }
}
