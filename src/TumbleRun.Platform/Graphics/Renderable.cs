using System.Numerics;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Platform.Graphics;

/// <summary>The primitive meshes. Each is unit sized and centred on its object's origin:
/// a 1×1×1 box, a sphere of diameter 1, a cylinder and a cone of diameter 1 and height 1 along y,
/// a capsule of diameter 1 and height 2 along y, a 1×1 plane in x–z facing +y.</summary>
/// <summary>The shapes the renderer draws, each in a unit box. <see cref="Shape.OpenBox"/> is a
/// box without its two end faces across z, for a stretch the next one continues: where two
/// stretches meet, a rounding difference far from the origin can then never show the end of
/// one standing above the other as a line across the join.</summary>
public enum Shape { Box, Sphere, Cylinder, Capsule, Plane, Cone, OpenBox }

/// <summary>Patterns the renderer paints on a surface, built in code; no art files.</summary>
public enum SurfaceTexture
{
    None,
    /// <summary>Asphalt with dashed lane lines between three lanes and kerb stripes.</summary>
    Road,
    /// <summary>A facade: rows of windows, some lit.</summary>
    Windows,
    /// <summary>Large squares, two tones.</summary>
    Checker,
    /// <summary>Diagonal stripes.</summary>
    Stripes,
    /// <summary>Paving slabs.</summary>
    Pavement,
}

/// <summary>A visible primitive on a scene object, drawn with the object's world transform.</summary>
public sealed class Renderable : Component
{
    public Shape Shape { get; set; } = Shape.Box;

    public Rgba Color { get; set; } = Rgba.White;

    public SurfaceTexture Texture { get; set; } = SurfaceTexture.None;

    /// <summary>How many times the texture repeats across the surface in u and v.</summary>
    public Vector2 TextureTiling { get; set; } = Vector2.One;

    /// <summary>0 = fully lit by the scene's light; 1 = glows at its own colour.</summary>
    public float Emissive { get; set; }

    public bool Visible { get; set; } = true;

    /// <summary>Ignores the fog (boost glows, effects).</summary>
    public bool NoFog { get; set; }

    internal protected override void Attached() => World.Graphics.Add(this);

    internal protected override void Removed() => World.Graphics.Remove(this);
}

/// <summary>One directional light, an ambient term, fog towards the horizon and a sky.</summary>
public sealed class Lighting
{
    /// <summary>Direction the light travels (from the sun towards the ground).</summary>
    public Vector3 Direction { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f));
    public Rgba LightColor { get; set; } = Rgba.Hex(0xFFF4E0);
    public Rgba Ambient { get; set; } = Rgba.Hex(0x6A7390);
    public Rgba FogColor { get; set; } = Rgba.Hex(0xBFD8F0);
    /// <summary>Distance from the camera where fog begins and where it is complete.</summary>
    public float FogStart { get; set; } = 60f;
    public float FogEnd { get; set; } = 160f;
    public Rgba SkyTop { get; set; } = Rgba.Hex(0x6FA8DC);
    public Rgba SkyBottom { get; set; } = Rgba.Hex(0xBFD8F0);
}

/// <summary>What the renderer draws: the renderables, the cameras and the light of a world.</summary>
public sealed class GraphicsRegistry
{
    private readonly List<Renderable> _renderables = new(World.LiveRoom);
    private readonly List<Camera> _cameras = new();

    internal GraphicsRegistry(World world) => World = world;

    public World World { get; }

    public Lighting Lighting { get; set; } = new();

    public IReadOnlyList<Renderable> Renderables => _renderables;

    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>The camera the game is seen through: the first enabled camera on an active object.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < _cameras.Count; i++)
            {
                var c = _cameras[i];
                if (c.Enabled && c.Object.ActiveInHierarchy) return c;
            }
            return null;
        }
    }

    internal void Add(Renderable r) => _renderables.Add(r);
    internal void Remove(Renderable r) => _renderables.Remove(r);
    internal void Add(Camera c) => _cameras.Add(c);
    internal void Remove(Camera c) => _cameras.Remove(c);
}
