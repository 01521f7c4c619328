using System.Numerics;
using TumbleRun.Game.Core;
using TumbleRun.Game.Roads;
using TumbleRun.Game.Scene.Templates;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.Physics;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Game.Scene;

/// <summary>The city around the run: the light and the sky, the road that streams under the
/// runner with its buildings, motes in the air, and a ball in a planter by the start line.</summary>
public static class RoadBuilder
{
    public static void Build(World world, SceneRefs refs)
    {
        var player = refs.Player;

        // The road: the first tile lies under the runner's feet.
        var roadObj = world.CreateObject("RoadCreator");
        roadObj.Tag = "RoadCreator";
        var firstTile = world.Clone(RoadTemplates.RoadTile, Vector3.Zero, Quaternion.Identity);
        firstTile.Transform.EulerAngles = RoadCreator.TileEuler;
        refs.Road = roadObj.Add(new RoadCreator
        {
            tileV = Tuning.TileV,
            tileUrbanV = Tuning.TileUrbanV,
            roadTemplate = RoadTemplates.RoadTile,
            roadTiles = new List<SceneObject> { firstTile },
            player = player,
            buildingTemplates = RoadTemplates.Buildings.ToList(),
        });

        // Motes in the air ahead of the runner.
        var motes = world.CreateObject("AirMotes");
        motes.Transform.Position = new Vector3(0, 4, 14);
        EffectTemplates.AddAirMotes(motes);
        motes.Add(new ParticleManager { player = player, v = new Vector3(0, 4, 14) });

        // A ball in a planter by the start line that the arrow keys spin.
        BuildBallPlanter(world);
    }

    /// <summary>A low sun from behind the camera's right shoulder, and fog into the sky's colour.</summary>
    public static void Light(World world)
    {
        world.Graphics.Lighting = new Lighting
        {
            Direction = Vector3.Normalize(new Vector3(0.35f, -0.6f, 0.72f)),
            LightColor = Rgba.Hex(0xFFF1DC),
            Ambient = Rgba.Hex(0x9099BA),
            FogColor = Rgba.Hex(0xCFE6F5),
            FogStart = 70f,
            FogEnd = 175f,
            SkyTop = Rgba.Hex(0x4F9FE0),
            SkyBottom = Rgba.Hex(0xCFE6F5),
        };
    }

    private static void BuildBallPlanter(World world)
    {
        var planter = world.CreateObject("Planter");
        planter.Transform.EulerAngles = RoadCreator.TileEuler;
        planter.Transform.Position = Vector3.Transform(new Vector3(-4.4f, 0.2f, 6f), Platform.Scene.Euler.ToQuaternion(RoadCreator.TileEuler));
        var ps = new Vector3(1.6f, 0.5f, 1.6f);
        planter.Add(new Renderable { Shape = Shape.Box, Color = Palette.Trunk.Shade(0.15f) });
        planter.Transform.LocalScale = ps;
        planter.Add(new BoxCollider { Size = Vector3.One });
        var ball = world.CreateObject("Ball");
        ball.Transform.Position = planter.Transform.Position + planter.Transform.Up * 0.85f;
        ball.Transform.LocalScale = new Vector3(0.9f, 0.9f, 0.9f);
        ball.Add(new Renderable { Shape = Shape.Sphere, Color = Palette.Bad, Texture = SurfaceTexture.Stripes, TextureTiling = new Vector2(3, 1) });
        ball.Add(new SphereCollider { Radius = 0.5f });
        ball.Add(new RigidBody { Mass = 0.4f, UseGravity = false, LinearDamping = 2f, AngularDamping = 0.8f });
        ball.Add(new PlayerController { Speed = 40f });
    }
}
