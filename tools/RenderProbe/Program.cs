// The floor for the renderer: the smoke scene's primitives drawn straight with raylib's own
// calls (DrawCube, DrawCylinder, DrawSphere, billboards, DrawRectangleRounded, DrawTextEx), no
// lighting, fog, textures or icons, timed like the game's --fps overlay (to glFinish).
//
//   DISPLAY=:99 dotnet run --project tools/RenderProbe -c Release -- [frames]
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

int frames = args.Length > 0 ? int.Parse(args[0]) : 300;
using var host = new GameHost(new WorldOptions { Scenes = SmokeScene.Scenes, Random = new TumbleRun.Platform.Rng(1) });
host.Start();
var world = host.World;

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(540, 960, "probe");
Raylib.SetTargetFPS(60);
var font = Raylib.LoadFontEx("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", 48, null, 0);
var timings = new List<double>();
var sw = new Stopwatch();
for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
{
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
    GlFinish();
    sw.Restart();
    Raylib.ClearBackground(Color.SkyBlue);
    Raylib.DrawRectangleGradientV(0, 0, 540, 960, Color.SkyBlue, Color.White);
    Raylib.BeginMode3D(cam);
    foreach (var r in world.Graphics.Renderables)
    {
        if (!r.Visible || !r.Object.ActiveInHierarchy) continue;
        var m = r.Transform.LocalToWorld * Matrix4x4.CreateScale(-1, 1, 1);
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(m));
        var c = new Color(r.Color.R, r.Color.G, r.Color.B, r.Color.A);
        switch (r.Shape)
        {
            case PShape.Box: Raylib.DrawCube(Vector3.Zero, 1, 1, 1, c); break;
            case PShape.Plane: Raylib.DrawPlane(Vector3.Zero, Vector2.One, c); break;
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
    foreach (var canvas in world.Ui.Canvases)
        foreach (var w in canvas.Object.GetComponentsInChildren<Widget>())
        {
            var rect = w.GetComponent<UiRect>()?.ScreenRect ?? default;
            var rl = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
            switch (w)
            {
                case Label l: Raylib.DrawTextEx(font, l.Text, rect.Min, l.FontSize, 0, Color.White); break;
                case TumbleRun.Platform.UI.Image { Sprite.Kind: SpriteKind.Icon }: Raylib.DrawCircleV(rect.Center, rect.Width / 2, Color.Gold); break;
                default: Raylib.DrawRectangleRounded(rl, 0.3f, 8, new Color(w.Color.R, w.Color.G, w.Color.B, w.Color.A)); break;
            }
        }
    Rlgl.DrawRenderBatchActive();
    GlFinish();
    timings.Add(sw.Elapsed.TotalMilliseconds);
    Raylib.EndDrawing();
}
Raylib.CloseWindow();
timings.Sort();
Console.WriteLine($"raylib direct: {timings.Count} frames, median draw {timings[timings.Count / 2]:0.00} ms");

static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

[DllImport("libGL.so.1", EntryPoint = "glFinish")]
static extern void GlFinish();
