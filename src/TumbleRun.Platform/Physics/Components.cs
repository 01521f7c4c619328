using System.Numerics;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Platform.Physics;

/// <summary>
/// A body moved by the physics: mass, gravity, impulses and torques. Without one, a collider is
/// static — or kinematic when code moves its object — and is never moved by the physics.
/// </summary>
public sealed class RigidBody : Component
{
    public float Mass { get; set; } = 1f;
    public bool UseGravity { get; set; } = true;
    /// <summary>Moved by code, not by forces; still pushes and reports contacts.</summary>
    public bool IsKinematic { get; set; }
    public float LinearDamping { get; set; } = 0.05f;
    public float AngularDamping { get; set; } = 0.05f;

    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }

    /// <summary>An instant change of momentum (kg·m/s), applied at once.</summary>
    public void AddImpulse(Vector3 impulse) { }

    /// <summary>A torque (N·m) that acts during the next physics step only.</summary>
    public void AddTorque(Vector3 torque) { }

    internal protected override void Attached() => World.Physics.Add(this);
    internal protected override void Removed() => World.Physics.Remove(this);
}

/// <summary>A collision shape on an object, scaled with the object. A trigger collider reports
/// what enters it and never pushes.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
    /// <summary>Offset of the shape from the object's origin, in the object's local units.</summary>
    public Vector3 Center { get; set; }
    public float Friction { get; set; } = 0.6f;
    public float Restitution { get; set; } = 0.1f;

    internal protected override void Attached() => World.Physics.Add(this);
    internal protected override void Removed() => World.Physics.Remove(this);
}

public sealed class BoxCollider : Collider
{
    /// <summary>Full size of the box in local units.</summary>
    public Vector3 Size { get; set; } = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
}

public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    /// <summary>Full height along the local y axis, end caps included.</summary>
    public float Height { get; set; } = 2f;
}

/// <summary>Where two colliders touch: a point in the world and the normal there.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal);

/// <summary>A collision contact as the receiving behaviour sees it. The normal points from the
/// other party towards this object.</summary>
public sealed class Collision
{
    public Collision(SceneObject other, Collider otherCollider, Collider thisCollider, IReadOnlyList<ContactPoint> contacts)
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
    public IReadOnlyList<ContactPoint> Contacts { get; }
    public ContactPoint GetContact(int index) => Contacts[index];
}

/// <summary>
/// A convex polygon in screen space (window pixels), on a widget or any object: its points are in
/// the object's local 2D units and follow the object's transform (position, rotation about z,
/// scale). After each physics step every overlapping pair of areas is reported to both objects.
/// </summary>
public sealed class Area2D : Component
{
    public Vector2[] Points { get; set; } = Array.Empty<Vector2>();

    internal protected override void Attached() => World.Physics.Add(this);
    internal protected override void Removed() => World.Physics.Remove(this);
}
