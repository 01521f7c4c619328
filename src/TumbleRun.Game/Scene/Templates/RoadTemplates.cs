using System.Numerics;
using TumbleRun.Game.Roads;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.Physics;
using TumbleRun.Platform.Scene;
using static TumbleRun.Game.Scene.Templates.Shapes;

namespace TumbleRun.Game.Scene.Templates;

/// <summary>The road tile and the buildings that line it.</summary>
public static class RoadTemplates
{
    /// <summary>
    /// One stretch of road in its own axes: x across, y up from the road surface, z up the slope,
    /// <see cref="Tuning.TileLength"/> long. Asphalt with three lanes, pavements with kerbs, grass
    /// verges with a tree and a street lamp on each side. Tagged "Road"; its collider is what cars hit.
    /// Pooled: the road stream lays and drops one every few metres, and nothing on it changes.
    /// </summary>
    public static readonly Template RoadTile = new("RoadTile", BuildRoadTile) { Pooled = true };

    private static void BuildRoadTile(SceneObject root)
    {
        float len = Tuning.TileLength + 0.02f;
        float half = Tuning.RoadHalfWidth;
        float pw = Tuning.PavementWidth;
        root.Tag = "Road";
        root.Add(new BoxCollider { Size = new Vector3(2 * (half + pw), 1f, Tuning.TileLength), Center = new Vector3(0, -0.5f, 0) });

        // The pieces the next tile continues are open at their ends.
        Part(root, "Asphalt", Shape.OpenBox, new Vector3(0, -0.25f, 0), new Vector3(2 * half, 0.5f, len), Palette.Asphalt,
            SurfaceTexture.Road, new Vector2(1, 4));
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * (half + pw / 2);
            Part(root, side < 0 ? "PavementL" : "PavementR", Shape.OpenBox, new Vector3(x, -0.25f + Tuning.PavementHeight / 2, 0),
                new Vector3(pw, 0.5f + Tuning.PavementHeight, len), Palette.Pavement, SurfaceTexture.Pavement, new Vector2(2, 16));
            Part(root, side < 0 ? "KerbL" : "KerbR", Shape.OpenBox, new Vector3(side * (half + 0.08f), -0.2f + Tuning.PavementHeight / 2, 0),
                new Vector3(0.16f, 0.42f + Tuning.PavementHeight, len), Palette.Kerb);

            // A tree on the verge and a lamp at the pavement's edge, a quarter tile apart.
            float verge = side * (half + pw + 1.6f);
            Part(root, "Trunk", Shape.Cylinder, new Vector3(verge, 0.9f, -len * 0.25f), new Vector3(0.28f, 1.8f, 0.28f), Palette.Trunk);
            Part(root, "Crown", Shape.Sphere, new Vector3(verge, 2.4f, -len * 0.25f), new Vector3(2.2f, 2.0f, 2.2f), Palette.Tree);
            float lampX = side * (half + pw - 0.35f);
            Part(root, "Lamp", Shape.Cylinder, new Vector3(lampX, 2.2f, len * 0.25f), new Vector3(0.12f, 4.4f, 0.12f), Palette.LampPost);
            Part(root, "LampHead", Shape.Box, new Vector3(lampX - side * 0.45f, 4.35f, len * 0.25f), new Vector3(1.0f, 0.16f, 0.32f), Palette.LampPost);
            Part(root, "LampLight", Shape.Box, new Vector3(lampX - side * 0.7f, 4.24f, len * 0.25f), new Vector3(0.42f, 0.08f, 0.26f),
                Palette.LampGlow, emissive: 1f);
        }
        Part(root, "Ground", Shape.OpenBox, new Vector3(0, -0.6f, 0), new Vector3(70, 0.4f, len), Palette.Ground);
    }

    /// <summary>The building kinds: width along the road, height, facade colour, extras.</summary>
    private sealed record Kind(string Name, float Width, float Height, int Colour, Extra Extra);

    private enum Extra { Antenna, WaterTank, Awning, Setback, PitchedRoof, RoofGarden }

    private static readonly Kind[] Kinds =
    {
        new("Tower", 9.0f, 25f, 1, Extra.Antenna),
        new("Block", 10.4f, 16f, 0, Extra.WaterTank),
        new("Shop", 10.0f, 9f, 2, Extra.Awning),
        new("Twin", 9.6f, 17f, 3, Extra.Setback),
        new("Office", 10.2f, 21f, 6, Extra.RoofGarden),
        new("House", 9.2f, 11f, 4, Extra.PitchedRoof),
        new("Corner", 10.6f, 19f, 5, Extra.Awning),
        new("Loft", 9.4f, 14f, 7, Extra.WaterTank),
    };

    /// <summary>
    /// The building templates. Each is built in its own axes with its street front facing +z and
    /// its width along x; the road stream turns it a quarter turn and tilts it onto the slope. The
    /// origin lies <see cref="Tuning.BuildingSink"/> below the road plane, so the body starts there
    /// and its ground floor meets the verge. Each removes itself once well behind the runner; pooled
    /// like the road tiles.
    /// </summary>
    public static readonly IReadOnlyList<Template> Buildings = Kinds.Select(k => new Template(k.Name, o => BuildBuilding(o, k)) { Pooled = true }).ToArray();

    private static void BuildBuilding(SceneObject root, Kind kind)
    {
        const float depth = 6f;
        float baseY = Tuning.BuildingSink - 0.7f;
        float w = kind.Width, h = kind.Height;
        var facade = Palette.Facades[kind.Colour % Palette.Facades.Length];
        root.Add(new BuildingManager());

        var body = Box(root, "Body", new Vector3(0, baseY + h / 2, 0), new Vector3(w, h, depth), facade,
            SurfaceTexture.Windows, new Vector2(MathF.Round(w / 2.6f), MathF.Round(h / 3.2f)));
        Box(root, "Plinth", new Vector3(0, baseY + 1.0f, 0.05f), new Vector3(w + 0.1f, 2.0f, depth + 0.1f), facade.Shade(-0.25f));
        Box(root, "Roof", new Vector3(0, baseY + h + 0.25f, 0), new Vector3(w + 0.4f, 0.5f, depth + 0.4f), Palette.Roof);
        float top = baseY + h + 0.5f;
        switch (kind.Extra)
        {
            case Extra.Antenna:
                Part(root, "Mast", Shape.Cylinder, new Vector3(1.5f, top + 2.5f, -0.5f), new Vector3(0.15f, 5f, 0.15f), Palette.LampPost);
                Part(root, "Beacon", Shape.Sphere, new Vector3(1.5f, top + 5.1f, -0.5f), new Vector3(0.4f, 0.4f, 0.4f), Palette.Bad, emissive: 1f);
                Box(root, "Plant", new Vector3(-1.8f, top + 0.7f, -0.8f), new Vector3(2.4f, 1.4f, 2f), Palette.Kerb.Shade(-0.2f));
                break;
            case Extra.WaterTank:
                Part(root, "Tank", Shape.Cylinder, new Vector3(-2f, top + 1.6f, -0.6f), new Vector3(2.2f, 2.4f, 2.2f), Palette.Trunk.Shade(0.1f));
                Part(root, "TankCap", Shape.Cone, new Vector3(-2f, top + 3.2f, -0.6f), new Vector3(2.4f, 0.9f, 2.4f), Palette.Trunk.Shade(-0.2f));
                for (int i = -1; i <= 1; i += 2)
                    Part(root, "Leg", Shape.Cylinder, new Vector3(-2f + i * 0.7f, top + 0.2f, -0.6f), new Vector3(0.12f, 0.4f, 0.12f), Palette.LampPost);
                break;
            case Extra.Awning:
                Box(root, "Awning", new Vector3(0, baseY + 3.4f, depth / 2 + 0.7f), new Vector3(w - 1f, 0.2f, 1.5f), Palette.Awning1,
                    SurfaceTexture.Stripes, new Vector2(6, 1));
                Part(root, "Sign", Shape.Box, new Vector3(0, baseY + 4.6f, depth / 2 + 0.08f), new Vector3(w * 0.6f, 1.0f, 0.16f), Palette.Accent, emissive: 0.35f);
                break;
            case Extra.Setback:
                Box(root, "Upper", new Vector3(0, top + 2.5f, -0.6f), new Vector3(w * 0.6f, 5f, depth * 0.6f), facade.Shade(0.12f),
                    SurfaceTexture.Windows, new Vector2(2, 2));
                Box(root, "UpperRoof", new Vector3(0, top + 5.15f, -0.6f), new Vector3(w * 0.6f + 0.3f, 0.3f, depth * 0.6f + 0.3f), Palette.Roof);
                break;
            case Extra.PitchedRoof:
                Box(root, "RoofL", new Vector3(0, top + 1.2f, -1.3f), new Vector3(w + 0.4f, 0.35f, 3.8f), Palette.Awning1.Shade(-0.2f))
                    .Transform.LocalEulerAngles = new Vector3(-35, 0, 0);
                Box(root, "RoofR", new Vector3(0, top + 1.2f, 1.3f), new Vector3(w + 0.4f, 0.35f, 3.8f), Palette.Awning1.Shade(-0.2f))
                    .Transform.LocalEulerAngles = new Vector3(35, 0, 0);
                Part(root, "Chimney", Shape.Box, new Vector3(2.5f, top + 2f, -1f), new Vector3(0.7f, 1.8f, 0.7f), Palette.Awning1.Shade(-0.4f));
                break;
            case Extra.RoofGarden:
                for (int i = -1; i <= 1; i++)
                    Part(root, "Bush", Shape.Sphere, new Vector3(i * 2.8f, top + 0.6f, -1.2f), new Vector3(1.6f, 1.2f, 1.6f), Palette.Tree);
                Box(root, "Rail", new Vector3(0, top + 0.5f, depth / 2), new Vector3(w, 1f, 0.1f), Palette.Kerb);
                break;
        }
        _ = body;
    }
}
