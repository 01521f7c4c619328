using System.Numerics;
using TumbleRun.Game.Roads;
using TumbleRun.Platform;
using TumbleRun.Platform.Hosting;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Game.Tests;

public class RoadStreamTests
{
    private static readonly Vector3 TileV = new(0.5f, 3, 10);
    private static readonly Vector3 UrbanV = new(0, 1, 4);

    /// <summary>A bare stream: one tile T at z0 = 7, one or two building kinds, a player that code moves.</summary>
    private static (GameHost host, RoadCreator rc, SceneObject player, SceneObject first) Stream(int buildingKinds = 2, bool cleanup = false)
    {
        RoadCreator? rc = null;
        SceneObject? player = null, first = null;
        var tile = new Template("tile", o => o.Tag = "Road");
        var kinds = Enumerable.Range(0, buildingKinds)
            .Select(i => new Template("building" + i, o => { if (cleanup) o.Add(new BuildingManager()); }))
            .ToList();
        var host = new GameHost(new WorldOptions
        {
            RethrowErrors = true,
            Random = new Rng(9),
            Scenes = new Action<World>[] { w =>
            {
                player = w.CreateObject("player");
                player.Tag = "Player";
                // Far behind, so the first frame after the start call recycles nothing.
                player.Transform.Position = new Vector3(0, 0, -1000);
                first = w.CreateObject("T");
                first.Transform.Position = new Vector3(0.5f, 2, 7);
                var creator = w.CreateObject("creator");
                creator.Tag = "RoadCreator";
                creator.Transform.Position = new Vector3(100, 100, 100);
                rc = creator.Add(new RoadCreator
                {
                    tileV = TileV, tileUrbanV = UrbanV, roadTemplate = tile, player = player,
                    roadTiles = new List<SceneObject> { first }, buildingTemplates = kinds,
                });
            } },
        });
        host.Start();
        host.Step();
        return (host, rc!, player!, first!);
    }

    [Fact]
    public void The_start_call_lays_six_tiles_behind_and_ten_ahead_and_seven_pairs_behind_and_ten_ahead()
    {
        var (host, rc, _, first) = Stream();
        using var _h = host;
        Assert.Equal(11, rc.roadTiles.Count);
        Assert.Same(first, rc.roadTiles[0]);
        for (int k = 1; k <= 10; k++)
            Assert.Equal(new Vector3(0.5f, 2 + k * 3, 7 + k * 10), rc.roadTiles[k].Transform.Position);
        var behind = host.World.Roots.Where(o => o.Name == "tile" && !rc.roadTiles.Contains(o))
            .Select(o => o.Transform.Position).OrderByDescending(p => p.Z).ToList();
        Assert.Equal(Enumerable.Range(1, 6).Select(k => new Vector3(0.5f, 2 - k * 3, 7 - k * 10)), behind);
        Assert.All(rc.roadTiles.Skip(1), t => Assert.Equal(new Vector3(330, 0, 0), t.Transform.EulerAngles.Rounded()));

        Assert.Equal(20, rc.buildingTiles.Count);
        for (int k = 1; k <= 10; k++)
        {
            var left = rc.buildingTiles[2 * k - 2].Transform.Position;
            var right = rc.buildingTiles[2 * k - 1].Transform.Position;
            Assert.Equal(new Vector3(-12, -14.29f + k, -19.24f + 4 * k), left, new Near());
            Assert.Equal(new Vector3(12, left.Y, left.Z), right);
        }
        var pairsBehind = host.World.Roots.Where(o => o.Name.StartsWith("building") && !rc.buildingTiles.Contains(o))
            .Select(o => o.Transform.Position.Z).Distinct().OrderByDescending(z => z).ToList();
        Assert.Equal(Enumerable.Range(0, 7).Select(k => -19.24f - 4 * k), pairsBehind, new NearF());
        Assert.Equal(7, rc.count);
    }

    [Fact]
    public void A_single_building_kind_stands_on_both_sides_turned_a_quarter_each_way()
    {
        var (host, rc, _, _) = Stream(buildingKinds: 1);
        using var _h = host;
        Assert.All(rc.buildingTiles, b => Assert.Equal("building0", b.Name));
        Assert.Equal(new Vector3(0, 90, 330), rc.buildingTiles[0].Transform.EulerAngles.Rounded());
        Assert.Equal(new Vector3(0, 270, 30), rc.buildingTiles[1].Transform.EulerAngles.Rounded());
    }

    [Fact]
    public void The_stream_recycles_at_most_one_tile_and_one_pair_a_frame_and_keeps_its_counts()
    {
        var (host, rc, player, first) = Stream(cleanup: true);
        using var _h = host;
        int objects = host.World.CountObjects();

        // Standing still nothing moves, and the first tile goes once the runner is two tiles past it.
        host.StepFrames(10);
        Assert.Same(first, rc.roadTiles[0]);
        player.Transform.Position = new Vector3(0, 0, 7 + 2 * 10);
        host.Step();
        Assert.Same(first, rc.roadTiles[0]); // exactly two tiles behind stays
        player.Transform.Position = new Vector3(0, 0, 7 + 2 * 10 + 0.5f);
        host.Step();
        Assert.False(first.Exists());
        Assert.Equal(11, rc.roadTiles.Count);

        // A jump of many tiles is caught up one tile and one pair per frame.
        var lastTile = rc.roadTiles[^1];
        var lastPair = rc.buildingTiles[^1];
        player.Transform.Position = new Vector3(0, 0, 120);
        host.Step();
        Assert.Same(lastTile, rc.roadTiles[^2]);
        Assert.Same(lastPair, rc.buildingTiles[^3]);

        // A long run: the counts never change, the tiles stay one step apart.
        for (int i = 0; i < 3000; i++)
        {
            player.Transform.Position += new Vector3(0, 0, 0.7f);
            host.Step();
            Assert.Equal(11, rc.roadTiles.Count);
            Assert.Equal(20, rc.buildingTiles.Count);
        }
        for (int k = 1; k < rc.roadTiles.Count; k++)
            Assert.Equal(TileV.Z, rc.roadTiles[k].Transform.Position.Z - rc.roadTiles[k - 1].Transform.Position.Z, 2);
        float zp = player.Transform.Position.Z;
        Assert.InRange(rc.roadTiles[0].Transform.Position.Z, zp - 2 * TileV.Z, zp - TileV.Z);
        // The buildings go by their own step, so the city reaches as far ahead as it was laid.
        for (int k = 2; k < rc.buildingTiles.Count; k += 2)
            Assert.Equal(UrbanV.Z, rc.buildingTiles[k].Transform.Position.Z - rc.buildingTiles[k - 2].Transform.Position.Z, 2);
        Assert.InRange(rc.buildingTiles[0].Transform.Position.Z, zp - 2 * UrbanV.Z, zp - UrbanV.Z);
        // Everything laid behind the start has been cleaned up by the buildings themselves, and the
        // world holds no more than it did at the start (the six old tiles behind stay, as designed).
        Assert.True(host.World.CountObjects() <= objects, $"{host.World.CountObjects()} objects, {objects} at the start");
        Assert.Equal(0, host.World.ErrorCount);
    }

    private sealed class Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        public int GetHashCode(Vector3 v) => 0;
    }

    private sealed class NearF : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-3f;
        public int GetHashCode(float v) => 0;
    }
}

internal static class VectorRounding
{
    public static Vector3 Rounded(this Vector3 v) => new(MathF.Round(v.X) % 360, MathF.Round(v.Y) % 360, MathF.Round(v.Z) % 360);
}
