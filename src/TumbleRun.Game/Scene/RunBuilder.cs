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
        // Its shape for giant mode is built with it, so the boost builds none mid-run.
        player.Add(new CapsuleCollider { Radius = 0.35f, Height = 1.8f, Center = new Vector3(0, 0.9f, 0), SpareScale = GameHandler.GiantScale });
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

    /// <summary>The time the camera takes between the menu and character views.</summary>
    public const float CameraMoveSeconds = 1.1f;

    /// <summary>
    /// The camera's move between two views, sampled into keys: it rises over the street behind the
    /// runner and comes down on the other side, and it turns only while high up and looking down
    /// at the road, so it never looks sideways into the buildings or passes through a tree.
    /// </summary>
    internal static AnimationClip CameraMove(string name, Vector3 fromPos, Vector3 fromEuler, Vector3 toPos, Vector3 toEuler)
    {
        const int samples = 22;
        // The height and the place over the road the path passes at its middle (the runner
        // stands near the origin; the road climbs towards +z).
        var over = new Vector3(0, 10f, -4.5f);
        const float lookDown = 72f;
        var positions = new Key<Vector3>[samples + 1];
        var rotations = new Key<Vector3>[samples + 1];
        for (int i = 0; i <= samples; i++)
        {
            float t = CameraMoveSeconds * i / samples;
            float e = Easing.Apply(Ease.InOutCubic, (float)i / samples);
            // A quadratic curve through the point over the road.
            var p = (1 - e) * (1 - e) * fromPos + 2 * e * (1 - e) * over + e * e * toPos;
            float turn = Smooth(0.38f, 0.62f, e);
            float pitch = e < 0.38f ? Lerp(fromEuler.X, lookDown, Smooth(0, 0.38f, e))
                : e > 0.62f ? Lerp(lookDown, toEuler.X, Smooth(0.62f, 1, e)) : lookDown;
            var euler = new Vector3(pitch, Lerp(fromEuler.Y, toEuler.Y, turn), Lerp(fromEuler.Z, toEuler.Z, turn));
            positions[i] = new Key<Vector3>(t, p, Ease.Linear);
            rotations[i] = new Key<Vector3>(t, euler, Ease.Linear);
        }
        return Clip(name, CameraMoveSeconds,
            new Track("", TrackProperty.LocalPosition, positions),
            new Track("", TrackProperty.LocalRotation, rotations));
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float Smooth(float from, float to, float x)
    {
        float t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3 - 2 * t);
    }
}
