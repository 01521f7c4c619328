using System.Numerics;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Platform.Physics;

/// <summary>
/// A body moved by the physics: mass, gravity, impulses and torques. Without one, a collider is
/// static — or kinematic when code moves its object — and is never moved by the physics.
/// The colliders of a body are those on its object and below it whose nearest body this is, so
/// a body with colliders on child objects is one compound body.
/// </summary>
public sealed class RigidBody : Component
{
    private float _mass = 1f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private float _linearDamping = 0.05f;
    private float _angularDamping = 0.05f;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal BodyEntry? Entry;
    /// <summary>The body's simulation entry kept while its tree waits in a pool.</summary>
    internal BodyEntry? ParkedEntry;
    /// <summary>Torque waiting for the next physics step.</summary>
    internal Vector3 PendingTorque;
    private (float Mass, bool Gravity, bool Kinematic, float Linear, float Angular)? _recipe;

    /// <summary>Notes the settings the recipe gave, for a pooled clone to start from again.</summary>
    internal void KeepRecipe() => _recipe = (_mass, _useGravity, _isKinematic, _linearDamping, _angularDamping);

    /// <summary>Back to the body its recipe made: its settings, at rest, no torque waiting.</summary>
    internal override void Reused()
    {
        Entry = null;
        if (_recipe is { } r) (_mass, _useGravity, _isKinematic, _linearDamping, _angularDamping) = r;
        _velocity = Vector3.Zero;
        _angularVelocity = Vector3.Zero;
        PendingTorque = Vector3.Zero;
    }

    /// <summary>Mass in kg; values that are not positive count as a tiny mass.</summary>
    public float Mass
    {
        get => _mass;
        set { _mass = value; Entry?.SettingsChanged(); }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; Entry?.SettingsChanged(); }
    }

    /// <summary>Moved by code, not by forces; still pushes and reports contacts.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set { if (_isKinematic == value) return; _isKinematic = value; Entry?.SettingsChanged(); }
    }

    /// <summary>Share of the linear velocity lost per second (0 keeps it all).</summary>
    public float LinearDamping
    {
        get => _linearDamping;
        set { _linearDamping = value; Entry?.SettingsChanged(); }
    }

    /// <summary>Share of the angular velocity lost per second (0 keeps it all).</summary>
    public float AngularDamping
    {
        get => _angularDamping;
        set { _angularDamping = value; Entry?.SettingsChanged(); }
    }

    /// <summary>World velocity in m/s.</summary>
    public Vector3 Velocity
    {
        get => Entry?.Body is { } b ? JitterMath.ToVector(b.Velocity) : _velocity;
        set
        {
            _velocity = value;
            if (Entry?.Body is { } b) b.Velocity = JitterMath.ToJ(value);
        }
    }

    /// <summary>World angular velocity in rad/s.</summary>
    public Vector3 AngularVelocity
    {
        get => Entry?.Body is { } b ? JitterMath.ToVector(b.AngularVelocity) : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Entry?.Body is { } b) b.AngularVelocity = JitterMath.ToJ(value);
        }
    }

    /// <summary>The mass the simulation uses.</summary>
    internal float EffectiveMass => _mass > 1e-4f && float.IsFinite(_mass) ? _mass : 1e-4f;

    /// <summary>An instant change of momentum (kg·m/s), applied at once. Ignored by a kinematic body.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (_isKinematic || !IsFinite(impulse)) return;
        if (Entry?.Body is { } b)
        {
            var j = JitterMath.ToJ(impulse);
            b.ApplyImpulse(j);
            _velocity = JitterMath.ToVector(b.Velocity);
        }
        else _velocity += impulse / EffectiveMass;
    }

    /// <summary>A torque (N·m) that acts during the next physics step only. Ignored by a kinematic body.</summary>
    public void AddTorque(Vector3 torque)
    {
        if (_isKinematic || !IsFinite(torque)) return;
        PendingTorque += torque;
    }

    /// <summary>Velocities kept while the body has no simulated counterpart.</summary>
    internal void StoreVelocities(Vector3 linear, Vector3 angular)
    {
        _velocity = linear;
        _angularVelocity = angular;
    }

    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal protected override void Attached() => World.Physics.Add(this);
    internal protected override void Removed() => World.Physics.Remove(this);
}

/// <summary>A collision shape on an object, scaled with the object. A trigger collider reports
/// what enters it and never pushes.</summary>
public abstract class Collider : Component
{
    private Vector3 _center;
    private float _friction = 0.6f;
    private float _restitution = 0.1f;

    /// <summary>Registration order, for sorting contacts so that runs repeat.</summary>
    internal int Serial;
    internal BodyEntry? Entry;
    internal ColliderShape? Shape;
    /// <summary>Size, offset or material changed since the shape was built.</summary>
    internal bool ShapeDirty = true;
    internal int SyncedVersion = int.MinValue;
    internal bool BuiltActive;
    internal Vector3 BuiltScale;
    internal Vector3 BuiltOffset;
    internal Quaternion BuiltRotation;
    internal bool IsGone;
    /// <summary>While its tree waits in a pool: the entry of its lone body (none for a collider
    /// on a rigid body, whose entry the body keeps), and its last shape with what it was built for.</summary>
    internal BodyEntry? ParkedEntry;
    internal ColliderShape? ParkedShape;
    internal Vector3 ParkedScale, ParkedOffset;
    internal Quaternion ParkedRotation;
    /// <summary>The last two shapes taken off its body by a rebuild, with what each was built
    /// for: a collider that goes back and forth between two sizes (the runner in giant mode)
    /// takes up the one it had instead of building it again.</summary>
    internal SpareShape SpareA, SpareB;
    internal bool SpareScaleBuilt;

    /// <summary>Back to the state of a collider never registered; a parked body and shape stay
    /// for the simulation to take up again.</summary>
    internal override void Reused()
    {
        Entry = null;
        Shape = null;
        ShapeDirty = true;
        SyncedVersion = int.MinValue;
        BuiltActive = false;
        BuiltScale = default;
        BuiltOffset = default;
        BuiltRotation = default;
        IsGone = false;
        SpareA = SpareB = default;
        SpareScaleBuilt = false;
    }

    public bool IsTrigger { get; set; }

    /// <summary>A local scale its body's object will also take for a while (the runner's giant
    /// mode), or null. The shape for that size is built with the first and kept aside, so the
    /// change of size mid-run builds nothing, and the way back takes up the shape it had.</summary>
    public Vector3? SpareScale
    {
        get => _spareScale;
        set { _spareScale = value; SpareScaleBuilt = false; }
    }

    private Vector3? _spareScale;

    /// <summary>Offset of the shape from the object's origin, in the object's local units.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeDirty = true; }
    }

    public float Friction
    {
        get => _friction;
        set { _friction = value; ShapeDirty = true; }
    }

    /// <summary>Bounciness from 0 (none) to 1.</summary>
    public float Restitution
    {
        get => _restitution;
        set { _restitution = value; ShapeDirty = true; }
    }

    /// <summary>The body this collider moves with, or null when it is static or kinematic
    /// without one.</summary>
    public RigidBody? AttachedBody => Entry?.Rigid;

    /// <summary>The shape's box in world space as of the last physics step; false before the
    /// collider took part in one, or while it takes no part.</summary>
    public bool TryGetWorldBounds(out Vector3 min, out Vector3 max)
    {
        if (Shape == null || Entry?.Body == null || !BuiltActive)
        {
            min = max = default;
            return false;
        }
        var box = Shape.WorldBoundingBox;
        min = JitterMath.ToVector(box.Min);
        max = JitterMath.ToVector(box.Max);
        return true;
    }

    /// <summary>The simulation shape for this collider at a world scale.</summary>
    internal abstract Jitter2.Collision.Shapes.RigidBodyShape BuildShape(Vector3 scale);

    protected void MarkShapeDirty()
    {
        ShapeDirty = true;
        // Its own size changed: no shape built before fits any more.
        SpareA = SpareB = default;
        SpareScaleBuilt = false;
    }

    internal static float Extent(float v) => float.IsFinite(v) && MathF.Abs(v) > 1e-4f ? MathF.Abs(v) : 1e-4f;

    internal protected override void Attached() => World.Physics.Add(this);
    internal protected override void Removed() => World.Physics.Remove(this);
}

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full size of the box in local units.</summary>
    public Vector3 Size
    {
        get => _size;
        set { _size = value; MarkShapeDirty(); }
    }

    internal override Jitter2.Collision.Shapes.RigidBodyShape BuildShape(Vector3 scale) =>
        new Jitter2.Collision.Shapes.BoxShape(Extent(_size.X * scale.X), Extent(_size.Y * scale.Y), Extent(_size.Z * scale.Z));
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; MarkShapeDirty(); }
    }

    /// <summary>A sphere stays round: it takes the largest axis of the scale.</summary>
    internal override Jitter2.Collision.Shapes.RigidBodyShape BuildShape(Vector3 scale)
    {
        float s = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        return new Jitter2.Collision.Shapes.SphereShape(Extent(_radius * s));
    }
}

public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; MarkShapeDirty(); }
    }

    /// <summary>Full height along the local y axis, end caps included.</summary>
    public float Height
    {
        get => _height;
        set { _height = value; MarkShapeDirty(); }
    }

    /// <summary>The radius follows the larger of the x and z scales, the height the y scale; a
    /// height below two radii leaves a sphere.</summary>
    internal override Jitter2.Collision.Shapes.RigidBodyShape BuildShape(Vector3 scale)
    {
        float r = Extent(_radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)));
        float h = float.IsFinite(_height) ? MathF.Abs(_height * scale.Y) : 0f;
        return new Jitter2.Collision.Shapes.CapsuleShape(r, MathF.Max(0f, h - 2f * r));
    }
}

/// <summary>Where two colliders touch: a point in the world and the normal there.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal);

/// <summary>A collision contact as the receiving behaviour sees it. The normal points from the
/// other party towards this object. A value: it holds its contact points itself, so keeping one
/// keeps what it said, and handing one out allocates nothing.</summary>
public readonly struct Collision
{
    internal Collision(SceneObject other, Collider otherCollider, Collider thisCollider, in ContactPoints contacts)
    {
        Other = other;
        OtherCollider = otherCollider;
        ThisCollider = thisCollider;
        Contacts = contacts;
    }

    /// <summary>The object whose collider this object touched.</summary>
    public SceneObject Other { get; }
    public Collider OtherCollider { get; }
    public Collider ThisCollider { get; }
    /// <summary>The body the other collider moves with (a car whose cabin hit, say), or null
    /// for a collider without one.</summary>
    public RigidBody? OtherBody => OtherCollider.AttachedBody;
    public ContactPoints Contacts { get; }
    public ContactPoint GetContact(int index) => Contacts[index];
}

/// <summary>The points of one contact, up to <see cref="Capacity"/> (what the simulation keeps of
/// a touching pair), held in place.</summary>
public readonly struct ContactPoints : IReadOnlyList<ContactPoint>
{
    public const int Capacity = 4;

    [System.Runtime.CompilerServices.InlineArray(Capacity)]
    private struct Buffer
    {
        private ContactPoint _first;
    }

    private readonly Buffer _points;
    private readonly int _count;

    /// <summary>The first <see cref="Capacity"/> of <paramref name="points"/>, with their normals
    /// turned round when <paramref name="flip"/> is set.</summary>
    internal ContactPoints(ReadOnlySpan<ContactPoint> points, bool flip)
    {
        _count = Math.Min(points.Length, Capacity);
        for (int i = 0; i < _count; i++)
        {
            var p = points[i];
            _points[i] = flip ? new ContactPoint(p.Point, -p.Normal) : p;
        }
    }

    public int Count => _count;

    public ContactPoint this[int index] =>
        (uint)index < (uint)_count ? _points[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<ContactPoint> IEnumerable<ContactPoint>.GetEnumerator() => GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator(ContactPoints points) : IEnumerator<ContactPoint>
    {
        private int _index = -1;

        public readonly ContactPoint Current => points[_index];

        readonly object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext() => ++_index < points.Count;

        public void Reset() => _index = -1;

        public readonly void Dispose() { }
    }
}

/// <summary>
/// A convex polygon in screen space (window pixels), on a widget or any object: its points are in
/// the object's local 2D units and follow the object's transform (position, rotation about z,
/// scale). After each physics step every overlapping pair of areas is reported to both objects.
/// </summary>
public sealed class Area2D : Component
{
    public Vector2[] Points { get; set; } = Array.Empty<Vector2>();

    /// <summary>Registration order, for a repeatable order of reports.</summary>
    internal int Serial;
    internal bool IsGone;
    /// <summary>The points in screen space as of the last physics step.</summary>
    internal Vector2[] WorldPoints = Array.Empty<Vector2>();
    internal int WorldCount;
    internal Vector2 Min, Max;

    internal protected override void Attached() => World.Physics.Add(this);
    internal protected override void Removed() => World.Physics.Remove(this);
}
