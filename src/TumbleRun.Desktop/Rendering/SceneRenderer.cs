using System.Numerics;
using Raylib_cs;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.Scene;
using PShape = TumbleRun.Platform.Graphics.Shape;

namespace TumbleRun.Desktop.Rendering;

/// <summary>
/// Draws the 3D world of the platform's components: every visible renderable through the lit
/// shader (meshes and textures built once at start, round ones at a detail to suit their size on
/// screen), the sky behind them, then the see-through surfaces and the world-space particles.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int CullFront = 0, CullBack = 1;

    // By shape and level of detail (see MeshDetail); shapes that are not round have level 0 only.
    private readonly Mesh[] _meshes = new Mesh[Enum.GetValues<PShape>().Length * MeshData.Details];
    private readonly float[] _meshRadius = new float[Enum.GetValues<PShape>().Length];
    private readonly Texture2D[] _textures = new Texture2D[Enum.GetValues<SurfaceTexture>().Length];
    private readonly LitShader _textured, _plain;
    private Material _material;
    private readonly List<(Renderable R, float Depth, int Mesh)> _transparent = new(64);
    // Instances of this frame by mesh (shape and detail) and texture: packed model matrices.
    private readonly Matrix4x4[][] _groups;
    private readonly int[] _groupCounts;
    // The world's own picture when the view is larger than the world is drawn.
    private RenderTexture2D _picture;
    private readonly Matrix4x4[] _single = new Matrix4x4[1];
    private readonly ParticleRenderer _particles;

    public SceneRenderer()
    {
        _textured = new LitShader(textured: true);
        _plain = new LitShader(textured: false);
        _material = Raylib.LoadMaterialDefault();

        foreach (var shape in Enum.GetValues<PShape>())
        {
            var data = MeshData.For(shape);
            _meshes[MeshSlot(shape, 0)] = Upload(data);
            float r = 0;
            foreach (var p in data.Positions) r = MathF.Max(r, p.Length());
            _meshRadius[(int)shape] = r;
            if (!MeshData.IsRound(shape)) continue;
            for (int detail = 1; detail < MeshData.Details; detail++)
                _meshes[MeshSlot(shape, detail)] = Upload(MeshData.For(shape, detail));
        }
        foreach (var kind in Enum.GetValues<SurfaceTexture>())
        {
            if (kind == SurfaceTexture.None) continue;
            _textures[(int)kind] = LoadTexture(SurfaceTextures.Pixels(kind), SurfaceTextures.Size, SurfaceTextures.Size, mipmaps: true);
        }
        _particles = new ParticleRenderer();
        int groups = _meshes.Length * _textures.Length;
        _groups = new Matrix4x4[groups][];
        for (int i = 0; i < groups; i++) _groups[i] = new Matrix4x4[16];
        _groupCounts = new int[groups];
        // The see-through surfaces' sort is made ready here rather than at the first one in play.
        _transparent.Add((null!, 0, 0));
        _transparent.Add((null!, 1, 0));
        _transparent.Sort(FarthestFirst);
        _transparent.Clear();
    }

    private static readonly Comparison<(Renderable R, float Depth, int Mesh)> FarthestFirst = static (a, b) => b.Depth.CompareTo(a.Depth);

    private static int MeshSlot(PShape shape, int detail) => (int)shape * MeshData.Details + detail;

    private bool _blendLevels = true;

    /// <summary>True (the start): surface textures blend between mip levels. False: each pixel
    /// reads one level only, a little softer where the level changes and cheaper for the software
    /// renderer (used while the world steps down on a busy machine).</summary>
    public bool BlendMipLevels
    {
        get => _blendLevels;
        set
        {
            if (value == _blendLevels) return;
            _blendLevels = value;
            foreach (var t in _textures)
                if (t.Id != 0) Raylib.SetTextureFilter(t, value ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        }
    }

    /// <summary>Renderables drawn in the last frame (after culling).</summary>
    public int DrawnLastFrame { get; private set; }

    private static Mesh Upload(MeshData d)
    {
        var mesh = new Mesh(d.VertexCount, d.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocIndices();
        var pos = mesh.VerticesAs<Vector3>();
        var nor = mesh.NormalsAs<Vector3>();
        var uv = mesh.TexCoordsAs<Vector2>();
        var col = mesh.ColorsAs<Color>();
        var idx = mesh.IndicesAs<ushort>();
        for (int i = 0; i < d.VertexCount; i++)
        {
            pos[i] = d.Positions[i];
            nor[i] = d.Normals[i];
            uv[i] = d.Uvs[i];
            col[i] = new Color((byte)(d.Side[i] * 255), (byte)255, (byte)255, (byte)255);
        }
        for (int i = 0; i < d.Indices.Count; i++) idx[i] = d.Indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    internal static Texture2D LoadTexture(byte[] rgba, int width, int height, bool mipmaps)
    {
        // The smaller levels are made here and uploaded with the picture (see MipChain).
        var (pixels, levels) = mipmaps ? MipChain.Build(rgba, width, height) : (rgba, 1);
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(image);
            if (mipmaps)
            {
                Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
                Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
            }
            else
            {
                Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            }
            return tex;
        }
    }

    /// <summary>Draws the world into the game's view of the window. Where the view is taller
    /// than <paramref name="maxHeight"/> pixels, the world is drawn at that height into a picture
    /// of its own and scaled up into the view: the software renderer's cost grows with the pixels.</summary>
    public void Draw(World world, PixelRect view, int windowWidth, int windowHeight, int maxHeight)
    {
        var (w, h) = WorldPicture.Size(view.Width, view.Height, maxHeight);
        if (w == view.Width && h == view.Height)
        {
            DrawWorld(world, view, windowWidth, windowHeight, view.Height);
            return;
        }
        if (_picture.Id == 0 || _picture.Texture.Width != w || _picture.Texture.Height != h)
        {
            if (_picture.Id != 0) Raylib.UnloadRenderTexture(_picture);
            _picture = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(_picture.Texture, TextureFilter.Bilinear);
        }
        Raylib.BeginTextureMode(_picture);
        // The sky fills what the world leaves, so only the depth needs clearing.
        Gl.Clear(HasOpaqueSky(world) ? null : new Color(0, 0, 0, 255));
        DrawWorld(world, new PixelRect(0, 0, w, h), w, h, view.Height);
        Raylib.EndTextureMode();
        // Copied, not blended: what the world left in the picture's alpha is not a see-through.
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(_picture.Texture, new Rectangle(0, 0, w, -h), new Rectangle(view.X, view.Y, view.Width, view.Height),
            Vector2.Zero, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>True when the sky is opaque: the world then covers every pixel of its view.</summary>
    public static bool HasOpaqueSky(World world) =>
        world.Graphics.Lighting.SkyTop.A == 255 && world.Graphics.Lighting.SkyBottom.A == 255;

    // screenHeight: the view's height on screen, which the world's picture may be smaller than;
    // the detail of round meshes is chosen for their size there.
    private void DrawWorld(World world, PixelRect view, int surfaceWidth, int surfaceHeight, int screenHeight)
    {
        var lighting = world.Graphics.Lighting;
        var camera = world.Graphics.MainCamera;
        DrawnLastFrame = 0;
        // The sky: a gradient over the game's view. An opaque sky is drawn after the opaque
        // surfaces, behind them, so that the software renderer colours only the pixels of sky
        // that show; neither it nor those surfaces are blended (the result is the same, and a
        // pixel is then written without being read first). A see-through sky goes first, blended.
        Rlgl.DrawRenderBatchActive();
        bool opaqueSky = HasOpaqueSky(world);
        if (!opaqueSky || camera == null)
        {
            if (opaqueSky) Rlgl.DisableColorBlend();
            Raylib.DrawRectangleGradientV(view.X, view.Y, view.Width, view.Height, ToColor(lighting.SkyTop), ToColor(lighting.SkyBottom));
        }
        if (camera == null)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            return;
        }

        var camPos = camera.Transform.Position;
        var camRot = camera.Transform.Rotation;
        float aspect = (float)view.Width / view.Height;
        var viewM = Projection.View(camPos, camRot);
        var projM = Projection.Perspective(camera.FieldOfView, aspect, camera.Near, camera.Far);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rlgl.Viewport(view.X, surfaceHeight - view.Y - view.Height, view.Width, view.Height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Projection.ToRaylib(projM));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Projection.ToRaylib(viewM));
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(CullFront);

        _textured.SetFrame(lighting, camPos);
        _plain.SetFrame(lighting, camPos);

        var cone = new ViewCone(camera.FieldOfView, aspect, camera.Near, camera.Far);
        // Screen pixels per world unit across, at a depth of one unit.
        float pixelsPerUnit = screenHeight / 2f / MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        float farLimit = MathF.Min(camera.Far, lighting.FogEnd + 40f);
        var list = world.Graphics.Renderables;
        _transparent.Clear();
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.Visible || r.Object.IsRemoved || !r.Object.ActiveInHierarchy) continue;
            var m = r.Transform.LocalToWorld;
            var eye = Vector3.Transform(m.Translation, viewM);
            var axes = AxisScalesSquared(m);
            float radius = _meshRadius[(int)r.Shape] * MathF.Sqrt(MathF.Max(axes.X, MathF.Max(axes.Y, axes.Z)));
            if (!cone.Sees(eye, radius, r.NoFog ? camera.Far : farLimit)) continue;
            float depth = -eye.Z;
            int slot = MeshSlot(r.Shape, MeshData.IsRound(r.Shape) ? MeshDetail.For(RoundRadius(r.Shape, axes) * pixelsPerUnit / depth) : 0);
            if (r.Color.A < 255) { _transparent.Add((r, depth, slot)); continue; }
            int g = slot * _textures.Length + (int)r.Texture;
            // A group that outgrows its room takes room for every renderable there is, and so do
            // the other levels of detail of its shape and texture (things pass from one to the
            // next as they come closer): the menu's first frames fill the crowded groups once,
            // and a run's traffic then fits instead of growing a group mid-run.
            if (_groupCounts[g] == _groups[g].Length) MakeRoom(slot - slot % MeshData.Details, (int)r.Texture, list.Count);
            _groups[g][_groupCounts[g]++] = Pack(r, m);
            DrawnLastFrame++;
        }
        for (int g = 0; g < _groups.Length; g++)
        {
            if (_groupCounts[g] == 0) continue;
            DrawGroup(g / _textures.Length, (SurfaceTexture)(g % _textures.Length), _groups[g], _groupCounts[g]);
            _groupCounts[g] = 0;
        }
        if (opaqueSky) DrawSkyBehind(lighting, viewM);
        Rlgl.EnableColorBlend();
        if (_transparent.Count > 0)
        {
            _transparent.Sort(FarthestFirst);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var (r, _, slot) in _transparent)
            {
                _single[0] = Pack(r, r.Transform.LocalToWorld);
                DrawGroup(slot, r.Texture, _single, 1);
                DrawnLastFrame++;
            }
            Rlgl.EnableDepthMask();
        }

        _particles.DrawWorld(world, camera, lighting);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, surfaceWidth, surfaceHeight);
    }

    private void MakeRoom(int firstSlot, int texture, int renderables)
    {
        for (int slot = firstSlot; slot < firstSlot + MeshData.Details; slot++)
        {
            ref var items = ref _groups[slot * _textures.Length + texture];
            if (items.Length < renderables || _groupCounts[slot * _textures.Length + texture] == items.Length)
                Array.Resize(ref items, Math.Max(items.Length * 2, renderables));
        }
    }

    // The sky's gradient over the whole view, at the far end of the depth range: it fills only
    // the pixels no opaque surface has covered. Drawn in the view's own -1..1 square.
    private static void DrawSkyBehind(Lighting lighting, in Matrix4x4 viewM)
    {
        const float FarDepth = 0.99999f;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var top = ToColor(lighting.SkyTop);
        var bottom = ToColor(lighting.SkyBottom);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex3f(-1, 1, FarDepth);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A);
        Rlgl.Vertex3f(-1, -1, FarDepth);
        Rlgl.Vertex3f(1, -1, FarDepth);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex3f(1, 1, FarDepth);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Projection.ToRaylib(viewM));
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    // The radius of a round shape's circle in world units: around its own y axis for the shapes
    // with one (cylinder, cone, capsule), the largest for a sphere.
    private static float RoundRadius(PShape shape, Vector3 axesSquared)
    {
        float across = MathF.Max(axesSquared.X, axesSquared.Z);
        if (shape == PShape.Sphere) across = MathF.Max(across, axesSquared.Y);
        return 0.5f * MathF.Sqrt(across);
    }

    // The squared lengths of a pose's three axes: its scale along each, squared.
    private static Vector3 AxisScalesSquared(in Matrix4x4 m) => new(
        new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
        new Vector3(m.M21, m.M22, m.M23).LengthSquared(),
        new Vector3(m.M31, m.M32, m.M33).LengthSquared());

    /// <summary>A renderable's model matrix in raylib's layout, with its colour and surface
    /// packed into the bottom row (see the lit shader).</summary>
    internal static Matrix4x4 Pack(Renderable r, in Matrix4x4 world)
    {
        var m = Projection.ToRaylib(world);
        var c = r.Color;
        int emissive = (int)MathF.Round(Math.Clamp(r.Emissive, 0, 1) * 255);
        m.M41 = c.R * 65536 + c.G * 256 + c.B;
        m.M42 = c.A + 256 * emissive + (r.NoFog ? 65536 : 0);
        m.M43 = r.TextureTiling.X;
        m.M44 = r.TextureTiling.Y;
        return m;
    }

    private void DrawGroup(int slot, SurfaceTexture texture, Matrix4x4[] instances, int count)
    {
        var shape = (PShape)(slot / MeshData.Details);
        bool textured = texture != SurfaceTexture.None;
        var lit = textured ? _textured : _plain;
        _material.Shader = lit.Shader;
        var maps = _material.Maps;
        maps[(int)MaterialMapIndex.Albedo].Color = Color.White;
        maps[(int)MaterialMapIndex.Albedo].Texture = textured
            ? _textures[(int)texture]
            : new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        bool windows = texture == SurfaceTexture.Windows;
        var paint = new Vector4(windows ? 0.55f : 0f, windows ? 0f : 1f, (shape is PShape.Box or PShape.OpenBox) && !windows ? 0.08f : 0.25f, 0);
        Raylib.SetShaderValue(lit.Shader, lit.Paint, paint, ShaderUniformDataType.Vec4);
        fixed (Matrix4x4* p = instances) Raylib.DrawMeshInstanced(_meshes[slot], _material, p, count);
    }

    /// <summary>One of the two lit programs and where its uniforms are.</summary>
    private sealed class LitShader : IDisposable
    {
        public readonly Shader Shader;
        public readonly int Paint;
        private readonly int _lightDir, _lightColor, _ambient, _fogColor, _fogRange, _viewPos;

        public LitShader(bool textured)
        {
            var (vs, fs) = Shaders.Lit(textured);
            Shader = Raylib.LoadShaderFromMemory(vs, fs);
            if (Shader.Id == Rlgl.GetShaderIdDefault() || Shader.Locs == null)
                throw new DisplayException("the display's OpenGL could not build the lighting shader");
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
            Paint = Raylib.GetShaderLocation(Shader, "paint");
            _lightDir = Raylib.GetShaderLocation(Shader, "lightDir");
            _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
            _ambient = Raylib.GetShaderLocation(Shader, "ambient");
            _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
            _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
            _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        }

        public void SetFrame(Lighting l, Vector3 camPos)
        {
            var dir = l.Direction.LengthSquared() > 0 ? Vector3.Normalize(l.Direction) : -Vector3.UnitY;
            Raylib.SetShaderValue(Shader, _lightDir, dir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _lightColor, Rgb(l.LightColor), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _ambient, Rgb(l.Ambient), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _fogColor, Rgb(l.FogColor), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _fogRange, new Vector2(l.FogStart, l.FogEnd), ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(Shader, _viewPos, camPos, ShaderUniformDataType.Vec3);
        }

        public void Dispose() => Raylib.UnloadShader(Shader);
    }

    private static Vector3 Rgb(Rgba c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    public static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        _particles.Dispose();
        if (_picture.Id != 0) Raylib.UnloadRenderTexture(_picture);
        foreach (var m in _meshes) if (m.VaoId != 0) Raylib.UnloadMesh(m);
        foreach (var t in _textures) if (t.Id != 0) Raylib.UnloadTexture(t);
        _textured.Dispose();
        _plain.Dispose();
    }
}
