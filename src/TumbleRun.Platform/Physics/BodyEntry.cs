using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using TumbleRun.Platform.Scene;
using JBody = Jitter2.Dynamics.RigidBody;

namespace TumbleRun.Platform.Physics;

/// <summary>
/// One simulated body: a <see cref="RigidBody"/> with the colliders that belong to it, or a lone
/// collider without a body (static until code moves it, then kinematic). The simulated body sits
/// at the object's world position and rotation; scale is baked into the shapes.
/// </summary>
internal sealed class BodyEntry
{
    public BodyEntry(SceneObject obj, RigidBody? rigid)
    {
        Object = obj;
        Rigid = rigid;
    }

    /// <summary>The object whose pose the body follows.</summary>
    public readonly SceneObject Object;
    /// <summary>Null for a lone collider.</summary>
    public readonly RigidBody? Rigid;
    public readonly List<Collider> Colliders = new();

    /// <summary>The simulated body; null while the object is inactive or has nothing to collide with.</summary>
    public JBody? Body;
    /// <summary>The object's transform version when the pose was last read or written.</summary>
    public int SyncedVersion = int.MinValue;
    /// <summary>A lone collider whose object code has moved: it is driven like a kinematic body.</summary>
    public bool MovedByCode;
    public bool ShapesDirty = true;
    /// <summary>Taken from a pool with its parked body, which the next build revives.</summary>
    public bool FromPark;
    public bool SettingsDirty = true;
    public bool Dead;
    /// <summary>Queued for the removal pass.</summary>
    public bool QueuedForRemoval;
    /// <summary>Where code put a kinematic object; the body is driven there by velocity.</summary>
    public Vector3 TargetPosition;
    public Quaternion TargetRotation = Quaternion.Identity;
    /// <summary>Pose written to the transform after the last step (dynamic bodies).</summary>
    public Vector3 WrittenPosition;
    public Quaternion WrittenRotation;

    public bool IsDynamic => Rigid != null && !Rigid.IsKinematic;

    /// <summary>As a new entry for the same object, keeping only its simulated body (parked,
    /// without shapes) for the next build to take up.</summary>
    public void Renew()
    {
        Colliders.Clear();
        SyncedVersion = int.MinValue;
        MovedByCode = false;
        ShapesDirty = true;
        SettingsDirty = true;
        Dead = false;
        QueuedForRemoval = false;
        FromPark = Body != null;
        TargetPosition = default;
        TargetRotation = Quaternion.Identity;
        WrittenPosition = default;
        WrittenRotation = default;
    }

    public bool IsKinematic => Rigid != null ? Rigid.IsKinematic : MovedByCode;

    public void SettingsChanged() => SettingsDirty = true;
}

/// <summary>A simulation shape that knows its collider.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(RigidBodyShape shape, JVector translation, JMatrix rotation, Collider collider)
        : base(shape, translation, rotation)
    {
        Collider = collider;
    }

    public readonly Collider Collider;
}

/// <summary>A shape out of the simulation, kept by its collider with the scale, offset and
/// rotation it was built for.</summary>
internal readonly record struct SpareShape(ColliderShape? Shape, Vector3 Scale, Vector3 Offset, Quaternion Rotation)
{
    public bool Fits(Vector3 scale, Vector3 offset, Quaternion rotation) =>
        Shape != null && scale == Scale && offset == Offset && rotation == Rotation;
}

/// <summary>Conversions between the game's vectors and the simulation's.</summary>
internal static class JitterMath
{
    public static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToVector(JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToQuaternion(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix ToMatrix(Quaternion q) => JMatrix.CreateFromQuaternion(ToJ(q));
}
