using System.Numerics;
using TumbleRun.Game.Core;
using TumbleRun.Game.Roads;
using TumbleRun.Game.Scene.Templates;
using TumbleRun.Game.Scene.Ui;
using TumbleRun.Platform.Animation;
using TumbleRun.Platform.Effects;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.Physics;
using TumbleRun.Platform.Scene;
using static TumbleRun.Game.Scene.Ui.Anim;

namespace TumbleRun.Game.Scene;

/// <summary>What the scene builder made, for tests and tools.</summary>
public sealed class SceneRefs
{
    public SceneObject Player = null!;
    public GameHandler Game = null!;
    public Player Runner = null!;
    public CameraManager Camera = null!;
    public RoadCreator Road = null!;
    public SceneLoader Loader = null!;
    public MenuRefs Menus = null!;
    public Progression.MissionHandler Missions = null!;
    public Spawner Spawner = null!;
    public CoinCreator Coins = null!;
}

/// <summary>The one scene of the game: the city, the runner, the camera and the menus.</summary>
public static class GameScene
{
    /// <summary>The camera's pose in the menus: the run's view with the runner at the start.</summary>
    public static readonly Vector3 MenuCameraPosition = new(0, 0.7f, -17f);

    /// <summary>The character view: in front of the runner, looking back down at it.</summary>
    public static readonly Vector3 CharacterCameraPosition = new(0, 3.2f, 4.6f);
    public static readonly Vector3 CharacterCameraEuler = new(26, 180, 0);

    public static SceneRefs Build(World world)
    {
        var refs = new SceneRefs();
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

        var menus = MenuUi.Build(world);
        refs.Menus = menus;
        refs.Missions = MissionsScreen.Build(world, menus);

        // The runner.
        var player = world.CreateObject("Player");
        player.Tag = "Player";
        player.Transform.LocalEulerAngles = RoadCreator.TileEuler;
        player.Add(new CapsuleCollider { Radius = 0.35f, Height = 1.8f, Center = new Vector3(0, 0.9f, 0) });
        player.Add(new RigidBody { IsKinematic = true, UseGravity = false });
        var model = world.Clone(RunnerModel.Make(RunnerModel.Default), player);
        var footPrint = player.AddChild("FootPrint", new Vector3(0, 0.03f, 0));
        refs.Player = player;

        // The camera.
        var camObj = world.CreateObject("Camera");
        camObj.Transform.Position = MenuCameraPosition;
        camObj.Transform.LocalEulerAngles = Tuning.RunCameraEuler;
        var camera = camObj.Add(new Camera { FieldOfView = Tuning.CameraFov, Near = 0.3f, Far = 320f, Background = Rgba.Hex(0xCFE6F5) });
        var camAnimator = camObj.Add(new Animator { DefaultState = "Menu" });
        var runEuler = Tuning.RunCameraEuler;
        camAnimator.AddState(Clip("Menu", 1f,
            new Track("", TrackProperty.LocalPosition, K(0, MenuCameraPosition.X, MenuCameraPosition.Y, MenuCameraPosition.Z)),
            new Track("", TrackProperty.LocalRotation, K(0, runEuler.X, runEuler.Y, runEuler.Z))));
        camAnimator.AddState(CameraMove("CameraToCharacter", MenuCameraPosition, runEuler, CharacterCameraPosition, CharacterCameraEuler));
        camAnimator.AddState(CameraMove("CameraToPlay", CharacterCameraPosition, CharacterCameraEuler, MenuCameraPosition, runEuler));

        // The traffic spawner waits, inactive, until a run starts.
        var spawner = world.CreateObject("Spawner");
        spawner.SetActive(false);

        var gh = player.Add(new GameHandler
        {
            playerCharacter = model,
            mainMenu = menus.MainMenu,
            topPanel = menus.TopPanel,
            topRightPanel = menus.TopRightPanel,
            cam = camera,
            carHitParticles = EffectTemplates.CarHits,
            footPrintParticle = EffectTemplates.Footprint,
            carBoomParticle = EffectTemplates.Explosion,
            spawner = spawner,
            tapToPlayButton = menus.TapToPlay,
            coinsText = menus.Coins,
            gemsText = menus.Gems,
            powerText = menus.Power,
            usernameText = menus.Username,
            content = menus.BoostRow,
            boostTemplates = BoostRings.Templates,
            rp = menus.FlyOut,
            missions = refs.Missions,
        });
        var runner = player.Add(new Player
        {
            speed = Tuning.RunnerSpeed,
            screenCamera = camera,
            footPrint = footPrint,
            timeToNextStep = Tuning.FootstepInterval,
            Enabled = false,
        });
        player.Add(new Score { scoreText = menus.Distance });
        refs.Game = gh;
        refs.Runner = runner;

        // Added after the runner, so that in each frame the camera follows where it has just run to.
        var cameraManager = camObj.Add(new CameraManager { player = player, tapToPlay = menus.TapToPlay });
        refs.Camera = cameraManager;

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

        TrafficScene.Build(world, refs);

        // Motes in the air ahead of the runner.
        var motes = world.CreateObject("AirMotes");
        motes.Transform.Position = new Vector3(0, 4, 14);
        EffectTemplates.AddAirMotes(motes);
        motes.Add(new ParticleManager { player = player, v = new Vector3(0, 4, 14) });

        // A ball in a planter by the start line that the arrow keys spin.
        BuildBallPlanter(world);

        var loaderObj = world.CreateObject("SceneLoader");
        refs.Loader = loaderObj.Add(new SceneLoader { transition = menus.Transition });
        world.CreateObject("Quit").Add(new Quit());
#if DEBUG
        world.CreateObject("DebugBoostKeys").Add(new DebugBoostKeys { gh = gh });
#endif

        // The controls.
        menus.TapToPlayButton.Bind(gh.StartGame);
        menus.RunnerButton.Bind(() =>
        {
            menus.TapToPlay.SetActive(false);
            menus.MainMenu.GetComponent<Animator>()!.Play("away");
            menus.CharacterScreen.FirstChild!.GetComponent<Animator>()!.Play("CharacterIn");
            cameraManager.SwitchToCharacter();
        });
        menus.CharacterBack.Bind(() =>
        {
            menus.CharacterScreen.FirstChild!.GetComponent<Animator>()!.Play("CharacterOut");
            menus.MainMenu.GetComponent<Animator>()!.Play("back");
            cameraManager.SwitchToPlay();
        });

        return refs;
    }

    private static AnimationClip CameraMove(string name, Vector3 fromPos, Vector3 fromEuler, Vector3 toPos, Vector3 toEuler) =>
        Clip(name, 1.1f,
            new Track("", TrackProperty.LocalPosition, K(0, fromPos.X, fromPos.Y, fromPos.Z),
                K(1.1f, toPos.X, toPos.Y, toPos.Z, Ease.InOutCubic)),
            new Track("", TrackProperty.LocalRotation, K(0, fromEuler.X, fromEuler.Y, fromEuler.Z),
                K(1.1f, toEuler.X, toEuler.Y, toEuler.Z, Ease.InOutCubic)));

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
