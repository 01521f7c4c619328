using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace TumbleRun.Platform.Physics;

// Parking: the simulated body and shapes of a pooled tree wait, out of play, for its next clone,
// so a clone taken from a pool makes no new ones.
public sealed partial class PhysicsWorld
{
    // ---- parking ----

    /// <summary>Entries whose body waits in the simulation, without shapes, for a pooled clone.
    /// Sized for the pools of a whole run, so parking never grows it mid-run.</summary>
    private readonly HashSet<BodyEntry> _parked = new(1024, ReferenceEqualityComparer.Instance);

    // A tree being built for a pool: what it registered, and the entries made for it.
    private readonly List<RigidBody> _poolBodies = new();
    private readonly List<Collider> _poolColliders = new();
    private readonly List<BodyEntry> _poolEntries = new();

    /// <summary>
    /// Builds the simulated bodies and shapes of a tree just built for a pool (not yet in play),
    /// so that <see cref="ParkBuilt"/> parks them with the tree and its first clone finds them,
    /// as a clone of a tree that was once in play does. What the rest of the scene registered
    /// waits for the next step as before.
    /// </summary>
    internal void BuildForPool(Scene.SceneObject root)
    {
        _poolEntries.Clear();
        if (_jw == null) return;
        Take(_pendingBodies, _poolBodies, root);
        Take(_pendingColliders, _poolColliders, root);
        if (_poolBodies.Count == 0 && _poolColliders.Count == 0) return;
        int first = _entries.Count;
        Register(_poolBodies, _poolColliders);
        for (int i = first; i < _entries.Count; i++)
        {
            var entry = _entries[i];
            Rebuild(entry);
            if (entry.Body == null) continue;
            ApplySettings(entry, entry.Body);
            _poolEntries.Add(entry);
        }

        static void Take<T>(List<T> from, List<T> into, Scene.SceneObject root) where T : Scene.Component
        {
            into.Clear();
            int kept = 0;
            for (int i = 0; i < from.Count; i++)
            {
                var c = from[i];
                if (IsIn(c.Object, root)) into.Add(c);
                else from[kept++] = c;
            }
            from.RemoveRange(kept, from.Count - kept);
        }
    }

    private static bool IsIn(Scene.SceneObject o, Scene.SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    /// <summary>The entries <see cref="BuildForPool"/> made, parked at once now that their tree
    /// went to its pool (it queued them for removal).</summary>
    internal void ParkBuilt()
    {
        for (int i = 0; i < _poolEntries.Count; i++)
        {
            var entry = _poolEntries[i];
            if (!entry.QueuedForRemoval || !ParksWhole(entry)) continue;
            entry.QueuedForRemoval = false;
            _removalQueue.Remove(entry);
            Park(entry);
            _entries.Remove(entry);
        }
        _poolEntries.Clear();
    }

    /// <summary>Bodies kept out of play for pooled clones (tests and the benchmark).</summary>
    public int ParkedCount => _parked.Count;

    /// <summary>The entry leaves with its whole tree for a pool: its body and every collider of it.</summary>
    private static bool ParksWhole(BodyEntry entry)
    {
        if (!entry.Object.IsParked || (entry.Body == null && entry.Rigid == null)) return false;
        if (entry.Rigid != null ? !entry.Dead : entry.Colliders.Count != 1) return false;
        for (int k = 0; k < entry.Colliders.Count; k++)
        {
            var c = entry.Colliders[k];
            if (!c.IsGone || !c.Object.IsParked) return false;
        }
        return true;
    }

    /// <summary>
    /// Takes a destroyed object's body out of play until its frame ends: its shapes leave the
    /// simulation with their contacts, as they would with the body, but the body stays, at rest,
    /// and each collider keeps its shape, in case the tree goes to a pool. A removal at the
    /// frame's end takes the body as usual.
    /// </summary>
    private void SetAside(BodyEntry entry)
    {
        var body = entry.Body!;
        for (int k = 0; k < entry.Colliders.Count; k++)
        {
            var c = entry.Colliders[k];
            var shape = c.Shape;
            if (shape == null) continue;
            body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            _shapes.Remove(shape.ShapeId);
            c.ParkedShape = c.ShapeDirty ? null : shape;
            c.ParkedScale = c.BuiltScale;
            c.ParkedOffset = c.BuiltOffset;
            c.ParkedRotation = c.BuiltRotation;
            c.Shape = null;
            c.BuiltActive = false;
        }
        // A moving body stays dynamic, at rest and weightless: turning it static and back would
        // make it a new island each time. With no shapes it meets nothing.
        if (body.MotionType != MotionType.Static)
        {
            body.AffectedByGravity = false;
            AtRest(body);
        }
        body.ClearContactCache();
    }

    /// <summary>Keeps the entry of a tree going to a pool: out of play as a removal would take it
    /// (nothing is called), its body and shapes kept for the tree's next clone.</summary>
    private void Park(BodyEntry entry)
    {
        if (entry.Body != null) SetAside(entry);
        for (int k = 0; k < entry.Colliders.Count; k++) entry.Colliders[k].Entry = null;
        if (entry.Rigid is { } rb)
        {
            rb.ParkedEntry = entry;
            if (rb.Entry == entry) rb.Entry = null;
        }
        else entry.Colliders[0].ParkedEntry = entry;
        entry.Colliders.Clear();
        entry.Dead = true;
        _parked.Add(entry);
    }

    /// <summary>A parked entry to register again, as good as new; null when there is none.</summary>
    private BodyEntry? TakeParked(ref BodyEntry? slot)
    {
        var entry = slot;
        slot = null;
        if (entry == null || !_parked.Remove(entry)) return null;
        entry.Renew();
        return entry;
    }

    /// <summary>
    /// Makes a parked body ready to stand in for a body just created: at rest, with nothing
    /// carried over from its last steps, and with the next id, as a new body would take it, so
    /// the simulation orders it as it would a new one and runs repeat exactly whether or not a
    /// clone came from a pool. Its settings follow as for a new body.
    /// </summary>
    private static void Revive(JBody body)
    {
        Unsafe.AsRef(in body.RigidBodyId) = JWorld.RequestId();
        if (body.MotionType != MotionType.Static)
        {
            body.AffectedByGravity = true;
            AtRest(body);
        }
    }

    /// <summary>No velocity, and none waiting: the simulation turns a step's forces and gravity
    /// into a change of velocity that the next step applies, which a new body does not have.</summary>
    private static void AtRest(JBody body)
    {
        body.Velocity = Jitter2.LinearMath.JVector.Zero;
        body.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
        body.Force = Jitter2.LinearMath.JVector.Zero;
        body.Torque = Jitter2.LinearMath.JVector.Zero;
        ref var data = ref body.Data;
        data.DeltaVelocity = Jitter2.LinearMath.JVector.Zero;
        data.DeltaAngularVelocity = Jitter2.LinearMath.JVector.Zero;
    }

    /// <summary>The collider's parked shape when it still fits (same size, offset and turn),
    /// with new ids in the order a new shape and its wrapper would take them; else null.</summary>
    private static ColliderShape? ReuseShape(Collider c, Vector3 scale, Vector3 offset, Quaternion rotation)
    {
        var shape = c.ParkedShape;
        c.ParkedShape = null;
        if (shape == null || c.ShapeDirty || scale != c.ParkedScale || offset != c.ParkedOffset || rotation != c.ParkedRotation) return null;
        Unsafe.AsRef(in shape.OriginalShape.ShapeId) = JWorld.RequestId();
        Unsafe.AsRef(in shape.ShapeId) = JWorld.RequestId();
        return shape;
    }

    /// <summary>A shape the collider had before, built for this scale, offset and rotation, or
    /// null. It gets new ids, drawn as a shape built afresh would draw them, so the simulation
    /// orders its contacts as it would have.</summary>
    private static ColliderShape? TakeSpare(Collider c, Vector3 scale, Vector3 offset, Quaternion rotation)
    {
        ColliderShape? shape;
        if (c.SpareA.Fits(scale, offset, rotation)) { shape = c.SpareA.Shape; c.SpareA = default; }
        else if (c.SpareB.Fits(scale, offset, rotation)) { shape = c.SpareB.Shape; c.SpareB = default; }
        else return null;
        Unsafe.AsRef(in shape!.OriginalShape.ShapeId) = JWorld.RequestId();
        Unsafe.AsRef(in shape.ShapeId) = JWorld.RequestId();
        return shape;
    }

    /// <summary>Removes the body a parked component kept from the simulation: its pool was emptied.</summary>
    internal void DropParked(Scene.Component c)
    {
        BodyEntry? entry;
        switch (c)
        {
            case RigidBody rb: entry = rb.ParkedEntry; rb.ParkedEntry = null; break;
            case Collider col: entry = col.ParkedEntry; col.ParkedEntry = null; col.ParkedShape = null; break;
            default: return;
        }
        if (entry == null || !_parked.Remove(entry) || entry.Body is not { } body) return;
        body.BeginCollide -= _onBeginCollide;
        body.Tag = null;
        _jw?.Remove(body);
        entry.Body = null;
    }
}
