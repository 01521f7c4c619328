using System.Numerics;
using TumbleRun.Game.Scene;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Game.Roads;

/// <summary>
/// The endless road: keeps a fixed number of road tiles and building pairs ahead of the runner,
/// laying one more at the far end whenever the oldest has fallen two steps behind.
/// </summary>
public sealed class RoadCreator : Behaviour
{
    // The road's numbers live in the tuning; these names stay for the code that reads them here.
    public static readonly Vector2 BuildingBase = Tuning.BuildingBase;
    public static readonly Vector3 TileEuler = Tuning.TileEuler;
    public static readonly Vector3 LeftBuildingEuler = Tuning.LeftBuildingEuler;
    public static readonly Vector3 RightBuildingEuler = Tuning.RightBuildingEuler;

    public Vector3 tileV;
    public Vector3 tileUrbanV;
    public Template? roadTemplate;
    public List<SceneObject> roadTiles = new();
    public SceneObject? player;
    public List<Template> buildingTemplates = new();
    public List<SceneObject> buildingTiles = new();
    public int count;
    /// <summary>Buildings of each kind built while the scene loads, so laying the road during a
    /// run takes them from their pools. The road holds 36 at once (14 at the start, 22 in the
    /// stream), 4.5 of a kind on average, drawn at random: 9 ran out in some runs (11 offices at
    /// once; a kind passes 9 at about one moment in a hundred), 12 at about one in four thousand.</summary>
    public int prefill = 12;

    /// <summary>Road tiles built while the scene loads: the stretch laid at the start (18) and
    /// two more, as a new tile is laid before the oldest goes to the pool.</summary>
    public int tilesPrefill = 20;

    protected override void OnCreate()
    {
        foreach (var template in buildingTemplates)
            if (template.Pooled) World.Prefill(template, prefill);
        if (roadTemplate is { Pooled: true }) World.Prefill(roadTemplate, tilesPrefill);
    }

    protected override void OnStart()
    {
        for (int i = 0; i < 7; i++) CreateStart();
        for (int i = 0; i < 10; i++)
        {
            Create();
            CreateUrban();
        }
    }

    /// <summary>Whether <paramref name="position"/> is strictly more than <paramref name="tiles"/>
    /// road tiles behind <paramref name="runner"/>: what the road, and everything on it, goes by
    /// when it clears away what the runner has left behind.</summary>
    public bool FarBehind(Vector3 position, Vector3 runner, int tiles) => position.Z < runner.Z - tiles * tileV.Z;

    protected override void OnFrame()
    {
        if (player == null) return;
        float zp = player.Transform.Position.Z;
        if (FarBehind(roadTiles[0].Transform.Position, player.Transform.Position, 2))
        {
            Create();
            var oldest = roadTiles[0];
            roadTiles.RemoveAt(0);
            Destroy(oldest);
        }
        if (buildingTiles.Count >= 2 && buildingTiles[0].Transform.Position.Z < zp - 2 * tileUrbanV.Z)
        {
            CreateUrban();
            var left = buildingTiles[0];
            var right = buildingTiles[1];
            buildingTiles.RemoveRange(0, 2);
            Destroy(left);
            Destroy(right);
        }
    }

    /// <summary>Lays one road tile and one building pair behind the start.</summary>
    public void CreateStart()
    {
        var first = roadTiles[0].Transform.Position;
        if (count != 0)
        {
            var tile = Lay(roadTemplate!, TileEuler);
            tile.Transform.Position = new Vector3(tileV.X, first.Y - count * tileV.Y, first.Z - count * tileV.Z);
        }
        var (left, right) = LayPair();
        var b = buildingTiles.Count == 0 ? BuildingBase : YZ(buildingTiles[0]);
        float y = b.X - count * tileUrbanV.Y, z = b.Y - count * tileUrbanV.Z;
        left.Transform.Position = new Vector3(-12, y, z);
        right.Transform.Position = new Vector3(12, y, z);
        count++;
    }

    /// <summary>Lays one road tile at the far end of the road.</summary>
    public void Create()
    {
        var tile = Lay(roadTemplate!, TileEuler);
        var last = roadTiles[^1].Transform.Position;
        tile.Transform.Position = new Vector3(tileV.X, last.Y + tileV.Y, last.Z + tileV.Z);
        roadTiles.Add(tile);
    }

    /// <summary>Lays one building pair at the far end.</summary>
    public void CreateUrban()
    {
        var (left, right) = LayPair();
        var b = buildingTiles.Count == 0 ? BuildingBase : YZ(buildingTiles[^1]);
        float y = b.X + tileUrbanV.Y, z = b.Y + tileUrbanV.Z;
        left.Transform.Position = new Vector3(-12, y, z);
        right.Transform.Position = new Vector3(12, y, z);
        buildingTiles.Add(left);
        buildingTiles.Add(right);
    }

    private (SceneObject left, SceneObject right) LayPair()
    {
        // Drawn independently, the left one first.
        var left = Lay(buildingTemplates[Random.Range(0, buildingTemplates.Count)], LeftBuildingEuler);
        var right = Lay(buildingTemplates[Random.Range(0, buildingTemplates.Count)], RightBuildingEuler);
        return (left, right);
    }

    /// <summary>A clone made at the creator's own place with no rotation, then turned.</summary>
    private SceneObject Lay(Template template, Vector3 euler)
    {
        var clone = Clone(template, Transform.Position, Quaternion.Identity);
        clone.Transform.EulerAngles = euler;
        return clone;
    }

    private static Vector2 YZ(SceneObject o)
    {
        var p = o.Transform.Position;
        return new Vector2(p.Y, p.Z);
    }
}
