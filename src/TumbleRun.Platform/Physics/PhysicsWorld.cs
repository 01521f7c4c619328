using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using TumbleRun.Platform.Scene;
using JBody = Jitter2.Dynamics.RigidBody;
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
public sealed class PhysicsWorld
{
    private readonly Scene.World _world;
    private WorldHandle? _handle;
    private JWorld? _jw;
    private Vector3 _gravity = new(0, -9.81f, 0);
    private float _dt = 0.02f;
    private int _nextSerial;

    private readonly List<BodyEntry> _entries = new();
    private readonly List<RigidBody> _pendingBodies = new();
    private readonly List<Collider> _pendingColliders = new();
    private readonly List<BodyEntry> _removalQueue = new();
    private readonly List<Collider> _scratchColliders = new();
    private readonly Dictionary<ulong, Collider> _shapes = new();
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
    private HashSet<ulong> _triggersNow = new();
    private HashSet<ulong> _triggersBefore = new();
    private PairEvent[] _areaPairs = new PairEvent[16];
    private int _areaPairCount;

    // The call being made, read by the cached delegates below (no closure per call).
    private Collision? _callCollision;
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
        _collisionCall = b => b.OnCollision(_callCollision!);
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

    private void RegisterPending()
    {
        if (_pendingBodies.Count > 0)
        {
            for (int i = 0; i < _pendingBodies.Count; i++)
            {
                var rb = _pendingBodies[i];
                if (rb.Object.IsRemoved || rb.Entry != null) continue;
                var entry = new BodyEntry(rb.Object, rb);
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
            _pendingBodies.Clear();
        }
        if (_pendingColliders.Count > 0)
        {
            for (int i = 0; i < _pendingColliders.Count; i++)
            {
                var c = _pendingColliders[i];
                if (c.IsGone || c.Entry != null) continue;
                var rb = c.Object.GetComponentInParent<RigidBody>();
                if (rb?.Entry is { Dead: false } owner) Attach(owner, c);
                else
                {
                    var entry = new BodyEntry(c.Object, null);
                    _entries.Add(entry);
                    Attach(entry, c);
                }
            }
            _pendingColliders.Clear();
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
            AfterRemovals();
            RegisterPending();
            Prepare(dt);
            _contactCount = 0;
            _triggerCount = 0;
            _jw.Step(dt, multiThread: false);
            WriteBack();
            DispatchCollisions();
            DispatchTriggers();
        }
        else if (_areasDirty) AfterRemovals();
        StepAreas();
    }

    private void Prepare(float dt)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var entry = _entries[i];
            if (entry.Dead) continue;
            // A body with no collider of its own still leaves and rejoins with its object.
            bool live = !entry.Object.IsRemoved && entry.Object.ActiveInHierarchy;
            if (entry.Rigid != null && (entry.Body != null) != live) entry.ShapesDirty = true;
            CheckColliders(entry);
            bool justBuilt = false;
            if (entry.ShapesDirty)
            {
                justBuilt = entry.Body == null;
                Rebuild(entry);
                justBuilt &= entry.Body != null;
            }
            var body = entry.Body;
            if (body == null) continue;
            if (entry.SettingsDirty) ApplySettings(entry, body);

            var t = entry.Object.Transform;
            int version = t.Version;
            if (version != entry.SyncedVersion && !justBuilt)
            {
                entry.SyncedVersion = version;
                var pos = t.Position;
                var rot = t.Rotation;
                if (entry.Rigid == null && !entry.MovedByCode)
                {
                    // A lone collider that code moves joins the simulation as a kinematic body,
                    // so it pushes and meets rigid bodies on its way.
                    entry.MovedByCode = true;
                    entry.TargetPosition = JitterMath.ToVector(body.Position);
                    entry.TargetRotation = JitterMath.ToQuaternion(body.Orientation);
                    body.MotionType = MotionType.Kinematic;
                    body.AffectedByGravity = false;
                }
                if (entry.IsKinematic)
                {
                    entry.TargetPosition = pos;
                    entry.TargetRotation = rot;
                }
                else
                {
                    body.Position = JitterMath.ToJ(pos);
                    body.Orientation = JitterMath.ToJ(rot);
                }
            }

            if (entry.IsKinematic) Drive(entry, body, dt);
            else if (entry.Rigid is { } rb && rb.PendingTorque != Vector3.Zero)
            {
                ApplyTorque(body, rb.PendingTorque, dt);
                rb.PendingTorque = Vector3.Zero;
            }
        }
    }

    /// <summary>Marks the entry's shapes for a rebuild when a collider changed size, offset,
    /// scale or active state.</summary>
    private static void CheckColliders(BodyEntry entry)
    {
        if (entry.ShapesDirty) return;
        for (int k = 0; k < entry.Colliders.Count; k++)
        {
            var c = entry.Colliders[k];
            bool active = !c.IsGone && c.Object.ActiveInHierarchy;
            if (active != c.BuiltActive || c.ShapeDirty) { entry.ShapesDirty = true; return; }
            int v = c.Object.Transform.Version;
            if (v == c.SyncedVersion) continue;
            c.SyncedVersion = v;
            if (!active) continue;
            Relative(entry, c, out var offset, out var rotation, out var scale);
            if (offset != c.BuiltOffset || rotation != c.BuiltRotation || scale != c.BuiltScale)
            {
                entry.ShapesDirty = true;
                return;
            }
        }
    }

    /// <summary>
    /// The collider's shape relative to its body: offset and rotation in the body's unscaled
    /// frame, and the collider's world scale. Built from the local values on the way up, so it
    /// stays bit for bit the same while nothing between collider and body changes.
    /// </summary>
    private static void Relative(BodyEntry entry, Collider c, out Vector3 offset, out Quaternion rotation, out Vector3 scale)
    {
        var p = c.Center;
        var q = Quaternion.Identity;
        var bodyObject = entry.Object;
        for (var o = c.Object; o != null && o != bodyObject; o = o.Parent)
        {
            var t = o.Transform;
            p = t.LocalPosition + Vector3.Transform(t.LocalScale * p, t.LocalRotation);
            q = t.LocalRotation * q;
        }
        offset = p * bodyObject.Transform.LossyScale;
        rotation = q;
        scale = c.Object.Transform.LossyScale;
    }

    private void Rebuild(BodyEntry entry)
    {
        entry.ShapesDirty = false;
        bool wanted = !entry.Dead && !entry.Object.IsRemoved && entry.Object.ActiveInHierarchy;
        int activeCount = 0;
        if (wanted)
        {
            for (int k = 0; k < entry.Colliders.Count; k++)
            {
                var c = entry.Colliders[k];
                if (!c.IsGone && c.Object.ActiveInHierarchy) activeCount++;
            }
            if (entry.Rigid == null && activeCount == 0) wanted = false;
        }

        if (!wanted)
        {
            for (int k = 0; k < entry.Colliders.Count; k++)
            {
                var c = entry.Colliders[k];
                ForgetShape(c);
                c.ShapeDirty = false;
                c.SyncedVersion = c.Object.Transform.Version;
            }
            DestroyBody(entry);
            return;
        }

        var jw = _jw!;
        var body = entry.Body;
        var t = entry.Object.Transform;
        if (body == null)
        {
            body = jw.CreateRigidBody();
            body.Tag = entry;
            body.BeginCollide += _onBeginCollide;
            entry.Body = body;
            body.Position = JitterMath.ToJ(t.Position);
            body.Orientation = JitterMath.ToJ(t.Rotation);
            entry.SyncedVersion = t.Version;
            entry.TargetPosition = t.Position;
            entry.TargetRotation = t.Rotation;
            if (entry.Rigid is { } rb)
            {
                body.Velocity = JitterMath.ToJ(rb.StoredVelocity);
                body.AngularVelocity = JitterMath.ToJ(rb.StoredAngularVelocity);
            }
        }
        else
        {
            for (int k = 0; k < entry.Colliders.Count; k++) ForgetShape(entry.Colliders[k]);
            body.ClearShapes(MassInertiaUpdateMode.Preserve);
        }

        bool first = true;
        for (int k = 0; k < entry.Colliders.Count; k++)
        {
            var c = entry.Colliders[k];
            c.ShapeDirty = false;
            c.SyncedVersion = c.Object.Transform.Version;
            if (c.IsGone || !c.Object.ActiveInHierarchy) { c.BuiltActive = false; continue; }
            Relative(entry, c, out var offset, out var rotation, out var scale);
            c.BuiltOffset = offset;
            c.BuiltRotation = rotation;
            c.BuiltScale = scale;
            c.BuiltActive = true;
            var shape = new ColliderShape(c.BuildShape(scale), JitterMath.ToJ(offset), JitterMath.ToMatrix(rotation), c);
            c.Shape = shape;
            _shapes[shape.ShapeId] = c;
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            if (first)
            {
                body.Friction = float.IsFinite(c.Friction) ? MathF.Max(0f, c.Friction) : 0f;
                body.Restitution = float.IsFinite(c.Restitution) ? Math.Clamp(c.Restitution, 0f, 1f) : 0f;
                first = false;
            }
        }
        entry.SettingsDirty = true;
    }

    private void ApplySettings(BodyEntry entry, JBody body)
    {
        entry.SettingsDirty = false;
        var rb = entry.Rigid;
        if (rb == null)
        {
            var type = entry.MovedByCode ? MotionType.Kinematic : MotionType.Static;
            if (body.MotionType != type) body.MotionType = type;
            body.AffectedByGravity = false;
            return;
        }
        if (rb.IsKinematic)
        {
            if (body.MotionType != MotionType.Kinematic)
            {
                body.MotionType = MotionType.Kinematic;
                var t = entry.Object.Transform;
                entry.TargetPosition = t.Position;
                entry.TargetRotation = t.Rotation;
                entry.SyncedVersion = t.Version;
            }
            body.AffectedByGravity = false;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            return;
        }
        if (body.MotionType != MotionType.Dynamic) body.MotionType = MotionType.Dynamic;
        body.SetMassInertia(rb.EffectiveMass);
        body.AffectedByGravity = rb.UseGravity;
        body.Damping = (Damping(rb.LinearDamping), Damping(rb.AngularDamping));
    }

    /// <summary>Damping per second as the share lost in one step.</summary>
    private float Damping(float perSecond) =>
        float.IsFinite(perSecond) ? Math.Clamp(perSecond * _dt, 0f, 1f) : 0f;

    /// <summary>Sets the velocities that carry a kinematic body to where code put it within
    /// this step; pushing needs velocity, a jump of position alone barely pushes.</summary>
    private static void Drive(BodyEntry entry, JBody body, float dt)
    {
        float inv = 1f / dt;
        var v = (entry.TargetPosition - JitterMath.ToVector(body.Position)) * inv;
        var current = JitterMath.ToQuaternion(body.Orientation);
        var delta = entry.TargetRotation * Quaternion.Conjugate(current);
        if (delta.W < 0) delta = Quaternion.Negate(delta);
        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        float sinHalf = axis.Length();
        var w = Vector3.Zero;
        if (sinHalf > 1e-7f)
        {
            float angle = 2f * MathF.Atan2(sinHalf, delta.W);
            w = axis * (angle / sinHalf * inv);
        }
        body.Velocity = JitterMath.ToJ(v);
        body.AngularVelocity = JitterMath.ToJ(w);
    }

    /// <summary>A torque over one step: Δω = I⁻¹ τ dt, with the inertia turned into world axes.</summary>
    private static void ApplyTorque(JBody body, Vector3 torque, float dt)
    {
        var q = body.Orientation;
        var invInertia = body.InverseInertia;
        var tw = JitterMath.ToJ(torque);
        var local = JVector.ConjugatedTransform(tw, q);
        var dwLocal = JVector.Transform(local, invInertia);
        var dw = JVector.Transform(dwLocal, q);
        body.AngularVelocity += dw * dt;
    }

    private void WriteBack()
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var entry = _entries[i];
            var body = entry.Body;
            if (body == null || !entry.IsDynamic || entry.Dead) continue;
            var pos = JitterMath.ToVector(body.Position);
            var rot = JitterMath.ToQuaternion(body.Orientation);
            var t = entry.Object.Transform;
            if (pos != entry.WrittenPosition || rot != entry.WrittenRotation || t.Version != entry.SyncedVersion)
            {
                t.SetPositionAndRotation(pos, rot);
                entry.WrittenPosition = pos;
                entry.WrittenRotation = rot;
            }
            entry.SyncedVersion = t.Version;
            // Moving the body moved its colliders' objects; that is no change of shape. Reading a
            // version brings the pose up to date, so a later move of an object between body and
            // collider bumps the collider's version again.
            for (int k = 0; k < entry.Colliders.Count; k++)
                entry.Colliders[k].SyncedVersion = entry.Colliders[k].Object.Transform.Version;
        }
    }

    private void DestroyBody(BodyEntry entry)
    {
        var body = entry.Body;
        if (body == null) return;
        if (entry.Rigid is { } rb) rb.StoreVelocities(JitterMath.ToVector(body.Velocity), JitterMath.ToVector(body.AngularVelocity));
        for (int k = 0; k < entry.Colliders.Count; k++) ForgetShape(entry.Colliders[k]);
        body.BeginCollide -= _onBeginCollide;
        body.Tag = null;
        _jw!.Remove(body);
        entry.Body = null;
    }

    // ---- contacts ----

    private struct ContactEvent
    {
        public Collider A, B;   // A has the lower serial
        public int First, Count; // into _contactPoints; normals point from B towards A
    }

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
        if (c1.Entry?.Body == body1) { a = c1; b = c2; }
        else { a = c2; b = c1; }
        if (a.Serial > b.Serial) { (a, b) = (b, a); sign = -1f; }
        else sign = 1f;
        // On body1 side: normal from the other (body2) towards body1 is −n; flipped when swapped.
        sign = -sign;

        for (int i = 0; i < _contactCount; i++)
            if (_contacts[i].A == a && _contacts[i].B == b) return;

        int mask = (int)cd.UsageMask;
        int first = _contactCount * 4;
        if (first + 4 > _contactPoints.Length) Array.Resize(ref _contactPoints, _contactPoints.Length * 2);
        var p1 = JitterMath.ToVector(body1.Position);
        var p2 = JitterMath.ToVector(body2.Position);
        int count = 0;
        for (int k = 0; k < 4; k++)
        {
            if ((mask & (1 << k)) == 0) continue;
            ref var contact = ref (k == 0 ? ref cd.Contact0 : ref k == 1 ? ref cd.Contact1 : ref k == 2 ? ref cd.Contact2 : ref cd.Contact3);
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
        ulong key = ((ulong)(uint)a.Serial << 32) | (uint)b.Serial;
        if (!_triggersNow.Add(key) || _triggersBefore.Contains(key)) return;
        if (_triggerCount == _triggers.Length) Array.Resize(ref _triggers, _triggers.Length * 2);
        _triggers[_triggerCount++] = Pair(a, b, a.Serial, b.Serial);
    }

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
            _collisionOrder[i] = default;
            ref var e = ref _contacts[index];
            var a = e.A;
            var b = e.B;
            var count = e.Count;
            int start = e.First;
            e = default;
            if (Gone(a) || Gone(b)) continue;
            // Nobody listens on either side (road against road, say): nothing to hand out.
            if (!Listens(a, HookKind.Collision) && !Listens(b, HookKind.Collision)) continue;
            var forA = new ContactPoint[count];
            var forB = new ContactPoint[count];
            for (int k = 0; k < count; k++)
            {
                var p = _contactPoints[start + k];
                forA[k] = p;
                forB[k] = new ContactPoint(p.Point, -p.Normal);
            }
            var toA = new Collision(b.Object, b, a, forA);
            var toB = new Collision(a.Object, a, b, forB);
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

    private static bool Gone(Collider c) =>
        c.IsGone || c.Object.IsDestroyed || (c.Entry != null && c.Entry.Object.IsDestroyed);

    private void CallCollision(Collider receiver, Collision collision)
    {
        _callCollision = collision;
        CallAll(receiver.Object, HookKind.Collision, _collisionCall);
        var bodyObject = receiver.Entry?.Object;
        if (bodyObject != null && bodyObject != receiver.Object) CallAll(bodyObject, HookKind.Collision, _collisionCall);
        _callCollision = null;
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

    // ---- 2D areas ----

    private void StepAreas()
    {
        int n = _areas.Count;
        if (n < 2) return;
        for (int i = 0; i < n; i++) UpdateArea(_areas[i]);
        _areaPairCount = 0;
        for (int i = 0; i < n; i++)
        {
            var a = _areas[i];
            if (a.WorldCount == 0) continue;
            for (int j = i + 1; j < n; j++)
            {
                var b = _areas[j];
                if (b.WorldCount == 0 || a.Object == b.Object) continue;
                if (a.Max.X < b.Min.X || b.Max.X < a.Min.X || a.Max.Y < b.Min.Y || b.Max.Y < a.Min.Y) continue;
                if (!Polygons.Overlap(a.WorldPoints, a.WorldCount, b.WorldPoints, b.WorldCount)) continue;
                if (_areaPairCount == _areaPairs.Length) Array.Resize(ref _areaPairs, _areaPairs.Length * 2);
                _areaPairs[_areaPairCount++] = Pair(a, b, a.Serial, b.Serial);
            }
        }
        int m = _areaPairCount;
        if (m == 0) return;
        Sort(_areaPairs, m);
        for (int i = 0; i < m; i++)
        {
            var a = (Area2D)_areaPairs[i].A;
            var b = (Area2D)_areaPairs[i].B;
            _areaPairs[i] = default;
            if (a.IsGone || b.IsGone || a.Object.IsDestroyed || b.Object.IsDestroyed) continue;
            _callArea = b;
            CallAll(a.Object, HookKind.Area, _areaCall);
            _callArea = a;
            CallAll(b.Object, HookKind.Area, _areaCall);
            _callArea = null;
        }
        _areaPairCount = 0;
    }

    /// <summary>The area's points in screen space; none while it takes no part.</summary>
    private static void UpdateArea(Area2D area)
    {
        area.WorldCount = 0;
        var o = area.Object;
        var points = area.Points;
        if (area.IsGone || o.IsDestroyed || !o.ActiveInHierarchy || points == null || points.Length == 0) return;
        if (area.WorldPoints.Length < points.Length) area.WorldPoints = new Vector2[points.Length];
        var m = o.Transform.LocalToWorld;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < points.Length; i++)
        {
            var w = Vector3.Transform(new Vector3(points[i], 0f), m);
            var p = new Vector2(w.X, w.Y);
            area.WorldPoints[i] = p;
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        area.WorldCount = points.Length;
        area.Min = min;
        area.Max = max;
    }

    // ---- warm-up ----

    /// <summary>
    /// Runs a small throwaway scene through every physics path (bodies, compound shapes,
    /// kinematic pushes, triggers, contacts, 2D areas) so that the first steps of the game do
    /// not pay for compiling them. Call it while loading.
    /// </summary>
    public void WarmUp()
    {
        var scratch = new Scene.World(new WorldOptions { Random = new Rng(1) });
        scratch.BeginBuild();
        var road = scratch.CreateObject("Road");
        road.Transform.LocalEulerAngles = new Vector3(-30, 0, 0);
        road.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 40);
        var car = scratch.CreateObject("Car");
        car.Transform.LocalPosition = new Vector3(0, 3, 0);
        car.AddComponent<RigidBody>();
        car.AddChild("Cabin", new Vector3(0, 0.5f, 0)).AddComponent<BoxCollider>();
        car.AddComponent<BoxCollider>();
        car.AddComponent<WarmUpProbe>();
        var runner = scratch.CreateObject("Runner");
        runner.Transform.LocalPosition = new Vector3(3, 1, 0);
        runner.AddComponent<CapsuleCollider>();
        runner.AddComponent<RigidBody>().IsKinematic = true;
        runner.AddComponent<WarmUpProbe>();
        var coin = scratch.CreateObject("Coin");
        coin.Transform.LocalPosition = new Vector3(3, 1, 1);
        coin.AddComponent<SphereCollider>().IsTrigger = true;
        var a = scratch.CreateObject("A");
        a.AddComponent<Area2D>().Points = new[] { new Vector2(0, 0), new Vector2(10, 0), new Vector2(0, 10) };
        a.AddComponent<WarmUpProbe>();
        var b = scratch.CreateObject("B");
        b.AddComponent<Area2D>().Points = new[] { new Vector2(1, 1), new Vector2(11, 1), new Vector2(1, 11) };
        scratch.EndBuild();
        car.Require<RigidBody>().AddImpulse(new Vector3(1, 2, -3));
        car.Require<RigidBody>().AddTorque(new Vector3(0, 10, 0));
        for (int i = 0; i < 60; i++)
        {
            runner.Transform.Translate(new Vector3(0, 0, 0.05f));
            if (i == 20) runner.Transform.LocalScale = new Vector3(2.5f);
            if (i == 40) scratch.Destroy(car);
            scratch.Step(1f / 60f);
        }
        scratch.Physics.Dispose();
    }

    private sealed class WarmUpProbe : Behaviour
    {
        protected internal override void OnCollision(Collision collision) { }
        protected internal override void OnTriggerEnter(Collider other) { }
        protected internal override void OnAreaStay(Area2D other) { }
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

/// <summary>Overlap of convex polygons by the separating axis test.</summary>
internal static class Polygons
{
    public static bool Overlap(Vector2[] a, int na, Vector2[] b, int nb) =>
        !Separated(a, na, b, nb) && !Separated(b, nb, a, na);

    /// <summary>True when an edge normal of <paramref name="a"/> separates the two.</summary>
    private static bool Separated(Vector2[] a, int na, Vector2[] b, int nb)
    {
        if (na < 2) return false;
        for (int i = 0; i < na; i++)
        {
            var p = a[i];
            var q = a[i + 1 == na ? 0 : i + 1];
            var axis = new Vector2(q.Y - p.Y, p.X - q.X);
            if (axis == Vector2.Zero) continue;
            Project(a, na, axis, out float minA, out float maxA);
            Project(b, nb, axis, out float minB, out float maxB);
            if (maxA < minB || maxB < minA) return true;
        }
        return false;
    }

    private static void Project(Vector2[] points, int n, Vector2 axis, out float min, out float max)
    {
        min = float.MaxValue;
        max = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            float d = Vector2.Dot(points[i], axis);
            if (d < min) min = d;
            if (d > max) max = d;
        }
    }
}
