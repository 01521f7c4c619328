/*
 * Builds the coin and boost pickups as pooled templates, each holding a function that fills an
 * empty scene object with collider, behaviours and visible parts. The fixed root carries the
 * trigger and behaviours, while a child with a Spinner carries the moving parts. Boosts come from
 * one table: each row yields a burst template and a pickup template that refers to that burst by
 * index, and its icon method draws the picture inside the bubble. Static fields initialise from
 * top to bottom and some build functions read fields declared below them, so nothing may be built
 * before initialisation ends.
 */
using System.Numerics;
using TumbleRun.Game.Roads;
using TumbleRun.Platform.Effects;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.Physics;
using TumbleRun.Platform.Scene;
using static TumbleRun.Game.Scene.Templates.Shapes;

namespace TumbleRun.Game.Scene.Templates;

/// <summary>
/// What lies on the road: the spinning gold coin and the six boost pickups, each a glowing bubble
/// over a halo with its own icon and colour. Both are laid tilted onto the slope, so their own y
/// is the road's normal; a trigger sphere at the runner's waist takes the runner's touch.
/// </summary>
public static class LootTemplates
{
    /// <summary>Height of the coin's centre above the road.</summary>
    public const float CoinHeight = 0.85f;

    private static readonly Rgba Gold = Palette.CoinGold;
    /// <summary>
    /// Lighter than the coin's face: it colours the raised mark, and the sparkle starts in it
    /// before fading out through the plain gold.
    /// </summary>
    private static readonly Rgba GoldFace = Rgba.Hex(0xFFE07A);

    /// <summary>
    /// CoinSparkle is declared further down and is still null while this field initialises. The
    /// lambda reads it only when it runs, which is why the reference works.
    /// </summary>
    public static readonly Template Coin = new("Coin", root =>
    {
        // Sits on the root rather than on the spinning child, so the touch area stays put. Along
        // the road's normal it reaches from 0.23 to 1.47 (0.85 ± 0.62).
        root.Add(new SphereCollider { Radius = 0.62f, Center = new Vector3(0, CoinHeight, 0), IsTrigger = true });
        root.Add(new CoinManager());
        root.Add(new PowerUp { pickupEffect = CoinSparkle });
        var spin = root.AddChild("Spin", new Vector3(0, CoinHeight, 0));
        spin.Add(new Spinner { degreesPerSecond = 200f });
        AddCoinDisc(spin, Vector3.Zero, 1f);
    })
    { Pooled = true };

    /// <summary>A gold disc standing on edge, with a raised lighter face and a darker rim.</summary>
    private static void AddCoinDisc(SceneObject parent, Vector3 at, float size)
    {
        // A cylinder's axis is its y; a quarter turn about x lays it along z, so the y sizes below
        // become thickness. The box is not turned and gives its depth in z. Depths of 0.1, 0.14
        // and 0.17 make each layer stand proud of the last on both sides, so no two surfaces
        // coincide.
        var upright = new Vector3(90, 0, 0);
        Part(parent, "Rim", Shape.Cylinder, at, new Vector3(0.78f, 0.1f, 0.78f) * size, Palette.AccentDark, euler: upright, emissive: 0.15f);
        Part(parent, "Face", Shape.Cylinder, at, new Vector3(0.6f, 0.14f, 0.6f) * size, Gold, euler: upright, emissive: 0.3f);
        Part(parent, "Mark", Shape.Box, at, new Vector3(0.12f, 0.38f, 0.17f) * size, GoldFace, emissive: 0.45f);
    }

    /// <summary>A quick gold twinkle where a coin was taken.</summary>
    public static readonly Template CoinSparkle = new("CoinSparkle", o => o.Add(new ParticleSystem
    {
        MaxParticles = 10,
        Burst = 10,
        Spread = 180,
        SpeedMin = 1.5f,
        SpeedMax = 3.5f,
        Drag = 2f,
        Gravity = Vector3.Zero,
        LifetimeMin = 0.25f,
        LifetimeMax = 0.4f,
        SizeStart = 0.22f,
        SizeEnd = 0f,
        Radius = 0.2f,
        ColorStart = GoldFace,
        ColorEnd = Gold.WithAlpha(0),
        Glow = true,
        DestroyWhenDone = true,
    }))
    { Pooled = true };

    private static Template Burst(string name, Rgba colour) => new(name, o => o.Add(new ParticleSystem
    {
        MaxParticles = 28,
        Burst = 28,
        Spread = 180,
        SpeedMin = 2.5f,
        SpeedMax = 6f,
        Drag = 1.6f,
        Gravity = new Vector3(0, 1f, 0),
        LifetimeMin = 0.35f,
        LifetimeMax = 0.7f,
        SizeStart = 0.45f,
        SizeEnd = 0f,
        Radius = 0.5f,
        ColorStart = colour.Shade(0.35f),
        ColorEnd = colour.WithAlpha(0),
        Glow = true,
        DestroyWhenDone = true,
    }))
    { Pooled = true };

    /// <summary>
    /// Name also prefixes the burst's name, as in "SlowMoPickupBurst". Icon is called for each
    /// pickup built and adds its parts around the origin of the object it is given.
    /// </summary>
    private sealed record Kind(string Name, Boost.boost B, Rgba Colour, Action<SceneObject> Icon);

    /// <summary>
    /// Row order is a contract: Pickups follows the boost enum, and the burst is matched by the
    /// same index. Keep this field above Bursts and Pickups, whose initialisers enumerate it at
    /// once and would throw on null.
    /// </summary>
    private static readonly Kind[] Kinds =
    {
        new("SlowMoPickup", Boost.boost.slowMo, Palette.SlowMo, Hourglass),
        new("ClearMapPickup", Boost.boost.clearMap, Rgba.Hex(0xFF8A1F), Bomb),
        new("FreeSpinPickup", Boost.boost.freeSpin, Palette.Good, Wheel),
        new("GiantPickup", Boost.boost.gigaMocarz, Palette.Giant, UpArrow),
        new("DoubleCoinsPickup", Boost.boost.goldRain, Palette.DoubleCoins, CoinPair),
        new("MagnetPickup", Boost.boost.magnet, Palette.Magnet, Magnet),
    };

    /// <summary>The burst of each pickup, in the order of <see cref="Kinds"/>: one template each,
    /// so their pools fill.</summary>
    private static readonly Template[] Bursts = Kinds.Select(k => Burst(k.Name + "Burst", k.Colour)).ToArray();

    /// <summary>The bursts the pickups leave, in the order of <see cref="Pickups"/>.</summary>
    public static IReadOnlyList<Template> PickupBursts => Bursts;

    /// <summary>The six pickups, in the order of <see cref="Boost.boost"/>. Pooled, like the coins.</summary>
    public static readonly Template[] Pickups = Kinds.Select((k, i) => new Template(k.Name, o => BuildPickup(o, k, Bursts[i])) { Pooled = true }).ToArray();

    private static void BuildPickup(SceneObject root, Kind k, Template burst)
    {
        // Shared by the trigger and the floating child so that they stay centred on each other.
        // The trigger spans 0.35 to 2.15 above the road and is slightly wider than the bubble (1.8
        // against 1.7).
        const float height = 1.25f;
        root.Add(new SphereCollider { Radius = 0.9f, Center = new Vector3(0, height, 0), IsTrigger = true });
        root.Add(new Boost { b = k.B });
        root.Add(new PowerUp { pickupEffect = burst });
        // Passed pickups go once a road tile behind, like the buildings.
        root.Add(new BuildingManager());

        // Belongs to the root, so it stays on the road while the bubble bobs. Centred at 0.03 and
        // 0.02 thick, it clears the surface by 0.02 and does not flicker against it.
        var halo = Part(root, "Halo", Shape.Cylinder, new Vector3(0, 0.03f, 0), new Vector3(1.9f, 0.02f, 1.9f), k.Colour.WithAlpha(0.4f), emissive: 1f);
        halo.GetComponent<Renderable>()!.NoFog = true;
        var lift = root.AddChild("Float", new Vector3(0, height, 0));
        lift.Add(new Spinner { degreesPerSecond = 200f, swing = 30f, bob = 0.18f, bobRate = 1.1f });
        var bubble = Part(lift, "Bubble", Shape.Sphere, Vector3.Zero, new Vector3(1.7f), k.Colour.WithAlpha(0.33f), emissive: 0.7f);
        bubble.GetComponent<Renderable>()!.NoFog = true;
        var icon = lift.AddChild("Icon");
        // At this scale an icon part must stay within 0.68 of the origin to remain inside the
        // bubble (0.85 / 1.25).
        icon.Transform.LocalScale = new Vector3(1.25f);
        k.Icon(icon);
    }

    private static readonly Rgba IconWhite = Rgba.Hex(0xFFFFFF);

    private static void Hourglass(SceneObject o)
    {
        var sand = Rgba.Hex(0xBDEBFF);
        // Turned over so its tip points down. Both cones are 0.4 tall and centred 0.2 from the
        // origin, so the tips meet there.
        Part(o, "Top", Shape.Cone, new Vector3(0, 0.2f, 0), new Vector3(0.62f, 0.4f, 0.62f), sand, euler: new Vector3(180, 0, 0), emissive: 0.5f);
        Part(o, "Bottom", Shape.Cone, new Vector3(0, -0.2f, 0), new Vector3(0.62f, 0.4f, 0.62f), sand, emissive: 0.5f);
        Part(o, "CapTop", Shape.Cylinder, new Vector3(0, 0.43f, 0), new Vector3(0.74f, 0.07f, 0.74f), Palette.SlowMo.Shade(-0.35f));
        Part(o, "CapBottom", Shape.Cylinder, new Vector3(0, -0.43f, 0), new Vector3(0.74f, 0.07f, 0.74f), Palette.SlowMo.Shade(-0.35f));
    }

    private static void Bomb(SceneObject o)
    {
        Part(o, "Shell", Shape.Sphere, new Vector3(0, -0.06f, 0), new Vector3(0.68f), Rgba.Hex(0x2B2D35));
        Part(o, "Neck", Shape.Cylinder, new Vector3(0, 0.3f, 0), new Vector3(0.22f, 0.12f, 0.22f), Rgba.Hex(0x50535E));
        // Leaning −25° about z carries the upper end to about (0.10, 0.51), where the spark sits.
        Part(o, "Fuse", Shape.Cylinder, new Vector3(0.06f, 0.42f, 0), new Vector3(0.05f, 0.2f, 0.05f), Rgba.Hex(0xC9A26B), euler: new Vector3(0, 0, -25));
        Part(o, "Spark", Shape.Sphere, new Vector3(0.12f, 0.53f, 0), new Vector3(0.16f), Rgba.Hex(0xFFE066), emissive: 1f);
    }

    private static void Wheel(SceneObject o)
    {
        var upright = new Vector3(90, 0, 0);
        Part(o, "Rim", Shape.Cylinder, Vector3.Zero, new Vector3(0.86f, 0.1f, 0.86f), IconWhite, euler: upright, emissive: 0.3f);
        Rgba[] segments = { Palette.Bad, Palette.Accent, Palette.GemBlue, Palette.PowerPurple };
        // Each bar runs through the centre, so four at 0°, 45°, 90° and 135° make eight spokes,
        // with each colour on two opposite ends. The count must match the colour array.
        for (int i = 0; i < 4; i++)
            Part(o, "Segment", Shape.Box, new Vector3(0, 0, 0), new Vector3(0.12f, 0.72f, 0.14f), segments[i],
                euler: new Vector3(0, 0, i * 45), emissive: 0.35f);
        Part(o, "Hub", Shape.Cylinder, Vector3.Zero, new Vector3(0.2f, 0.18f, 0.2f), IconWhite, euler: upright, emissive: 0.4f);
        Part(o, "Pointer", Shape.Cone, new Vector3(0, 0.52f, 0), new Vector3(0.2f, 0.2f, 0.2f), Palette.Bad, euler: new Vector3(180, 0, 0));
    }

    private static void UpArrow(SceneObject o)
    {
        Part(o, "Shaft", Shape.Box, new Vector3(0, -0.16f, 0), new Vector3(0.26f, 0.5f, 0.2f), IconWhite, emissive: 0.35f);
        // Flattened in z to suit the shaft; its base at 0.07 overlaps the shaft's top at 0.09,
        // leaving no gap.
        Part(o, "Head", Shape.Cone, new Vector3(0, 0.26f, 0), new Vector3(0.66f, 0.38f, 0.3f), IconWhite, emissive: 0.35f);
    }

    private static void CoinPair(SceneObject o)
    {
        // The opposite z offsets keep the overlapping discs' faces 0.1 apart, so one coin reads
        // clearly in front of the other.
        AddCoinDisc(o, new Vector3(-0.16f, 0.1f, 0.05f), 0.75f);
        AddCoinDisc(o, new Vector3(0.16f, -0.1f, -0.05f), 0.75f);
    }

    private static void Magnet(SceneObject o)
    {
        var red = Rgba.Hex(0xE63946);
        Part(o, "Bar", Shape.Box, new Vector3(0, -0.28f, 0), new Vector3(0.68f, 0.2f, 0.22f), red, emissive: 0.2f);
        for (int side = -1; side <= 1; side += 2)
        {
            // The outer edge (0.24 + 0.1) lines up with the bar's half width of 0.34, and the ends
            // run slightly into the bar and tip to close the U.
            Part(o, "Arm", Shape.Box, new Vector3(side * 0.24f, 0, 0), new Vector3(0.2f, 0.5f, 0.22f), red, emissive: 0.2f);
            Part(o, "Tip", Shape.Box, new Vector3(side * 0.24f, 0.3f, 0), new Vector3(0.2f, 0.14f, 0.22f), Rgba.Hex(0xE8ECF2), emissive: 0.4f);
        }
    }
}
