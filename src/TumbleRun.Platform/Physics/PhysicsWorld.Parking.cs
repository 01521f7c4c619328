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

    /// <summary>Entries whose body waits in the simulation, without shapes, for a pooled clone.</summary>
    private readonly HashSet<BodyEntry> _parked = new(ReferenceEqualityComparer.Instance);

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
    /// simulation with their contacts, as they would with the body, but each collider keeps its
    /// shape, and a static body stays, in case the tree goes to a pool. A removal at the frame's
    /// end takes the rest as usual.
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
        // A moving body goes now: a kept one would not start its next life quite as a new body
        // does (the simulation treats a body's first step apart), so the next clone makes one,
        // and only the entry and the shapes wait. A static one waits, meeting nothing.
        if (body.MotionType != MotionType.Static) DestroyBody(entry);
        else body.ClearContactCache();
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
    /// Makes a parked (static) body ready to stand in for a body just created, with the next
    /// id, as a new body would take it, so the simulation orders it as it would a new one and
    /// runs repeat exactly whether or not a clone came from a pool.
    /// </summary>
    private static void Revive(JBody body) => Unsafe.AsRef(in body.RigidBodyId) = JWorld.RequestId();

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

    /// <summary>Removes the parked bodies from the simulation: their pools were emptied.</summary>
    internal void DropParked()
    {
        foreach (var entry in _parked)
        {
            if (entry.Body is { } body)
            {
                body.BeginCollide -= _onBeginCollide;
                body.Tag = null;
                _jw?.Remove(body);
                entry.Body = null;
            }
        }
        _parked.Clear();
    }
}
