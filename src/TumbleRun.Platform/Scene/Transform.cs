using System.Numerics;

namespace TumbleRun.Platform.Scene;

/// <summary>Which axes a translation or rotation is measured in.</summary>
public enum Space
{
    /// <summary>The object's own axes.</summary>
    Self,
    /// <summary>The world's axes.</summary>
    World,
}

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent; world values are derived
/// through the parent chain and cached until something above changes.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();

    private bool _dirty = true;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _worldScale = Vector3.One;

    private int _version;

    /// <summary>Bumped on every change of this transform or one above it; the renderer and the
    /// physics layer compare it to know whether to read the pose again. Reading it brings the
    /// world pose up to date, so the next change above is seen here too.</summary>
    public int Version
    {
        get { Refresh(); return _version; }
    }

    internal Transform(SceneObject owner) => Object = owner;

    public SceneObject Object { get; }

    public Transform? Parent => _parent;

    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    /// <summary>Makes room for this many children now, so a row that fills mid-run (widgets
    /// cloned into it from their pools) grows nothing.</summary>
    public void ReserveChildren(int count) => _children.EnsureCapacity(count);

    public Transform GetChild(int index) => _children[index];

    /// <summary>Index among the parent's children (draw order for widgets).</summary>
    public int SiblingIndex => _parent?._children.IndexOf(this) ?? Object.World.RootIndexOf(Object);

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (_localPosition == value) return;
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            value = Quaternion.Normalize(value);
            if (_localRotation == value) return;
            _localRotation = value;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (_localScale == value) return;
            _localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => Euler.FromQuaternion(_localRotation);
        set => LocalRotation = Euler.ToQuaternion(value);
    }

    public Vector3 EulerAngles
    {
        get => Euler.FromQuaternion(Rotation);
        set => Rotation = Euler.ToQuaternion(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get { Refresh(); return _localToWorld.Translation; }
        set
        {
            if (_parent == null) LocalPosition = value;
            else
            {
                Matrix4x4.Invert(_parent.LocalToWorld, out var inv);
                LocalPosition = Vector3.Transform(value, inv);
            }
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>World scale, the product of the local scales up the chain (ignores shear).</summary>
    public Vector3 LossyScale
    {
        get { Refresh(); return _worldScale; }
    }

    public Matrix4x4 LocalToWorld
    {
        get { Refresh(); return _localToWorld; }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    /// <summary>Moves by <paramref name="delta"/>, measured in the object's own axes (rotation
    /// only, not scale) or in the world's.</summary>
    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        Position += space == Space.Self ? Vector3.Transform(delta, Rotation) : delta;
    }

    /// <summary>Turns by Euler angles in degrees about the object's own axes or the world's.</summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = Euler.ToQuaternion(eulerDegrees);
        if (space == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    /// <summary>Turns by <paramref name="degrees"/> about an axis (own or world axes).</summary>
    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        if (space == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(world, inv);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>Moves this transform under <paramref name="parent"/> (or to the root). With
    /// <paramref name="keepWorldPose"/> the world pose stays; otherwise the local values do.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own descendant.");
        Vector3 pos = default; Quaternion rot = default; Vector3 scale = default;
        if (keepWorldPose) { pos = Position; rot = Rotation; scale = LossyScale; }
        var oldParent = _parent;
        if (_parent != null) _parent._children.Remove(this);
        else Object.World.RemoveRoot(Object);
        _parent = parent;
        if (parent != null) parent._children.Add(this);
        else Object.World.AddRoot(Object);
        MarkDirty();
        if (keepWorldPose)
        {
            Rotation = rot;
            Position = pos;
            if (parent != null)
            {
                var ps = parent.LossyScale;
                LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            }
            else LocalScale = scale;
        }
        Object.ParentChanged(oldParent?.Object);
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    internal void DetachFromParentForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    // A dirty transform's descendants are always dirty too, so a change below an already dirty
    // transform needs no walk of the subtree.
    private void MarkDirty()
    {
        _version++;
        if (_dirty) return;
        _dirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        var local = Matrix4x4.CreateScale(_localScale)
                    * Matrix4x4.CreateFromQuaternion(_localRotation)
                    * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorld;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
            _worldScale = _parent.LossyScale * _localScale;
        }
        _dirty = false;
    }
}
