using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using TumbleRun.Platform.Scene;
using JWorld = Jitter2.World;

namespace TumbleRun.Platform.Physics;

/// <summary>
/// The rigid bodies, colliders and 2D areas of a world, stepped in fixed steps.
/// <para>
/// Each step: bodies and colliders added since the last step join the simulation (their pose is
/// read then, so a clone placed after it was built starts where it was put); poses that code
/// changed are read (a dynamic body is moved there, a kinematic one — or a lone collider that
/// code moves — is driven there by velocity, so it pushes what it meets); shapes are rebuilt when
/// an object's scale, a collider's size or its active state changed; the simulation steps; the
/// new poses of dynamic bodies are written to their objects; then the contact calls go out.
/// </para>
/// <para>
/// Contact calls, made after the step and sorted by object and collider so that runs repeat:
/// <see cref="Behaviour.OnCollision"/> once when two solid colliders begin touching (not every
/// step), on both sides, with <see cref="Collision.Other"/> the object that carries the other
/// collider and normals pointing from the other party towards the receiver;
/// <see cref="Behaviour.OnTriggerEnter"/> once when a collider enters a trigger (a trigger never
/// pushes); then <see cref="Behaviour.OnAreaStay"/> for every overlapping pair of 2D areas. Calls
/// go to the enabled behaviours of the collider's object, and of the body's object when that is
/// another. Both sides of one contact are always called; a contact whose party was destroyed
/// earlier (by an earlier call or before the step) is dropped, and destroyed or inactive objects
/// take no part in the simulation.
/// </para>
/// <para>
/// Two colliders without a body never meet, solid or trigger: a coin lying on the road, tiles
/// side by side. A collider that enters a trigger is on a rigid body (the runner's kinematic one,
/// a car's). Which body a collider belongs to is settled when it joins the simulation, or when a
/// body is added above it; moving a collider's object under another body later is not followed.
/// </para>
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly Scene.World _world;
    private WorldHandle? _handle;
    private JWorld? _jw;
    private Vector3 _gravity = new(0, -9.81f, 0);
    private float _dt = 0.02f;
    private int _nextSerial;

    private readonly List<BodyEntry> _entries = new(Scene.World.LiveRoom);
    private readonly List<RigidBody> _pendingBodies = new(Scene.World.LiveRoom / 4);
    private readonly List<Collider> _pendingColliders = new(Scene.World.LiveRoom / 4);
    private readonly List<BodyEntry> _removalQueue = new(Scene.World.LiveRoom / 4);
    private readonly List<Collider> _scratchColliders = new();
    private readonly Dictionary<ulong, Collider> _shapes = new(2 * Scene.World.LiveRoom);
    private readonly List<Area2D> _areas = new();
    private bool _areasDirty;

    private readonly Action<Arbiter> _onBeginCollide;
    private readonly TriggerFilter _filter;

    // Contact events of the current step.
    private ContactEvent[] _contacts = new ContactEvent[16];
    private ContactPoint[] _contactPoints = new ContactPoint[64];
    private int _contactCount;
    private PairEvent[] _triggers = new PairEvent[16];
    private int _triggerCount;
    private HashSet<ulong> _triggersNow = new(Scene.World.LiveRoom / 4);
    private HashSet<ulong> _triggersBefore = new(Scene.World.LiveRoom / 4);
    private PairEvent[] _areaPairs = new PairEvent[16];
    private int _areaPairCount;

    // The call being made, read by the cached delegates below (no closure per call).
    private Collision _callCollision;
    private Collider? _callCollider;
    private Area2D? _callArea;
    private readonly Action<Behaviour> _collisionCall;
    private readonly Action<Behaviour> _triggerCall;
    private readonly Action<Behaviour> _areaCall;

    internal PhysicsWorld(Scene.World world)
    {
        _world = world;
        _onBeginCollide = OnBeginCollide;
        _filter = new TriggerFilter(this);
        _collisionCall = b => b.OnCollision(_callCollision);
        _triggerCall = b => b.OnTriggerEnter(_callCollider!);
        _areaCall = b => b.OnAreaStay(_callArea!);
    }

    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (_jw != null) _jw.Gravity = JitterMath.ToJ(value);
        }
    }

    /// <summary>Bodies now in the simulation (rigid bodies and lone colliders that take part).</summary>
    public int BodyCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _entries.Count; i++)
                if (_entries[i].Body != null) n++;
            return n;
        }
    }

    /// <summary>2D areas now registered.</summary>
    public int AreaCount => _areas.Count;

    // ---- registration ----

    internal void Add(Component c)
    {
        switch (c)
        {
            case RigidBody rb:
                EnsureSimulation();
                _pendingBodies.Add(rb);
                break;
            case Collider col:
                EnsureSimulation();
                col.Serial = ++_nextSerial;
                _pendingColliders.Add(col);
                break;
            case Area2D area:
                area.Serial = ++_nextSerial;
                _areas.Add(area);
                _areasDirty = true;
                break;
        }
    }

    internal void Remove(Component c)
    {
        // Taken from a pool but gone before its first step: the body it was to take up goes too.
        if (!c.Object.IsParked) DropParked(c);
        switch (c)
        {
            case RigidBody rb:
                if (rb.Entry is { } entry)
                {
                    entry.Dead = true;
                    QueueRemoval(entry);
                }
                break;
            case Collider col:
                col.IsGone = true;
                if (col.Entry is { } owner) QueueRemoval(owner);
                break;
            case Area2D area:
                area.IsGone = true;
                _areasDirty = true;
                break;
        }
    }

    private void QueueRemoval(BodyEntry entry)
    {
        if (entry.QueuedForRemoval) return;
        entry.QueuedForRemoval = true;
        _removalQueue.Add(entry);
    }

    private void EnsureSimulation()
    {
        if (_jw != null) return;
        _handle = new WorldHandle(new JWorld());
        _jw = _handle.World;
        _jw.SolveMode = SolveMode.Deterministic;
        _jw.AllowDeactivation = false;
        _jw.Gravity = JitterMath.ToJ(_gravity);
        _jw.BroadPhaseFilter = _filter;
        _jw.DynamicTree.Filter = KeepPair;
        SimulationRoom.ForWorld(_jw);
    }

    /// <summary>
    /// Which pairs the broad phase keeps at all. Two colliders without a body never meet (road
    /// tiles side by side, a coin lying on the road): with a few hundred tiles those are most
    /// pairs, and dropping them here spares checking them every step. A shape's body never
    /// changes — a collider that moves to another body gets a new shape — so this holds.
    /// </summary>
    private static bool KeepPair(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is ColliderShape sa && b is ColliderShape sb && sa.Collider.Entry?.Rigid == null && sb.Collider.Entry?.Rigid == null)
            return false;
        return JWorld.DefaultDynamicTreeFilter(a, b);
    }

    /// <summary>Called after removed objects left the scene: their bodies leave the simulation.</summary>
    internal void AfterRemovals()
    {
        if (_removalQueue.Count > 0)
        {
            bool anyDead = false;
            for (int i = 0; i < _removalQueue.Count; i++)
            {
                var entry = _removalQueue[i];
                entry.QueuedForRemoval = false;
                if (ParksWhole(entry))
                {
                    Park(entry);
                    anyDead = true;
                    continue;
                }
                for (int k = entry.Colliders.Count - 1; k >= 0; k--)
                {
                    var c = entry.Colliders[k];
                    if (!c.IsGone && !entry.Dead) continue;
                    entry.Colliders.RemoveAt(k);
                    ForgetShape(c);
                    c.Entry = null;
                    // A collider outliving its body looks for another owner at the next step.
                    if (!c.IsGone) _pendingColliders.Add(c);
                }
                if (entry.Rigid == null && entry.Colliders.Count == 0) entry.Dead = true;
                if (entry.Dead)
                {
                    DestroyBody(entry);
                    if (entry.Rigid != null && entry.Rigid.Entry == entry) entry.Rigid.Entry = null;
                    anyDead = true;
                }
                else entry.ShapesDirty = true;
            }
            _removalQueue.Clear();
            if (anyDead) _entries.RemoveAll(static e => e.Dead);
        }
        if (_areasDirty)
        {
            _areas.RemoveAll(static a => a.IsGone);
            // Reports go out in object order, whatever order the areas were added in.
            _areas.Sort(static (a, b) => a.Object.Id != b.Object.Id ? a.Object.Id.CompareTo(b.Object.Id) : a.Serial.CompareTo(b.Serial));
            _areasDirty = false;
        }
    }

    private void RegisterPending() => Register(_pendingBodies, _pendingColliders);

    /// <summary>Gives the bodies and colliders waiting in the lists their entries (a parked one
    /// when they kept one), and empties the lists.</summary>
    private void Register(List<RigidBody> pendingBodies, List<Collider> pendingColliders)
    {
        if (pendingBodies.Count > 0)
        {
            for (int i = 0; i < pendingBodies.Count; i++)
            {
                var rb = pendingBodies[i];
                if (rb.Object.IsRemoved || rb.Entry != null) continue;
                var entry = TakeParked(ref rb.ParkedEntry) ?? new BodyEntry(rb.Object, rb);
                rb.Entry = entry;
                _entries.Add(entry);
                // Colliders already in the scene below the new body now move with it.
                _scratchColliders.Clear();
                rb.Object.GetComponentsInChildren(_scratchColliders);
                for (int k = 0; k < _scratchColliders.Count; k++)
                {
                    var c = _scratchColliders[k];
                    if (c.IsGone || c.Entry == entry || c.Object.GetComponentInParent<RigidBody>() != rb) continue;
                    if (c.Entry != null) Detach(c);
                    Attach(entry, c);
                }
                _scratchColliders.Clear();
            }
            pendingBodies.Clear();
        }
        if (pendingColliders.Count > 0)
        {
            for (int i = 0; i < pendingColliders.Count; i++)
            {
                var c = pendingColliders[i];
                if (c.IsGone || c.Entry != null) continue;
                var rb = c.Object.GetComponentInParent<RigidBody>();
                if (rb?.Entry is { Dead: false } owner) Attach(owner, c);
                else
                {
                    var entry = (c.ParkedEntry?.Object == c.Object ? TakeParked(ref c.ParkedEntry) : null) ?? new BodyEntry(c.Object, null);
                    _entries.Add(entry);
                    Attach(entry, c);
                }
            }
            pendingColliders.Clear();
        }
    }

    private static void Attach(BodyEntry entry, Collider c)
    {
        entry.Colliders.Add(c);
        c.Entry = entry;
        c.BuiltActive = false;
        entry.ShapesDirty = true;
    }

    private void Detach(Collider c)
    {
        var old = c.Entry!;
        old.Colliders.Remove(c);
        ForgetShape(c);
        c.Entry = null;
        old.ShapesDirty = true;
        if (old.Rigid == null && old.Colliders.Count == 0)
        {
            old.Dead = true;
            QueueRemoval(old);
        }
    }

    private void ForgetShape(Collider c)
    {
        if (c.Shape != null) _shapes.Remove(c.Shape.ShapeId);
        c.Shape = null;
        c.BuiltActive = false;
    }

    // ---- the step ----

    private long _stepTicks;

    /// <summary>Wall-clock time spent in physics steps (the contact calls included) since the
    /// world was made: the benchmark reads it to give the physics' share of a frame.</summary>
    public TimeSpan StepTime => System.Diagnostics.Stopwatch.GetElapsedTime(0, _stepTicks);

    /// <summary>One physics step of <paramref name="dt"/> game seconds, then the contact calls.</summary>
    internal void Step(float dt)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        try { StepTimed(dt); }
        finally { _stepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started; }
    }

    private void StepTimed(float dt)
    {
        if (!(dt > 0)) return;
        _dt = dt;
        if (_jw != null)
        {
            var trace = _world.Trace;
            SimulationRoom.ForThread();
            AfterRemovals();
            RegisterPending();
            Prepare(dt);
            _contactCount = 0;
            _triggerCount = 0;
            trace?.Mark(Timing.FramePart.PhysicsSync);
            _jw.Step(dt, multiThread: false);
            trace?.Mark(Timing.FramePart.PhysicsSolve);
            WriteBack();
            DispatchCollisions();
            DispatchTriggers();
        }
        else if (_areasDirty) AfterRemovals();
        StepAreas();
        _world.Trace?.Mark(Timing.FramePart.PhysicsCalls);
    }

    /// <summary>Frees the simulation's memory at once; the world takes no further part in physics.</summary>
    internal void Dispose()
    {
        _handle?.Dispose();
        _handle = null;
        _jw = null;
        _entries.Clear();
        _pendingBodies.Clear();
        _pendingColliders.Clear();
        _removalQueue.Clear();
        _shapes.Clear();
        _parked.Clear();
    }

    /// <summary>Owns the simulation's unmanaged memory and frees it when the world is dropped.</summary>
    private sealed class WorldHandle(JWorld world) : IDisposable
    {
        public JWorld World { get; } = world;

        public void Dispose()
        {
            World.Dispose();
            GC.SuppressFinalize(this);
        }

        ~WorldHandle()
        {
            try { World.Dispose(); }
            catch (Exception) { /* nothing to report to while the process winds down */ }
        }
    }

    /// <summary>
    /// The broad-phase filter: a pair with a trigger is tested for overlap, recorded and never
    /// handed on, so triggers never push; colliders of destroyed objects take no further part.
    /// </summary>
    private sealed class TriggerFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape sa || proxyB is not ColliderShape sb) return true;
            var a = sa.Collider;
            var b = sb.Collider;
            var ea = a.Entry;
            var eb = b.Entry;
            // Two colliders without a body never meet: road tiles side by side, a coin lying on
            // the road. That is most pairs the broad phase finds, so they go first.
            if (ea == null || eb == null || ea == eb || (ea.Rigid == null && eb.Rigid == null)) return false;
            if (a.Object.IsDestroyed || b.Object.IsDestroyed) return false;
            if (!a.IsTrigger && !b.IsTrigger) return true;
            var ba = sa.RigidBody;
            var bb = sb.RigidBody;
            var oa = ba.Orientation;
            var ob = bb.Orientation;
            var pa = ba.Position;
            var pb = bb.Position;
            RigidBodyShape ra = sa, rb = sb;
            if (NarrowPhase.Overlap(in ra, in rb, in oa, in ob, in pa, in pb)) owner.TriggerOverlap(a, b);
            return false;
        }
    }
}
