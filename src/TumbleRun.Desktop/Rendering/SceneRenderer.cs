using System.Numerics;
using Raylib_cs;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.Scene;
using PShape = TumbleRun.Platform.Graphics.Shape;

namespace TumbleRun.Desktop.Rendering;

/// <summary>
/// Draws the 3D world of the platform's components: the sky, every visible renderable through
/// the lit shader (meshes and textures built once at start), then the world-space particles.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int CullFront = 0, CullBack = 1;

    private readonly Mesh[] _meshes = new Mesh[Enum.GetValues<PShape>().Length];
    private readonly float[] _meshRadius = new float[Enum.GetValues<PShape>().Length];
    private readonly Texture2D[] _textures = new Texture2D[Enum.GetValues<SurfaceTexture>().Length];
    private readonly LitShader _textured, _plain;
    private Material _material;
    private readonly List<(Renderable R, float Depth)> _transparent = new(64);
    // Instances of this frame by mesh and texture: packed model matrices.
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
            _meshes[(int)shape] = Upload(data);
            float r = 0;
            foreach (var p in data.Positions) r = MathF.Max(r, p.Length());
            _meshRadius[(int)shape] = r;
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
    }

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
            DrawWorld(world, view, windowWidth, windowHeight);
            return;
        }
        if (_picture.Id == 0 || _picture.Texture.Width != w || _picture.Texture.Height != h)
        {
            if (_picture.Id != 0) Raylib.UnloadRenderTexture(_picture);
            _picture = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(_picture.Texture, TextureFilter.Bilinear);
        }
        Raylib.BeginTextureMode(_picture);
        Raylib.ClearBackground(new Color(0, 0, 0, 255));
        DrawWorld(world, new PixelRect(0, 0, w, h), w, h);
        Raylib.EndTextureMode();
        // Copied, not blended: what the world left in the picture's alpha is not a see-through.
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(_picture.Texture, new Rectangle(0, 0, w, -h), new Rectangle(view.X, view.Y, view.Width, view.Height),
            Vector2.Zero, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void DrawWorld(World world, PixelRect view, int surfaceWidth, int surfaceHeight)
    {
        var lighting = world.Graphics.Lighting;
        var camera = world.Graphics.MainCamera;
        DrawnLastFrame = 0;
        // The sky behind everything: a gradient over the game's view. Neither it nor the opaque
        // surfaces after it are blended: the result is the same, and the software renderer then
        // writes a pixel without reading it first.
        Rlgl.DrawRenderBatchActive();
        bool opaqueSky = lighting.SkyTop.A == 255 && lighting.SkyBottom.A == 255;
        if (opaqueSky) Rlgl.DisableColorBlend();
        Raylib.DrawRectangleGradientV(view.X, view.Y, view.Width, view.Height, ToColor(lighting.SkyTop), ToColor(lighting.SkyBottom));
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
        float farLimit = MathF.Min(camera.Far, lighting.FogEnd + 40f);
        var list = world.Graphics.Renderables;
        _transparent.Clear();
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.Visible || r.Object.IsRemoved || !r.Object.ActiveInHierarchy) continue;
            var m = r.Transform.LocalToWorld;
            var eye = Vector3.Transform(m.Translation, viewM);
            float radius = _meshRadius[(int)r.Shape] * MaxScale(m);
            if (!cone.Sees(eye, radius, r.NoFog ? camera.Far : farLimit)) continue;
            float depth = -eye.Z;
            if (r.Color.A < 255) { _transparent.Add((r, depth)); continue; }
            int g = (int)r.Shape * _textures.Length + (int)r.Texture;
            ref var items = ref _groups[g];
            // A group that outgrows its room takes room for every renderable there is: the
            // menu's first frames fill the crowded groups once, and a run's traffic then fits
            // instead of doubling a group mid-run.
            if (_groupCounts[g] == items.Length) Array.Resize(ref items, Math.Max(items.Length * 2, list.Count));
            items[_groupCounts[g]++] = Pack(r, m);
            DrawnLastFrame++;
        }
        for (int g = 0; g < _groups.Length; g++)
        {
            if (_groupCounts[g] == 0) continue;
            DrawGroup((PShape)(g / _textures.Length), (SurfaceTexture)(g % _textures.Length), _groups[g], _groupCounts[g]);
            _groupCounts[g] = 0;
        }
        Rlgl.EnableColorBlend();
        if (_transparent.Count > 0)
        {
            _transparent.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var (r, _) in _transparent)
            {
                _single[0] = Pack(r, r.Transform.LocalToWorld);
                DrawGroup(r.Shape, r.Texture, _single, 1);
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

    private static float MaxScale(in Matrix4x4 m)
    {
        float sx = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float sy = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float sz = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
    }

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

    private void DrawGroup(PShape shape, SurfaceTexture texture, Matrix4x4[] instances, int count)
    {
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
        fixed (Matrix4x4* p = instances) Raylib.DrawMeshInstanced(_meshes[(int)shape], _material, p, count);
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
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
        foreach (var t in _textures) if (t.Id != 0) Raylib.UnloadTexture(t);
        _textured.Dispose();
        _plain.Dispose();
    }
}
