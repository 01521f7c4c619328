using System.Numerics;
using TumbleRun.Game.Core;
using TumbleRun.Game.Roads;
using TumbleRun.Game.Scene.Templates;
using TumbleRun.Game.Scene.Ui;
using TumbleRun.Platform.Animation;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.Physics;
using TumbleRun.Platform.Scene;
using static TumbleRun.Game.Scene.Ui.Anim;

namespace TumbleRun.Game.Scene;

/// <summary>The run: the runner with the game handler and the score, the camera that follows it,
/// the idle traffic spawner, and the tap that starts it all.</summary>
public static class RunBuilder
{
    /// <summary>Builds the run over the menus and screens in <paramref name="refs"/>, and fills in
    /// its runner, handler and camera.</summary>
    public static void Build(World world, SceneRefs refs)
    {
        var menus = refs.Menus;
        var menuPos = GameScene.MenuCameraPosition;
        var charPos = GameScene.CharacterCameraPosition;
        var charEuler = GameScene.CharacterCameraEuler;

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
        camObj.Transform.Position = menuPos;
        camObj.Transform.LocalEulerAngles = Tuning.RunCameraEuler;
        var camera = camObj.Add(new Camera { FieldOfView = Tuning.CameraFov, Near = 0.3f, Far = 320f, Background = Rgba.Hex(0xCFE6F5) });
        var camAnimator = camObj.Add(new Animator { DefaultState = "Menu" });
        var runEuler = Tuning.RunCameraEuler;
        camAnimator.AddState(Clip("Menu", 1f,
            new Track("", TrackProperty.LocalPosition, K(0, menuPos.X, menuPos.Y, menuPos.Z)),
            new Track("", TrackProperty.LocalRotation, K(0, runEuler.X, runEuler.Y, runEuler.Z))));
        camAnimator.AddState(CameraMove("CameraToCharacter", menuPos, runEuler, charPos, charEuler));
        camAnimator.AddState(CameraMove("CameraToPlay", charPos, charEuler, menuPos, runEuler));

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
            menuControls = menus.MenuControls,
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
        refs.Camera = camObj.Add(new CameraManager { player = player, tapToPlay = menus.TapToPlay });

        menus.TapToPlayButton.Bind(gh.StartGame);
    }

    private static AnimationClip CameraMove(string name, Vector3 fromPos, Vector3 fromEuler, Vector3 toPos, Vector3 toEuler) =>
        Clip(name, 1.1f,
            new Track("", TrackProperty.LocalPosition, K(0, fromPos.X, fromPos.Y, fromPos.Z),
                K(1.1f, toPos.X, toPos.Y, toPos.Z, Ease.InOutCubic)),
            new Track("", TrackProperty.LocalRotation, K(0, fromEuler.X, fromEuler.Y, fromEuler.Z),
                K(1.1f, toEuler.X, toEuler.Y, toEuler.Z, Ease.InOutCubic)));
}
