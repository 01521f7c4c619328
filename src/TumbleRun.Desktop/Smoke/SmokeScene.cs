/*
 * Fills a world with a fixed sample scene and keeps it moving. SmokeScene.Build sets lighting and
 * camera, then calls one helper per kind of object and SmokeHud.Build for the overlay. Placement
 * goes through OnRoad, which turns road coordinates (across, along, above) into world ones, and
 * RoadRotation tilts objects to match. After building, three behaviours carry the motion: Spin
 * turns the coins, Tumble moves the cars by calling back into OnRoad and RoadRotation every frame,
 * and RunCycle swings the limbs that BuildRunner hands it.
 */
using System.Numerics;
using TumbleRun.Game.Scene;
using TumbleRun.Platform;
using TumbleRun.Platform.Effects;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Desktop.Smoke;

/// <summary>
/// The renderer's own test scene (--scene smoke): a stretch of city road on its slope with
/// buildings, tumbling boxes, coins, a running figure, particles and a HUD with every kind of
/// widget and every icon. It is also what the end-to-end tests click and type into: its
/// behaviour reports what reached it on the log (standard output).
/// </summary>
public static class SmokeScene
{
    public const float Slope = Tuning.Slope;
    /// <summary>
    /// Together these make a road 40 * 10 = 400 units long, measured along the slope.
    /// </summary>
    public const int RoadTiles = 40, TileLength = 10;
    public const float RoadWidth = 8f;

    public static IReadOnlyList<Action<World>> Scenes { get; } = new Action<World>[] { Build };

    /// <summary>
    /// Worked out once, in radians, for OnRoad. At a slope of 30 degrees, 10 along the road is (0,
    /// 5, 8.66) in the world, and 2 above that point is (0, 6.73, 7.66), since height is measured
    /// square to the road and not straight up.
    /// </summary>
    private static readonly float Sin = MathF.Sin(Slope * MathF.PI / 180f), Cos = MathF.Cos(Slope * MathF.PI / 180f);

    /// <summary>A point on the road's surface: across (x), along the slope (s), above it (h).</summary>
    public static Vector3 OnRoad(float x, float s, float h = 0) =>
        new(x, s * Sin + h * Cos, s * Cos - h * Sin);

    /// <summary>
    /// The negative pitch turns local z up the slope and local y onto the road's normal, the same
    /// axes OnRoad uses for s and h.
    /// </summary>
    public static Quaternion RoadRotation => Euler.ToQuaternion(-Slope, 0, 0);

    public static void Build(World world)
    {
        // The fixed seed gives the same buildings on every run. The draws are taken in sequence,
        // so adding or moving one changes everything drawn after it.
        var rng = new Rng(2024);
        // The fog has the colour of the lower sky, so far objects fade into the horizon between 70
        // and 260, well before the camera's far limit of 400.
        world.Graphics.Lighting = new Lighting
        {
            Direction = Vector3.Normalize(new Vector3(0.45f, -1f, 0.35f)),
            LightColor = Rgba.Hex(0xFFF1DC),
            Ambient = Rgba.Hex(0x7A86A8),
            FogColor = Rgba.Hex(0xCFE3F5),
            FogStart = 70f,
            FogEnd = 260f,
            SkyTop = Rgba.Hex(0x5E9BE0),
            SkyBottom = Rgba.Hex(0xCFE3F5),
        };

        var camera = world.CreateObject("Camera");
        camera.Add(new Camera { FieldOfView = 60f, Near = 0.3f, Far = 400f });
        camera.Transform.Position = OnRoad(0, 4, 6.5f);
        // Looks 20 degrees down relative to the road: at a slope of 30 that is still 10 degrees
        // above the horizontal.
        camera.Transform.Rotation = Euler.ToQuaternion(-Slope + 20f, 0, 0);

        BuildRoad(world);
        BuildBuildings(world, rng);
        BuildCoins(world);
        BuildBoxes(world, rng);
        BuildRunner(world);
        BuildParticles(world);
        SmokeHud.Build(world);
    }

    private static void BuildRoad(World world)
    {
        for (int i = 0; i < RoadTiles; i++)
        {
            var tile = world.CreateObject($"Road{i}");
            tile.Tag = "RoadTile";
            // The half puts the tile's centre in the middle of its stretch: tile 0 is centred at 5
            // and covers 0 to 10, tile 39 ends at 400.
            tile.Transform.Position = OnRoad(0, (i + 0.5f) * TileLength);
            tile.Transform.Rotation = RoadRotation;
            var road = tile.AddChild("Asphalt");
            // The scale goes on the child and not on the tile, or it would stretch the pavements
            // and their offsets too.
            road.Transform.LocalScale = new Vector3(RoadWidth, 1, TileLength);
            road.Add(new Renderable { Shape = Shape.Plane, Color = Rgba.Hex(0x5A5F6B), Texture = SurfaceTexture.Road });
            foreach (int side in new[] { -1, 1 })
            {
                // With a width of 3.5, a centre at 4 + 1.75 = 5.75 makes the pavement run from the
                // road's edge at 4 out to 7.5. Half its height of 0.3 lifts it to rest on the
                // surface.
                var walk = tile.AddChild(side < 0 ? "WalkLeft" : "WalkRight", new Vector3(side * (RoadWidth / 2 + 1.75f), 0.15f, 0));
                walk.Transform.LocalScale = new Vector3(3.5f, 0.3f, TileLength);
                walk.Add(new Renderable { Shape = Shape.Box, Color = Rgba.Hex(0xD9D4CC), Texture = SurfaceTexture.Pavement, TextureTiling = new Vector2(1, 3) });
            }
        }
    }

    private static readonly uint[] BuildingColors = { 0xF2C57C, 0xE98A6B, 0x7FB7BE, 0xC9B6E4, 0x9FD3A0, 0xF4E1C1, 0x8FA8F0, 0xF29CA3 };

    private static void BuildBuildings(World world, Rng rng)
    {
        for (int i = 0; i < 20; i++)
            foreach (int side in new[] { -1, 1 })
            {
                float w = rng.Range(6f, 9f), d = rng.Range(7f, 9.5f), h = rng.Range(10f, 34f);
                float s = i * TileLength + rng.Range(0f, 2f);
                var b = world.CreateObject("Building");
                b.Tag = "Building";
                // Half the building's own width is added, so its inner face stands at 7.5, the
                // pavement's outer edge, however wide it is.
                var foot = OnRoad(side * (RoadWidth / 2 + 3.5f + w / 2), s);
                // Buildings stand upright on a slope, so the base is sunk 4 below the foot point
                // to leave no gap on the downhill side. For a depth of 9.5 at 30 degrees the road
                // falls about 2.7 there.
                b.Transform.Position = foot + new Vector3(0, h / 2 - 4f, 0);
                b.Transform.LocalScale = new Vector3(w, h, d);
                // The texture repeats about once per 7 units, but at least once: a height of 34
                // gives 5 repeats, a height of 10 gives 1.
                b.Add(new Renderable
                {
                    Shape = Shape.Box,
                    Color = Rgba.Hex(BuildingColors[rng.Range(0, BuildingColors.Length)]),
                    Texture = SurfaceTexture.Windows,
                    TextureTiling = new Vector2(MathF.Max(1, MathF.Round(w / 7f)), MathF.Max(1, MathF.Round(h / 7f))),
                });
            }
    }

    private static void BuildCoins(World world)
    {
        for (int i = 0; i < 60; i++)
        {
            // Integer division gives runs of ten coins per lane: coins 20 to 29 lie in lane 2, and
            // coin 30 starts again in lane 0.
            float lane = Tuning.Lanes[i / 10 % 3];
            float s = 14 + i * 3.2f;
            var coin = world.CreateObject("Coin");
            coin.Tag = "Coin";
            coin.Transform.Position = OnRoad(lane, s, 0.9f);
            coin.Transform.LocalScale = new Vector3(0.9f, 0.14f, 0.9f);
            // The 90 stands the flat disc on its edge. The second angle grows by 17 a coin, so
            // neighbours are out of step, and stay so because they all spin at one speed.
            coin.Transform.Rotation = Euler.ToQuaternion(90, i * 17f, 0);
            coin.Add(new Renderable { Shape = Shape.Cylinder, Color = Rgba.Hex(0xFFC531), Emissive = 0.25f });
            coin.Add(new Spin { DegreesPerSecond = 180f });
        }
    }

    private static readonly uint[] CarColors = { 0xE8383D, 0x3D8BFF, 0xFFC93C, 0x5DD36B, 0xFF8A3D, 0xB36BFF };

    private static void BuildBoxes(World world, Rng rng)
    {
        for (int i = 0; i < 10; i++)
        {
            var car = world.CreateObject("Car");
            car.Tag = "Car";
            float lane = Tuning.Lanes[i % 3];
            // Speed depends on i % 3 just as the lane does, so cars in one lane move equally fast
            // and never catch each other up. Tumble sets the car's position and rotation from
            // these values each frame, so none is set here.
            car.Add(new Tumble { Lane = lane, Along = 30 + i * 14f, Speed = 9f + i % 3, Turn = 140f + 25f * (i % 4) });
            var body = car.AddChild("Body");
            body.Transform.LocalScale = new Vector3(1.8f, 0.9f, 3.6f);
            body.Add(new Renderable { Shape = Shape.Box, Color = Rgba.Hex(CarColors[i % CarColors.Length]) });
            // The body's top is at 0.45 and the cabin is 0.6 high, so a centre at 0.75 seats it
            // flush on the body.
            var cabin = car.AddChild("Cabin", new Vector3(0, 0.75f, -0.2f));
            cabin.Transform.LocalScale = new Vector3(1.5f, 0.6f, 1.8f);
            cabin.Add(new Renderable { Shape = Shape.Box, Color = Rgba.Hex(0xCFE8FF) });
            _ = rng;
        }
    }

    private static void BuildRunner(World world)
    {
        var runner = world.CreateObject("Runner");
        runner.Transform.Position = OnRoad(0, 14);
        // The runner stays upright in the world instead of leaning with the road.
        runner.Transform.Rotation = Quaternion.Identity;
        Part(runner, "Body", new Vector3(0, 1.35f, 0), new Vector3(0.7f, 0.8f, 0.4f), 0xFF7A3D);
        Part(runner, "Head", new Vector3(0, 2.05f, 0), new Vector3(0.5f, 0.5f, 0.5f), 0xFFC48C, Shape.Sphere);
        // RunCycle tells the limbs apart by index, so keep this order: arms first, then legs, left
        // before right.
        var limbs = new List<SceneObject>
        {
            Limb(runner, "ArmL", new Vector3(-0.48f, 1.7f, 0), 0xFF7A3D),
            Limb(runner, "ArmR", new Vector3(0.48f, 1.7f, 0), 0xFF7A3D),
            Limb(runner, "LegL", new Vector3(-0.2f, 0.95f, 0), 0x34407A),
            Limb(runner, "LegR", new Vector3(0.2f, 0.95f, 0), 0x34407A),
        };
        runner.Add(new RunCycle { Limbs = limbs });
    }

    private static void Part(SceneObject parent, string name, Vector3 at, Vector3 size, uint color, Shape shape = Shape.Box)
    {
        var o = parent.AddChild(name, at);
        o.Transform.LocalScale = size;
        o.Add(new Renderable { Shape = shape, Color = Rgba.Hex(color) });
    }

    private static SceneObject Limb(SceneObject parent, string name, Vector3 shoulder, uint color)
    {
        // The pivot sits at the joint; the box hangs below it.
        var joint = parent.AddChild(name, shoulder);
        // The drop of 0.4 is half the box's length of 0.8, which puts its top end at the joint;
        // change both together.
        var part = joint.AddChild("Part", new Vector3(0, -0.4f, 0));
        part.Transform.LocalScale = new Vector3(0.24f, 0.8f, 0.26f);
        part.Add(new Renderable { Shape = Shape.Box, Color = Rgba.Hex(color) });
        return joint;
    }

    private static void BuildParticles(World world)
    {
        // Dust starts half a unit behind the runner at 14. It rises slowly, grows and fades to
        // nothing. At 60 a second and 1.3 seconds at most, about 78 are alive, just under the
        // limit of 80.
        var dust = world.CreateObject("Dust");
        dust.Transform.Position = OnRoad(0, 13.5f, 0.1f);
        dust.Transform.Rotation = RoadRotation;
        dust.Add(new ParticleSystem
        {
            MaxParticles = 80,
            Burst = 0,
            Rate = 60,
            Loop = true,
            Duration = 1,
            LifetimeMin = 0.8f,
            LifetimeMax = 1.3f,
            SpeedMin = 0.5f,
            SpeedMax = 1.5f,
            Spread = 60,
            Radius = 0.4f,
            Gravity = new Vector3(0, 0.3f, 0),
            SizeStart = 0.35f,
            SizeEnd = 0.9f,
            ColorStart = Rgba.Hex(0xE8DCC8, 200),
            ColorEnd = Rgba.Hex(0xE8DCC8, 0),
        });
        var sparkle = world.CreateObject("Sparkle");
        sparkle.Transform.Position = OnRoad(0, 24, 1f);
        sparkle.Add(new ParticleSystem
        {
            MaxParticles = 70,
            Burst = 0,
            Rate = 50,
            Loop = true,
            Duration = 1,
            LifetimeMin = 0.6f,
            LifetimeMax = 1.2f,
            SpeedMin = 1,
            SpeedMax = 3,
            Spread = 80,
            Radius = 2.5f,
            Gravity = new Vector3(0, -1, 0),
            Glow = true,
            SizeStart = 0.3f,
            SizeEnd = 0.05f,
            ColorStart = Rgba.Hex(0xFFE58A),
            ColorEnd = Rgba.Hex(0xFF9A3D, 0),
        });
        // Unlike the other two, these cubes fall at normal gravity and keep some opacity to the
        // end of their life.
        var debris = world.CreateObject("Debris");
        debris.Transform.Position = OnRoad(2, 40, 0.5f);
        debris.Add(new ParticleSystem
        {
            MaxParticles = 50,
            Burst = 0,
            Rate = 40,
            Loop = true,
            Duration = 1,
            LifetimeMin = 0.8f,
            LifetimeMax = 1.4f,
            SpeedMin = 3,
            SpeedMax = 6,
            Spread = 35,
            Look = ParticleLook.Cube,
            Gravity = new Vector3(0, -9.81f, 0),
            SizeStart = 0.3f,
            SizeEnd = 0.15f,
            ColorStart = Rgba.Hex(0x8A8F9C),
            ColorEnd = Rgba.Hex(0x5A5F6B, 120),
        });
    }
}

/// <summary>Turns its object about the world's up axis.</summary>
public sealed class Spin : Behaviour
{
    public float DegreesPerSecond { get; set; } = 90f;

    /// <summary>
    /// The new turn is the left factor, so it is applied last, about the world's axis. The other
    /// way round, a coin would turn about its own axis and seem to stand still.
    /// </summary>
    protected override void OnFrame() =>
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, DegreesPerSecond * Clock.DeltaTime * MathF.PI / 180f) * Transform.Rotation;
}

/// <summary>A box that rolls down the road end over end and starts again at the top.</summary>
public sealed class Tumble : Behaviour
{
    public float Lane { get; set; }
    public float Along { get; set; }
    public float Speed { get; set; } = 10f;
    public float Turn { get; set; } = 160f;
    private float _angle;

    protected override void OnFrame()
    {
        Along -= Speed * Clock.DeltaTime;
        // Adding 150 rather than setting a fixed start keeps the distance between cars: 3.9
        // becomes 153.9. The limit of 4 is where the camera stands along the road.
        if (Along < 4) Along += 150;
        // The angle is left to grow. Wrapping it at 360 would make the second angle below, 0.3 of
        // it, jump by 108 degrees.
        _angle += Turn * Clock.DeltaTime;
        Transform.Position = SmokeScene.OnRoad(Lane, Along, 1.3f);
        // The road's rotation is on the left, so the tumble happens in the road's own frame and is
        // then tilted with it.
        Transform.Rotation = SmokeScene.RoadRotation * Euler.ToQuaternion(-_angle, _angle * 0.3f, 0);
    }
}

/// <summary>Swings the runner's arms and legs.</summary>
public sealed class RunCycle : Behaviour
{
    public List<SceneObject> Limbs { get; set; } = new();

    protected override void OnFrame()
    {
        // The pose follows from the clock alone, so no error builds up. At 9 radians a second one
        // full swing takes about 0.7 seconds.
        float t = (float)Clock.Time * 9f;
        for (int i = 0; i < Limbs.Count; i++)
        {
            // Gives 1, -1, -1, 1 for indices 0 to 3: the left arm swings with the right leg, and
            // the other pair goes the opposite way.
            float phase = (i % 2 == 0 ? 1 : -1) * (i < 2 ? 1 : -1);
            Limbs[i].Transform.LocalRotation = Euler.ToQuaternion(MathF.Sin(t) * 40f * phase, 0, 0);
        }
    }
}
