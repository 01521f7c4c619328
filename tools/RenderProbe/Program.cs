// The floor for the renderer: the smoke scene's primitives drawn straight with raylib's own
// calls, timed like the game's --fps overlay (to glFinish, the world and the widgets apart).
// The world: DrawCube, DrawCylinder, DrawSphere and billboards, no lighting, fog or textures.
// The widgets as plain raylib draws them: panels with DrawRectangleRounded (and its outline
// call), circles, rings and sectors with raylib's shape calls, text with DrawTextEx from a
// bitmap font (twice for a shadowed label), and every icon as a quad of the same pixel size as
// the game's, from a texture of its own, as a naive raylib program would keep its icons.
//
//   DISPLAY=:99 dotnet run --project tools/RenderProbe -c Release -- [frames]
//   tools/RenderProbe/compare [pairs] [frames]    the game's smoke scene and this, interleaved
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using TumbleRun.Desktop.Smoke;
using TumbleRun.Platform.Effects;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.Hosting;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.UI;
using PShape = TumbleRun.Platform.Graphics.Shape;

// A first argument that is not a whole number makes int.Parse throw. Zero or less draws no frame,
// and the medians are then reported as 0.
int frames = args.Length > 0 ? int.Parse(args[0]) : 300;
// The fixed seed gives repeated runs the same random numbers, which keeps their timings
// comparable.
using var host = new GameHost(new WorldOptions { Scenes = SmokeScene.Scenes, Random = new TumbleRun.Platform.Rng(1) });
host.Start();
var world = host.World;

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
// Fonts and textures live in the OpenGL context that this call creates, so loading them has to
// come later.
Raylib.InitWindow(540, 960, "probe");
Raylib.SetTargetFPS(60);
var font = Raylib.LoadFontEx("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", 48, null, 0);
var bold = Raylib.LoadFontEx("/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", 48, null, 0);
Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
Raylib.SetTextureFilter(bold.Texture, TextureFilter.Bilinear);
// Filled by DrawWidget when an icon is first needed at a given size, then reused by later frames.
var iconTextures = new Dictionary<(VectorIcon, int), Texture2D>();
var timings = new List<double>();
var worldTimings = new List<double>();
var sw = new Stopwatch();
for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
{
    // The game advances before the stopwatch starts, so its own work is not counted as drawing.
    host.Step();
    var camObj = world.Graphics.MainCamera!;
    var t = camObj.Transform;
    var cam = new Camera3D
    {
        // raylib's camera is right-handed: mirror x to show the same picture.
        Position = Mirror(t.Position), Target = Mirror(t.Position + t.Forward), Up = Mirror(t.Up),
        FovY = camObj.FieldOfView, Projection = CameraProjection.Perspective,
    };
    Raylib.BeginDrawing();
    // Waits for OpenGL work already issued, so that none of it is charged to this frame.
    GlFinish();
    sw.Restart();
    Raylib.ClearBackground(Color.SkyBlue);
    Raylib.DrawRectangleGradientV(0, 0, 540, 960, Color.SkyBlue, Color.White);
    Raylib.BeginMode3D(cam);
    foreach (var r in world.Graphics.Renderables)
    {
        if (!r.Visible || !r.Object.ActiveInHierarchy) continue;
        // With System.Numerics' row vectors the right-hand factor applies last, so the flip
        // happens in world space: (2, 1, 5) becomes (-2, 1, 5), just as Mirror does for the
        // camera.
        var m = r.Transform.LocalToWorld * Matrix4x4.CreateScale(-1, 1, 1);
        Rlgl.PushMatrix();
        // System.Numerics keeps the translation in the bottom row, raylib in the last column,
        // hence the transpose.
        Rlgl.MultMatrixf(Matrix4x4.Transpose(m));
        var c = new Color(r.Color.R, r.Color.G, r.Color.B, r.Color.A);
        switch (r.Shape)
        {
            case PShape.Box: Raylib.DrawCube(Vector3.Zero, 1, 1, 1, c); break;
            case PShape.Plane: Raylib.DrawPlane(Vector3.Zero, Vector2.One, c); break;
            // raylib builds a cylinder upwards from its base, so starting at -0.5 centres the unit
            // shape on the origin. The cone below does the same with a top radius of 0.
            case PShape.Cylinder: Raylib.DrawCylinder(new Vector3(0, -0.5f, 0), 0.5f, 0.5f, 1, 18, c); break;
            case PShape.Cone: Raylib.DrawCylinder(new Vector3(0, -0.5f, 0), 0, 0.5f, 1, 18, c); break;
            default: Raylib.DrawSphereEx(Vector3.Zero, 0.5f, 10, 16, c); break;
        }
        Rlgl.PopMatrix();
    }
    foreach (var sys in world.Effects.Systems)
        foreach (ref readonly var p in sys.Particles)
            Raylib.DrawBillboard(cam, Raylib.GetShapesTexture(), Mirror(p.Position), p.Size, new Color(p.Color.R, p.Color.G, p.Color.B, p.Color.A));
    Raylib.EndMode3D();
    Rlgl.DrawRenderBatchActive();
    GlFinish();
    // The stopwatch runs on from here, so the figure taken after the widgets includes the world.
    worldTimings.Add(sw.Elapsed.TotalMilliseconds);
    foreach (var canvas in world.Ui.Canvases)
        if (canvas.Object.ActiveInHierarchy) DrawTree(canvas.Object, canvas.ScaleFactor, 1f);
    // Shapes and text wait in raylib's batch until it is flushed. Without this, GlFinish could
    // return before the last widgets were even submitted.
    Rlgl.DrawRenderBatchActive();
    GlFinish();
    timings.Add(sw.Elapsed.TotalMilliseconds);
    // Swapping buffers and waiting for the 60 fps target happen in here, so the time has to be
    // taken before it.
    Raylib.EndDrawing();
}
// Textures must be released while the window's OpenGL context still exists.
foreach (var t in iconTextures.Values) Raylib.UnloadTexture(t);
Raylib.CloseWindow();
// Subtracts frame by frame and takes the median afterwards, so the printed world and widget
// medians need not add up to the total.
var widgetTimings = timings.Zip(worldTimings, (all, w) => all - w).ToList();
Console.WriteLine($"raylib direct: {timings.Count} frames, median draw {Median(timings):0.00} ms (world {Median(worldTimings):0.00} ms, widgets {Median(widgetTimings):0.00} ms)");

static double Median(List<double> list)
{
    var sorted = list.Order().ToList();
    // With an even count this is the upper of the two middle values: 1, 2, 3, 4 gives 3.
    return sorted.Count == 0 ? 0 : sorted[sorted.Count / 2];
}

// The cast cuts off the fraction, so 255 at alpha 0.5 becomes 127. Callers keep alpha within 0 to
// 1, which keeps the product in byte range.
static Color C(Rgba c, float alpha = 1f) => new(c.R, c.G, c.B, (byte)(c.A * alpha));

// Draws an object's widgets before its children, so children and later siblings land on top. Group
// alphas multiply on the way down: 0.5 inside 0.5 gives 0.25. ActiveSelf is enough here because
// the caller has already checked the ancestors.
void DrawTree(SceneObject o, float scale, float alpha)
{
    if (!o.ActiveSelf || o.IsRemoved) return;
    if (o.GetComponent<UiGroup>() is { } group) alpha *= Math.Clamp(group.Alpha, 0, 1);
    // Below 1/255 the alpha byte is cut to 0 anyway, so skipping the whole branch loses nothing
    // visible.
    if (alpha <= 0.002f) return;
    foreach (var c in o.Components)
        if (c is Widget w) DrawWidget(w, scale, alpha);
    for (int i = 0; i < o.ChildCount; i++) DrawTree(o.GetChild(i), scale, alpha);
}

// The order of the cases matters: an icon image would also match the sprite case, and both would
// match the plain Image. Widgets that match no case are not drawn, and one without a UiRect gets
// an empty rectangle.
void DrawWidget(Widget w, float scale, float alpha)
{
    var r = w.GetComponent<UiRect>()?.ScreenRect ?? default;
    var rl = new Rectangle(r.X, r.Y, r.Width, r.Height);
    // Turns a radius in pixels into raylib's 0 to 1 share of half the shorter side. Radius 12 in a
    // 200 by 48 box gives 24 / 48 = 0.5. The floor of 1 avoids dividing by zero.
    float Roundness(float radius) => Math.Clamp(radius * 2 / MathF.Max(1, MathF.Min(r.Width, r.Height)), 0, 1);
    switch (w)
    {
        case Label l when l.Text.Length > 0:
        {
            var f = l.Bold ? bold : font;
            float size = l.FontSize * scale;
            var extent = Raylib.MeasureTextEx(f, l.Text, size, 0);
            var at = new Vector2(r.X + (r.Width - extent.X) / 2, r.Y + (r.Height - extent.Y) / 2);
            if (l.Shadow) Raylib.DrawTextEx(f, l.Text, at + new Vector2(size * 0.03f, size * 0.07f), size, 0, new Color(0, 0, 0, (int)(115 * alpha)));
            Raylib.DrawTextEx(f, l.Text, at, size, 0, C(l.Color, alpha));
            break;
        }
        case TumbleRun.Platform.UI.Image { Sprite: { Kind: SpriteKind.Icon, Icon: { } icon } sprite } img:
        {
            // The game's picture size and padding, one texture per icon.
            float s = MathF.Min(r.Width, r.Height);
            // Rounds the size up to a multiple of 4 between 8 and 512, so small size changes reuse
            // a texture: 33.2 becomes 34, then 36.
            int bucket = Math.Min(512, (Math.Max(8, (int)MathF.Ceiling(s)) + 3) / 4 * 4);
            const int pad = 3;
            if (!iconTextures.TryGetValue((icon, bucket), out var tex))
            {
                int full = bucket + pad * 2;
                var pixels = new byte[full * full * 4];
                var inner = IconRaster.Render(icon, bucket);
                // Copies row by row into the larger picture, leaving a transparent border. With a
                // bucket of 36, full is 42 and the first row starts at byte (3 * 42 + 3) * 4 =
                // 516.
                for (int y = 0; y < bucket; y++) Array.Copy(inner, y * bucket * 4, pixels, ((y + pad) * full + pad) * 4, bucket * 4);
                // Pinning stops the garbage collector from moving the array while raylib reads it
                // through a raw pointer. The handle can go once the pixels have been uploaded.
                var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
                unsafe
                {
                    var image = new Raylib_cs.Image { Data = (void*)handle.AddrOfPinnedObject(), Width = full, Height = full, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    tex = Raylib.LoadTextureFromImage(image);
                }
                handle.Free();
                Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
                iconTextures[(icon, bucket)] = tex;
            }
            // Scales the border along with the icon and widens the quad by it, so the icon itself
            // still covers s pixels. For s = 30 and bucket 32, p is about 2.8.
            float p = pad * s / bucket;
            var c = r.Center;
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(c.X - s / 2 - p, c.Y - s / 2 - p, s + p * 2, s + p * 2),
                Vector2.Zero, 0, C(sprite.Color, alpha));
            break;
        }
        case TumbleRun.Platform.UI.Image { Sprite: { } sprite } img:
        {
            // The sprite supplies the colour; of the image's own colour only the alpha counts.
            var color = C(sprite.Color, alpha * img.Color.A / 255f);
            switch (sprite.Kind)
            {
                case SpriteKind.Circle: Raylib.DrawEllipse((int)r.Center.X, (int)r.Center.Y, r.Width / 2, r.Height / 2, color); break;
                // raylib measures angles from the right, the sprite from the top, so 90 degrees
                // come off both ends.
                case SpriteKind.Wedge: Raylib.DrawCircleSector(r.Center, MathF.Min(r.Width, r.Height) / 2, sprite.StartAngle - 90, sprite.StartAngle + sprite.Sweep - 90, 0, color); break;
                default:
                    Raylib.DrawRectangleRounded(rl, Roundness(sprite.CornerRadius * scale), 0, color);
                    if (sprite.Outline.A > 0 && sprite.OutlineWidth > 0)
                        Raylib.DrawRectangleRoundedLinesEx(rl, Roundness(sprite.CornerRadius * scale), 0, sprite.OutlineWidth * scale, C(sprite.Outline, alpha));
                    break;
            }
            break;
        }
        case TumbleRun.Platform.UI.Image img: Raylib.DrawRectangleRec(rl, C(img.Color, alpha)); break;
        case Slider sl:
        {
            float roundness = Roundness(sl.CornerRadius * scale);
            Raylib.DrawRectangleRounded(rl, roundness, 0, C(sl.TrackColor, alpha));
            var fill = rl with { Width = r.Width * sl.Normalized };
            Raylib.DrawRectangleRounded(fill, roundness, 0, C(sl.FillColor, alpha));
            Raylib.DrawRectangleRounded(fill with { Y = r.Y + 3, Height = r.Height * 0.22f }, 1, 0, new Color(255, 255, 255, (int)(70 * alpha)));
            if (sl.Interactable)
            {
                // The knob sits on the right end of the fill: a track at X 100, 200 wide and at
                // 0.25 puts it at 150.
                var knob = new Vector2(r.X + fill.Width, r.Center.Y);
                Raylib.DrawCircleV(knob + new Vector2(0, r.Height * 0.07f), r.Height * 0.85f, new Color(0, 0, 0, 60));
                Raylib.DrawCircleV(knob, r.Height * 0.85f, Color.White);
                Raylib.DrawCircleV(knob, r.Height * 0.38f, C(sl.FillColor, alpha));
            }
            break;
        }
        case InputField f:
        {
            Raylib.DrawRectangleRounded(rl, Roundness(12 * scale), 0, C(f.Color, alpha));
            Raylib.DrawRectangleRoundedLinesEx(rl, Roundness(12 * scale), 0, 2 * scale, new Color(0, 0, 0, 40));
            string text = f.Text.Length > 0 ? f.Text : f.Placeholder;
            if (text.Length > 0) Raylib.DrawTextEx(font, text, new Vector2(r.X + 14 * scale, r.Center.Y - f.FontSize * scale / 2), f.FontSize * scale, 0, C(f.TextColor, alpha));
            break;
        }
        case RadialRing ring:
        {
            float outer = MathF.Min(r.Width, r.Height) / 2, inner = outer * (1 - ring.Thickness);
            Raylib.DrawRing(r.Center, inner, outer, 0, 360, 0, C(ring.TrackColor, alpha));
            Raylib.DrawRing(r.Center, inner, outer, -90, -90 + 360 * ring.Fill, 0, C(ring.Color, alpha));
            // Circles as wide as the band round off both ends of the arc. The angle a runs
            // clockwise from the top, so a Fill of 0.25 puts the second circle directly right of
            // the centre.
            float mid = (inner + outer) / 2, half = (outer - inner) / 2, a = 2 * MathF.PI * ring.Fill;
            Raylib.DrawCircleV(new Vector2(r.Center.X, r.Center.Y - mid), half, C(ring.Color, alpha));
            Raylib.DrawCircleV(new Vector2(r.Center.X + MathF.Sin(a) * mid, r.Center.Y - MathF.Cos(a) * mid), half, C(ring.Color, alpha));
            break;
        }
    }
}

// Has to flip the same axis as the matrix used for the shapes, or camera and particles would no
// longer line up with them.
static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

// Blocks until OpenGL has finished all earlier commands, which is what makes the stopwatch
// readings cover the drawing itself. It needs a current context, so it may only run between
// InitWindow and CloseWindow.
[DllImport("libGL.so.1", EntryPoint = "glFinish")]
static extern void GlFinish();
