using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace TumbleRun.Platform.Physics;

// Syncing: poses and shapes that code changed go into the simulation before a step, and the
// new poses of dynamic bodies come back out after it.
public sealed partial class PhysicsWorld
{
    // ---- syncing ----

    /// <summary>Whether an object's bodies and colliders are in the simulation: active, and not
    /// destroyed. A destroyed object stays in the scene until its frame ends, but it leaves the
    /// simulation at the next step, so nothing meets, pushes or rests on it in the frame's later
    /// fixed steps.</summary>
    private static bool TakesPart(Scene.SceneObject o) => o.ActiveInHierarchy && !o.IsDestroyed;

    private void Prepare(float dt)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var entry = _entries[i];
            if (entry.Dead) continue;
            // A body with no collider of its own still leaves and rejoins with its object.
            bool live = TakesPart(entry.Object);
            if (entry.Rigid != null && (entry.Body != null) != live) entry.ShapesDirty = true;
            CheckColliders(entry);
            bool justBuilt = false;
            if (entry.ShapesDirty)
            {
                justBuilt = entry.Body == null || entry.FromPark;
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
            bool active = !c.IsGone && TakesPart(c.Object);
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
        UpToBody(entry, c, out var p, out rotation);
        offset = p * entry.Object.Transform.LossyScale;
        scale = c.Object.Transform.LossyScale;
    }

    // The collider's centre and rotation in its body's frame before the body's own scale,
    // composed from the local values on the way up.
    private static void UpToBody(BodyEntry entry, Collider c, out Vector3 position, out Quaternion rotation)
    {
        var p = c.Center;
        var q = Quaternion.Identity;
        for (var o = c.Object; o != null && o != entry.Object; o = o.Parent)
        {
            var t = o.Transform;
            p = t.LocalPosition + Vector3.Transform(t.LocalScale * p, t.LocalRotation);
            q = t.LocalRotation * q;
        }
        position = p;
        rotation = q;
    }

    /// <summary>Builds the collider's shape as it will be with its body's object at
    /// <paramref name="localScale"/>, and keeps it aside (unless that is its size now). Worked
    /// out as <see cref="Relative"/> and the transforms' own products will work it out then, bit
    /// for bit, so the change of size finds it.</summary>
    private static void BuildSpare(BodyEntry entry, Collider c, Vector3 localScale)
    {
        c.SpareScaleBuilt = true;
        var bodyTransform = entry.Object.Transform;
        var bodyScale = bodyTransform.Parent is { } parent ? parent.LossyScale * localScale : localScale;
        if (bodyScale == bodyTransform.LossyScale) return;
        UpToBody(entry, c, out var p, out var q);
        var offset = p * bodyScale;
        var scale = ScaleUnder(c.Object.Transform, bodyTransform, bodyScale);
        if (c.SpareA.Fits(scale, offset, q) || c.SpareB.Fits(scale, offset, q)) return;
        c.SpareB = c.SpareA;
        c.SpareA = new SpareShape(new ColliderShape(c.BuildShape(scale), JitterMath.ToJ(offset), JitterMath.ToMatrix(q), c), scale, offset, q);
    }

    // A transform's world scale with the body's at bodyScale: each parent's times the local one.
    private static Vector3 ScaleUnder(Scene.Transform t, Scene.Transform body, Vector3 bodyScale) =>
        t == body || t.Parent == null ? bodyScale : ScaleUnder(t.Parent, body, bodyScale) * t.LocalScale;

    private void Rebuild(BodyEntry entry)
    {
        entry.ShapesDirty = false;
        bool wanted = !entry.Dead && TakesPart(entry.Object);
        int activeCount = 0;
        if (wanted)
        {
            for (int k = 0; k < entry.Colliders.Count; k++)
            {
                var c = entry.Colliders[k];
                if (!c.IsGone && TakesPart(c.Object)) activeCount++;
            }
            if (entry.Rigid == null && activeCount == 0) wanted = false;
        }

        if (!wanted && entry.Body != null && entry.Object.IsDestroyed && !entry.Dead)
        {
            // Destroyed: out of play now; what goes at the frame's end is settled then.
            SetAside(entry);
            for (int k = 0; k < entry.Colliders.Count; k++)
            {
                var c = entry.Colliders[k];
                c.ShapeDirty = false;
                c.SyncedVersion = c.Object.Transform.Version;
            }
            return;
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
            entry.FromPark = false;
            DestroyBody(entry);
            return;
        }

        var jw = _jw!;
        var body = entry.Body;
        var t = entry.Object.Transform;
        if (body == null || entry.FromPark)
        {
            if (body == null)
            {
                body = jw.CreateRigidBody();
                SimulationRoom.ForBody(body);
                body.Tag = entry;
                body.BeginCollide += _onBeginCollide;
                entry.Body = body;
            }
            else
            {
                entry.FromPark = false;
                Revive(body);
            }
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
            for (int k = 0; k < entry.Colliders.Count; k++)
            {
                var c = entry.Colliders[k];
                if (c.Shape != null && c.BuiltActive && !c.ShapeDirty)
                {
                    c.SpareB = c.SpareA;
                    c.SpareA = new SpareShape(c.Shape, c.BuiltScale, c.BuiltOffset, c.BuiltRotation);
                }
                ForgetShape(c);
            }
            // One by one, last first: clearing them all at once copies the body's list of shapes.
            for (int i = body.Shapes.Count - 1; i >= 0; i--) body.RemoveShape(body.Shapes[i], MassInertiaUpdateMode.Preserve);
        }

        bool first = true;
        for (int k = 0; k < entry.Colliders.Count; k++)
        {
            var c = entry.Colliders[k];
            c.ShapeDirty = false;
            c.SyncedVersion = c.Object.Transform.Version;
            if (c.IsGone || !TakesPart(c.Object)) { c.BuiltActive = false; continue; }
            Relative(entry, c, out var offset, out var rotation, out var scale);
            c.BuiltOffset = offset;
            c.BuiltRotation = rotation;
            c.BuiltScale = scale;
            c.BuiltActive = true;
            var shape = ReuseShape(c, scale, offset, rotation) ?? TakeSpare(c, scale, offset, rotation)
                ?? new ColliderShape(c.BuildShape(scale), JitterMath.ToJ(offset), JitterMath.ToMatrix(rotation), c);
            c.Shape = shape;
            _shapes[shape.ShapeId] = c;
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            if (c.SpareScale is { } spareScale && !c.SpareScaleBuilt) BuildSpare(entry, c, spareScale);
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
}
