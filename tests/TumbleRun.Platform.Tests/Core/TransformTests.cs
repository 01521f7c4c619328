/*
 * Pins down the geometry that scene objects follow: the order of Euler rotations, parent and child
 * poses, movement along own axes, camera projection and change versions. The tests set values on
 * objects in a small World and compare the derived ones, usually through Near, which allows for
 * rounding. Angles are in degrees, forward is +z and up is +y, whereas screen y grows downward.
 */
using System.Numerics;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Platform.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Measures the distance across the three components together. A NaN component makes the
    /// comparison false, so a broken result fails.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Euler_angles_roll_then_pitch_then_yaw()
    {
        // Pitch −30 about x tilts forward up a 30° slope.
        Near(new Vector3(0, 0.5f, MathF.Sqrt(3) / 2), Vector3.Transform(Vector3.UnitZ, Euler.ToQuaternion(-30, 0, 0)));
        // Yaw 90 turns forward to +x.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Euler.ToQuaternion(0, 90, 0)));
        // Roll about z happens first: (0, 90, −30) is a quarter turn with the same 30° tilt as the road.
        Near(Vector3.Transform(Vector3.UnitY, Euler.ToQuaternion(-30, 0, 0)),
             Vector3.Transform(Vector3.UnitY, Euler.ToQuaternion(0, 90, -30)));
        // The mirrored case: roll 30 turns up to (-0.5, 0.866, 0), then yaw -90 carries it to (0,
        // 0.866, -0.5), the same as pitch -30. Yaw first would leave up unchanged, and the tilt
        // would stay along x.
        Near(Vector3.Transform(Vector3.UnitY, Euler.ToQuaternion(-30, 0, 0)),
             Vector3.Transform(Vector3.UnitY, Euler.ToQuaternion(0, -90, 30)));
    }

    /// <summary>
    /// The numbers are compared, not the rotations, so reading 330 back as -30 would fail although
    /// it is the same turn. Pitch stays away from 90, where yaw and roll can no longer be told
    /// apart.
    /// </summary>
    [Theory]
    [InlineData(330, 0, 0)]
    [InlineData(60, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(0, 270, 30)]
    [InlineData(45, 135, 300)]
    public void Euler_angles_read_back_as_set(float x, float y, float z)
    {
        var t = new World().CreateObject("o").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        Near(new Vector3(x, y, z), t.LocalEulerAngles, 1e-2f);
    }

    [Fact]
    public void World_values_follow_the_parent_chain()
    {
        var world = new World();
        var parent = world.CreateObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = parent.AddChild("child", new Vector3(0, 0, 1));

        // Scale, then rotate, then move: (0, 0, 1) doubles to (0, 0, 2), yaw 90 turns it to (2, 0,
        // 0), and the parent's position makes (12, 0, 0).
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);

        child.Transform.Position = new Vector3(10, 4, 0);
        // Setting a world position solves for the local one: the offset (0, 4, 0) from the parent,
        // divided by its scale of 2, leaves (0, 2, 0).
        Near(new Vector3(0, 2, 0), child.Transform.LocalPosition);

        parent.Transform.LocalPosition = new Vector3(0, 0, 0);
        Near(new Vector3(0, 4, 0), child.Transform.Position);

        // Re-parenting keeps the world pose by default.
        child.Transform.SetParent(null);
        Near(new Vector3(0, 4, 0), child.Transform.Position);
        // Without a parent nothing supplies the doubling any more, so the child's own scale has to
        // take it over.
        Near(new Vector3(2, 2, 2), child.Transform.LocalScale);
    }

    [Fact]
    public void Translate_and_rotate_use_the_objects_own_axes()
    {
        var t = new World().CreateObject("o").Transform;
        t.LocalEulerAngles = new Vector3(-30, 0, 0);
        t.Translate(new Vector3(0, 0, 10));
        // Ten units along the tilted z axis split into 10 × sin 30° = 5 up and 10 × cos 30° = 8.66
        // forward.
        Near(new Vector3(0, 5, 8.660254f), t.Position);
        t.Translate(new Vector3(1, 0, 0), Space.World);
        Near(new Vector3(1, 5, 8.660254f), t.Position);

        var wheel = new World().CreateObject("wheel").Transform;
        wheel.Rotate(new Vector3(0, 0, 30));
        wheel.Rotate(new Vector3(0, 0, 30));
        // Turns add to the current rotation instead of replacing it: 30 + 30 = 60.
        Assert.Equal(60f, wheel.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void The_camera_turns_a_screen_point_at_a_depth_into_a_world_point_and_back()
    {
        var world = new World(new WorldOptions { ScreenSize = new Vector2(540, 960) });
        var cam = world.CreateObject("camera").Add(new Camera { FieldOfView = 60 });
        cam.Transform.Position = new Vector3(1, 2, -17);
        cam.Transform.LocalEulerAngles = new Vector3(-10, 0, 0);

        // The middle of the screen lies straight ahead.
        Near(cam.Transform.Position + cam.Transform.Forward * 20, cam.ScreenToWorld(new Vector3(270, 480, 20)));

        // +x of the world appears on the right, +y higher on the screen.
        var right = cam.WorldToScreen(cam.Transform.Position + cam.Transform.Forward * 10 + Vector3.UnitX);
        Assert.True(right.X > 270);
        var up = cam.WorldToScreen(cam.Transform.Position + cam.Transform.Forward * 10 + cam.Transform.Up);
        Assert.True(up.Y < 480);

        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(-3, 1, 12), new Vector3(4, -2, 30) })
        {
            // The third component of s is the depth, which ScreenToWorld needs to pick one point
            // along the view ray.
            var s = cam.WorldToScreen(p);
            Near(p, cam.ScreenToWorld(s), 1e-3f);
        }

        // At the top edge a point at depth d lies d·tan(fov/2) above the axis.
        var top = cam.ScreenToWorld(new Vector3(270, 0, 10));
        // Undoing the camera's rotation brings the offset into its own axes, where Y is the height
        // above the view axis: 10 × tan 30° = 5.77, from half of the 60° field of view.
        var local = Vector3.Transform(top - cam.Transform.Position, Quaternion.Inverse(cam.Transform.Rotation));
        Assert.Equal(10 * MathF.Tan(MathF.PI / 6), local.Y, 3);
    }
}

public class TransformVersionTests
{
    /// <summary>
    /// The leaf's position is not read here, so checking Version must by itself be enough to notice
    /// the next move of an ancestor. Versions are compared only for being different, not for order.
    /// </summary>
    [Fact]
    public void A_move_two_levels_up_changes_the_version_of_a_transform_that_was_only_checked()
    {
        var world = new World();
        var root = world.CreateObject("root");
        var middle = root.AddChild("middle");
        var leaf = middle.AddChild("leaf");
        _ = root.Transform.Position; // something reads the root each step
        int seen = leaf.Transform.Version;
        root.Transform.LocalPosition = new System.Numerics.Vector3(1, 0, 0);
        Assert.NotEqual(seen, leaf.Transform.Version);
        // A second round, because a move must still be noticed after the first change has been
        // seen.
        _ = root.Transform.Position;
        seen = leaf.Transform.Version;
        root.Transform.LocalPosition = new System.Numerics.Vector3(2, 0, 0);
        Assert.NotEqual(seen, leaf.Transform.Version);
    }
}
