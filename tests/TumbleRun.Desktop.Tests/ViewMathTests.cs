using System.Numerics;
using TumbleRun.Desktop;
using TumbleRun.Desktop.Rendering;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Desktop.Tests;

public class ViewMathTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]      // exactly 9:16
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    [InlineData(1920, 1080, 656, 0, 608, 1080)] // landscape: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]   // taller: bars top and bottom
    [InlineData(541, 960, 0, 0, 540, 960)]      // one pixel too wide: a one-pixel bar
    [InlineData(0, 0, 0, 0, 1, 1)]              // a minimised window does not divide by zero
    public void Letterbox_fits_the_largest_centred_9_by_16_view(int w, int h, int x, int y, int vw, int vh)
    {
        Assert.Equal(new PixelRect(x, y, vw, vh), Letterbox.Fit(w, h));
    }

    [Fact]
    public void The_pointer_maps_into_the_view_and_stays_inside_it()
    {
        var view = Letterbox.Fit(1920, 1080); // 608 wide at x = 656
        Assert.Equal(new Vector2(0, 0), Letterbox.WindowToView(new Vector2(656, 0), view));
        Assert.Equal(new Vector2(304, 540), Letterbox.WindowToView(new Vector2(960, 540), view));
        Assert.Equal(new Vector2(0, 540), Letterbox.WindowToView(new Vector2(10, 540), view));      // in the left bar
        Assert.Equal(new Vector2(608, 1080), Letterbox.WindowToView(new Vector2(1919, 2000), view));
        Assert.False(view.Contains(new Vector2(655, 500)));
        Assert.True(view.Contains(new Vector2(656, 500)));
        var p = new Vector2(123.5f, 456.25f);
        Assert.Equal(p, Letterbox.WindowToView(Letterbox.ViewToWindow(p, view), view));
    }

    public static TheoryData<Vector3, Vector3, float, int, int> Cameras => new()
    {
        { new Vector3(0, 6, -8), new Vector3(12, 0, 0), 60f, 540, 960 },
        { new Vector3(3, 2, 1), new Vector3(-20, 35, 10), 45f, 608, 1080 },
        { new Vector3(-5, 10, 40), new Vector3(80, 170, -30), 75f, 300, 534 },
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void Projection_puts_world_points_where_the_camera_says(Vector3 position, Vector3 euler, float fov, int w, int h)
    {
        var world = new World(new WorldOptions { ScreenSize = new Vector2(w, h) });
        var o = world.CreateObject("Camera");
        var camera = o.Add(new Camera { FieldOfView = fov, Near = 0.3f, Far = 500f });
        o.Transform.Position = position;
        o.Transform.Rotation = Euler.ToQuaternion(euler);
        var view = Projection.View(o.Transform.Position, o.Transform.Rotation);
        var proj = Projection.Perspective(fov, (float)w / h, camera.Near, camera.Far);
        var rng = new TumbleRun.Platform.Rng(5);
        int checkedPoints = 0;
        for (int i = 0; i < 200; i++)
        {
            var p = position + new Vector3(rng.Range(-30f, 30f), rng.Range(-30f, 30f), rng.Range(-30f, 30f));
            var expected = camera.WorldToScreen(p);
            // Points well off the picture blow up near the camera plane; compare what can be seen.
            if (expected.Z < 1f || expected.X < -w || expected.X > 2 * w || expected.Y < -h || expected.Y > 2 * h) continue;
            var got = Projection.ToPixels(p, view, proj, new Vector2(w, h));
            Assert.Equal(expected.X, got.X, 0.05f);
            Assert.Equal(expected.Y, got.Y, 0.05f);
            Assert.Equal(expected.Z, got.Z, 0.001f);
            checkedPoints++;
        }
        Assert.True(checkedPoints > 20, $"only {checkedPoints} points in view");
    }

    [Fact]
    public void The_left_of_the_world_is_the_left_of_the_picture_and_depth_fits_the_clip_range()
    {
        // A camera looking along +z: the building at x = -12 appears left of centre.
        var view = Projection.View(Vector3.Zero, Quaternion.Identity);
        var proj = Projection.Perspective(60, 9f / 16f, 0.3f, 400f);
        var left = Projection.ToPixels(new Vector3(-12, 0, 30), view, proj, new Vector2(540, 960));
        Assert.True(left.X < 270);
        var up = Projection.ToPixels(new Vector3(0, 5, 30), view, proj, new Vector2(540, 960));
        Assert.True(up.Y < 480);
        foreach (var (z, ndc) in new[] { (0.3f, -1f), (400f, 1f) })
        {
            var clip = Vector4.Transform(Vector4.Transform(new Vector4(0, 0, z, 1), view), proj);
            Assert.Equal(ndc, clip.Z / clip.W, 0.0001f);
        }
        // The view matrix mirrors handedness, which is why the renderer culls front faces.
        Assert.True(view.GetDeterminant() < 0);
    }

    [Fact]
    public void Raylib_layout_keeps_translation_in_the_fourth_column()
    {
        var m = Projection.ToRaylib(Matrix4x4.CreateTranslation(1, 2, 3));
        Assert.Equal((1f, 2f, 3f), (m.M14, m.M24, m.M34));
    }

    [Theory]
    [InlineData(540, 960, 960, 540, 960)]    // the default window: drawn at its own size
    [InlineData(300, 534, 960, 300, 534)]    // smaller than the cap
    [InlineData(1080, 1920, 960, 540, 960)]  // twice as tall: half the pixels each way
    [InlineData(619, 1100, 960, 540, 960)]   // full screen on an 800x1100 display
    [InlineData(1080, 1920, 1280, 720, 1280)]
    [InlineData(1080, 1920, 0, 1080, 1920)]  // no cap
    [InlineData(601, 1068, 960, 540, 960)]   // the shape kept, rounded
    [InlineData(1, 2000, 500, 1, 500)]       // never zero wide
    public void The_world_is_drawn_no_taller_than_the_cap_with_the_view_shape(int w, int h, int cap, int pw, int ph)
    {
        Assert.Equal((pw, ph), WorldPicture.Size(w, h, cap));
    }

    [Theory]
    [MemberData(nameof(Cameras))]
    public void The_view_cone_sees_a_point_exactly_when_it_lands_in_the_picture(Vector3 position, Vector3 euler, float fov, int w, int h)
    {
        const float near = 0.3f, far = 200f;
        var rotation = Euler.ToQuaternion(euler);
        var view = Projection.View(position, rotation);
        var proj = Projection.Perspective(fov, (float)w / h, near, far);
        var cone = new ViewCone(fov, (float)w / h, near, far);
        var rng = new TumbleRun.Platform.Rng(11);
        int seen = 0, unseen = 0;
        for (int i = 0; i < 4000; i++)
        {
            var p = position + new Vector3(rng.Range(-120f, 120f), rng.Range(-120f, 120f), rng.Range(-120f, 120f));
            var px = Projection.ToPixels(p, view, proj, new Vector2(w, h));
            // Points a hair from an edge could go either way in floating point.
            float margin = MathF.Min(MathF.Min(px.X, w - px.X), MathF.Min(px.Y, h - px.Y));
            if (MathF.Abs(margin) < 0.5f || MathF.Abs(px.Z - near) < 0.01f || MathF.Abs(px.Z - far) < 0.01f) continue;
            bool inside = px.Z > near && px.Z < far && margin > 0;
            var eye = Vector3.Transform(p, view);
            Assert.Equal(inside, cone.Sees(eye, 0, far));
            if (inside) seen++; else unseen++;
        }
        Assert.True(seen > 50 && unseen > 50, $"{seen} seen, {unseen} not");
    }

    [Theory]
    // Eye space: x right, y up, the camera looking along -z. A 90° view of a square picture, so
    // its side planes leave the axis at 45°; a sphere of radius 1 reaches √2 across them.
    [InlineData(0f, 0f, -10f, 1f, 200f, true)]      // straight ahead
    [InlineData(11.3f, 0f, -10f, 1f, 200f, true)]   // centre outside, edge inside the right side
    [InlineData(11.5f, 0f, -10f, 1f, 200f, false)]  // wholly right of the picture
    [InlineData(0f, -11.5f, -10f, 1f, 200f, false)] // wholly below
    [InlineData(0f, 0f, 0.5f, 1f, 200f, true)]      // across the near plane
    [InlineData(0f, 0f, 2f, 1f, 200f, false)]       // behind the camera
    [InlineData(0f, 0f, -150f, 1f, 100f, false)]    // past the fog's end
    [InlineData(0f, 0f, -100.5f, 1f, 100f, true)]   // reaching back into it
    [InlineData(0f, 0f, -250f, 1f, 400f, false)]    // past the camera's own far distance
    public void The_view_cone_keeps_spheres_that_reach_into_the_picture(float x, float y, float z, float radius, float far, bool seen)
    {
        var cone = new ViewCone(90f, 1f, 0.3f, 200f);
        Assert.Equal(seen, cone.Sees(new Vector3(x, y, z), radius, far));
    }
}
