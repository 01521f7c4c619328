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
    private readonly Shader _shader;
    private Material _material;
    private readonly int _locPaint, _locLightDir, _locLightColor, _locAmbient, _locFogColor, _locFogRange, _locViewPos;
    private readonly List<(Renderable R, float Depth)> _transparent = new();
    // Instances of this frame by mesh and texture: packed model matrices.
    private readonly Matrix4x4[][] _groups;
    private readonly int[] _groupCounts;
    private readonly Matrix4x4[] _single = new Matrix4x4[1];
    private readonly ParticleRenderer _particles;

    public SceneRenderer()
    {
        _shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        if (_shader.Id == Rlgl.GetShaderIdDefault() || _shader.Locs == null)
            throw new DisplayException("the display's OpenGL could not build the lighting shader");
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_shader, "instanceTransform");
        _locPaint = Raylib.GetShaderLocation(_shader, "paint");
        _locLightDir = Raylib.GetShaderLocation(_shader, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambient");
        _locFogColor = Raylib.GetShaderLocation(_shader, "fogColor");
        _locFogRange = Raylib.GetShaderLocation(_shader, "fogRange");
        _locViewPos = Raylib.GetShaderLocation(_shader, "viewPos");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;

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

    public void Draw(World world, PixelRect view, int windowHeight)
    {
        var lighting = world.Graphics.Lighting;
        var camera = world.Graphics.MainCamera;
        DrawnLastFrame = 0;
        // The sky behind everything: a gradient over the game's view.
        Raylib.DrawRectangleGradientV(view.X, view.Y, view.Width, view.Height, ToColor(lighting.SkyTop), ToColor(lighting.SkyBottom));
        if (camera == null) return;

        var camPos = camera.Transform.Position;
        var camRot = camera.Transform.Rotation;
        float aspect = (float)view.Width / view.Height;
        var viewM = Projection.View(camPos, camRot);
        var projM = Projection.Perspective(camera.FieldOfView, aspect, camera.Near, camera.Far);

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(view.X, windowHeight - view.Y - view.Height, view.Width, view.Height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Projection.ToRaylib(projM));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Projection.ToRaylib(viewM));
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(CullFront);

        SetFrameUniforms(lighting, camPos);

        float tanHalf = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        float farLimit = MathF.Min(camera.Far, lighting.FogEnd + 40f);
        var list = world.Graphics.Renderables;
        _transparent.Clear();
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.Visible || r.Object.IsRemoved || !r.Object.ActiveInHierarchy) continue;
            var m = r.Transform.LocalToWorld;
            if (!InView(m, r.Shape, viewM, tanHalf, aspect, camera.Near, r.NoFog ? camera.Far : farLimit, out float depth)) continue;
            if (r.Color.A < 255) { _transparent.Add((r, depth)); continue; }
            int g = (int)r.Shape * _textures.Length + (int)r.Texture;
            ref var list2 = ref _groups[g];
            if (_groupCounts[g] == list2.Length) Array.Resize(ref list2, list2.Length * 2);
            list2[_groupCounts[g]++] = Pack(r, m);
            DrawnLastFrame++;
        }
        for (int g = 0; g < _groups.Length; g++)
        {
            if (_groupCounts[g] == 0) continue;
            DrawGroup((PShape)(g / _textures.Length), (SurfaceTexture)(g % _textures.Length), _groups[g], _groupCounts[g]);
            _groupCounts[g] = 0;
        }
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
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    private bool InView(in Matrix4x4 m, PShape shape, in Matrix4x4 view, float tanHalf, float aspect, float near, float far, out float depth)
    {
        var centre = m.Translation;
        float sx = new Vector3(m.M11, m.M12, m.M13).Length();
        float sy = new Vector3(m.M21, m.M22, m.M23).Length();
        float sz = new Vector3(m.M31, m.M32, m.M33).Length();
        float radius = _meshRadius[(int)shape] * MathF.Max(sx, MathF.Max(sy, sz));
        var eye = Vector3.Transform(centre, view);
        depth = -eye.Z;
        if (depth + radius < near || depth - radius > far) return false;
        // Side planes of the view cone, with the sphere's radius as margin.
        float d = MathF.Max(depth, 0) + radius;
        if (MathF.Abs(eye.X) - radius * 1.5f > d * tanHalf * aspect) return false;
        if (MathF.Abs(eye.Y) - radius * 1.5f > d * tanHalf) return false;
        return true;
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
        var tex = texture == SurfaceTexture.None ? default : _textures[(int)texture];
        var maps = _material.Maps;
        maps[(int)MaterialMapIndex.Albedo].Color = Color.White;
        maps[(int)MaterialMapIndex.Albedo].Texture = tex.Id != 0 ? tex : new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        bool windows = texture == SurfaceTexture.Windows;
        var paint = new Vector4(windows ? 0.55f : 0f, windows ? 0f : 1f, (shape is PShape.Box or PShape.OpenBox) && !windows ? 0.08f : 0.25f, 0);
        Raylib.SetShaderValue(_shader, _locPaint, paint, ShaderUniformDataType.Vec4);
        fixed (Matrix4x4* p = instances) Raylib.DrawMeshInstanced(_meshes[(int)shape], _material, p, count);
    }

    private void SetFrameUniforms(Lighting l, Vector3 camPos)
    {
        var dir = l.Direction.LengthSquared() > 0 ? Vector3.Normalize(l.Direction) : -Vector3.UnitY;
        Raylib.SetShaderValue(_shader, _locLightDir, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locLightColor, Rgb(l.LightColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locAmbient, Rgb(l.Ambient), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locFogColor, Rgb(l.FogColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locFogRange, new Vector2(l.FogStart, l.FogEnd), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _locViewPos, camPos, ShaderUniformDataType.Vec3);
    }

    private static Vector3 Rgb(Rgba c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    public static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        _particles.Dispose();
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
        foreach (var t in _textures) if (t.Id != 0) Raylib.UnloadTexture(t);
        Raylib.UnloadShader(_shader);
    }
}
