/*
 * Turns particles into quads in raylib's shared vertex batch. The scene renderer calls DrawWorld
 * after its see-through surfaces, while the camera matrices and depth test are still set, and the
 * particles rely on both. DrawWorld walks the systems twice, blended ones first and glowing ones
 * second, and hands each particle to the method for its system's look. Quads are drawn with the
 * state in force when the batch is flushed, so every change of state here follows a flush. The dot
 * texture is made once in the constructor and kept until Dispose, so both need a live OpenGL
 * context.
 */
using System.Numerics;
using Raylib_cs;
using TumbleRun.Platform.Effects;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Desktop.Rendering;

/// <summary>
/// Draws world-space particles in the 3D pass: soft dots as camera-facing quads, tumbling cubes
/// shaded by the scene's light on the CPU, and flat squares in the emitter's plane. Glowing
/// systems add light; the others blend. All go through raylib's vertex batch, so hundreds of
/// particles cost a handful of draw calls.
/// </summary>
internal sealed class ParticleRenderer : IDisposable
{
    private readonly Texture2D _dot;

    public ParticleRenderer()
    {
        const int n = 64;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Pixel centres map to -1..1 about the middle: x = 0 gives about -0.98 and x = 63
                // about 0.98.
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Falls from 1 at the centre to 0 at the circle's edge; the corners, where d
                // exceeds 1, clamp to 0. The next step eases both ends, so 0.25 becomes about 0.16
                // while 0.5 stays 0.5.
                float a = Math.Clamp(1 - d, 0, 1);
                a = a * a * (3 - 2 * a);
                int i = (y * n + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255);
            }
        _dot = SceneRenderer.LoadTexture(px, n, n, mipmaps: false);
    }

    public void DrawWorld(World world, Camera camera, Lighting lighting)
    {
        var systems = world.Effects.Systems;
        if (systems.Count == 0) return;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        // The light's direction is the way it travels, so it is negated. A zero direction cannot
        // be normalized and counts as light from straight above, as in the lit shader.
        var toLight = lighting.Direction.LengthSquared() > 0 ? -Vector3.Normalize(lighting.Direction) : Vector3.UnitY;
        Rlgl.DrawRenderBatchActive();
        // Particles are tested against the scene's depth but write none, so they need no sorting
        // to keep from cutting holes in each other.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (int pass = 0; pass < 2; pass++)
        {
            bool glowPass = pass == 1;
            if (glowPass) { Rlgl.DrawRenderBatchActive(); Rlgl.SetBlendMode(BlendMode.Additive); }
            for (int s = 0; s < systems.Count; s++)
            {
                var sys = systems[s];
                if (sys.ScreenSpace || sys.Glow != glowPass || sys.ParticleCount == 0) continue;
                if (sys.Object.IsRemoved || !sys.Object.ActiveInHierarchy) continue;
                var particles = sys.Particles;
                switch (sys.Look)
                {
                    case ParticleLook.Cube:
                        for (int i = 0; i < particles.Length; i++) Cube(particles[i], toLight, lighting, glowPass);
                        break;
                    case ParticleLook.Flat:
                        var normal = sys.Transform.Up;
                        // The helper axis must not be parallel to the normal, or the cross product
                        // would be zero and normalizing it would give NaN. A normal of (0, 1, 0)
                        // takes UnitX, giving tangent (0, 0, -1) and bitangent (-1, 0, 0).
                        var tangent = Vector3.Cross(normal, MathF.Abs(normal.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ);
                        tangent = Vector3.Normalize(tangent);
                        var bitangent = Vector3.Cross(normal, tangent);
                        for (int i = 0; i < particles.Length; i++) Flat(particles[i], tangent, bitangent, normal);
                        break;
                    default:
                        for (int i = 0; i < particles.Length; i++) Billboard(particles[i], right, up);
                        break;
                }
            }
        }
        // Flushes the glowing quads while additive blending still holds, before the state is put
        // back for the caller.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void Billboard(in Particle p, Vector3 right, Vector3 up)
    {
        if (p.Size <= 0 || p.Color.A == 0) return;
        float h = p.Size * 0.5f;
        // Rotation is in degrees and turns the quad within the camera's plane: at 90, r points
        // along up and u along minus right.
        float c = MathF.Cos(p.Rotation * MathF.PI / 180f), s = MathF.Sin(p.Rotation * MathF.PI / 180f);
        var r = (right * c + up * s) * h;
        var u = (up * c - right * s) * h;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(_dot.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(p.Color.R, p.Color.G, p.Color.B, p.Color.A);
        Vertex(p.Position - r - u, 0, 1);
        Vertex(p.Position + r - u, 1, 1);
        Vertex(p.Position + r + u, 1, 0);
        Vertex(p.Position - r + u, 0, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// The texture coordinate goes first because Vertex3f takes the one current when it is called.
    /// </summary>
    private static void Vertex(Vector3 v, float u, float t)
    {
        Rlgl.TexCoord2f(u, t);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    private static void Flat(in Particle p, Vector3 tangent, Vector3 bitangent, Vector3 normal)
    {
        if (p.Size <= 0 || p.Color.A == 0) return;
        float h = p.Size * 0.5f;
        float c = MathF.Cos(p.Rotation * MathF.PI / 180f), s = MathF.Sin(p.Rotation * MathF.PI / 180f);
        var a = (tangent * c + bitangent * s) * h;
        var b = (bitangent * c - tangent * s) * h;
        // Lifted slightly along the normal so that a square lying on a surface does not flicker
        // against it in the depth test.
        var o = p.Position + normal * 0.02f;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(p.Color.R, p.Color.G, p.Color.B, p.Color.A);
        Vertex(o - a - b, 0, 0);
        Vertex(o + a - b, 0, 0);
        Vertex(o + a + b, 0, 0);
        Vertex(o - a + b, 0, 0);
        Rlgl.End();
    }

    private static readonly Vector3[] CubeNormals =
        { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };

    private static void Cube(in Particle p, Vector3 toLight, Lighting lighting, bool glow)
    {
        if (p.Size <= 0 || p.Color.A == 0) return;
        float h = p.Size * 0.5f;
        // Tumble about a tilted axis so cubes do not all turn alike.
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 0.7f, 0.3f)), p.Rotation * MathF.PI / 180f);
        // Six faces of four vertices; room for the whole cube is made before Begin.
        Rlgl.CheckRenderBatchLimit(24);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var n0 in CubeNormals)
        {
            var n = Vector3.Transform(n0, q);
            // Picks a cube axis perpendicular to the face's normal; turning both by q keeps them
            // so, and t1 comes out at unit length.
            var t0 = Vector3.Transform(MathF.Abs(n0.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY, q);
            var t1 = Vector3.Cross(n, t0);
            // A face turned from the light keeps 0.55; one facing it reaches 1.15, capped at 1.1.
            // Glowing cubes are unshaded.
            float light = glow ? 1f : Math.Clamp(0.55f + 0.6f * MathF.Max(Vector3.Dot(n, toLight), 0), 0, 1.1f);
            Rlgl.Color4ub(Scale(p.Color.R, light), Scale(p.Color.G, light), Scale(p.Color.B, light), p.Color.A);
            var c = p.Position + n * h;
            Vertex(c - t0 * h - t1 * h, 0, 0);
            Vertex(c + t0 * h - t1 * h, 0, 0);
            Vertex(c + t0 * h + t1 * h, 0, 0);
            Vertex(c - t0 * h + t1 * h, 0, 0);
        }
        Rlgl.End();
    }

    /// <summary>
    /// Light can exceed 1, so 250 at 1.1 gives 275 and is held at 255 before the cast.
    /// </summary>
    private static byte Scale(byte v, float f) => (byte)Math.Clamp(v * f, 0, 255);

    public void Dispose() => Raylib.UnloadTexture(_dot);
}
