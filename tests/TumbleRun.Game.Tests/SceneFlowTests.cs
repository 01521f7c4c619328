/*
 * Checks the timing of the two delayed changes in the game: the scene reload behind its cover, and
 * the return from the character view to tap to play. Each wait is bracketed by one check just
 * before its end and one just after, so a change to a delay breaks a test on one side or the
 * other. SceneLoads is compared with a count taken beforehand, because the first load counts too.
 */
using TumbleRun.Game.Core;
using TumbleRun.Platform.Animation;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Game.Tests;

public class SceneFlowTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(-3)]
    public void Loading_any_level_covers_the_screen_and_reloads_scene_0_after_three_quarters_of_a_second(int level)
    {
        using var f = new GameFixture();
        f.StartRun();
        f.Host.StepSeconds(1);
        var loader = f.Find<SceneLoader>();
        var oldRunner = f.Find<Player>();
        int loads = f.World.SceneLoads;
        // Zero, a positive and a negative level must all end in scene 0, so the argument does not
        // choose the scene.
        loader.StartRoutine(loader.LoadLevel(level));
        Assert.Equal("Cover", loader.transition!.CurrentState);

        f.Host.StepSeconds(0.70f);
        Assert.Equal(loads, f.World.SceneLoads);
        f.Host.StepSeconds(0.1f);
        Assert.Equal(loads + 1, f.World.SceneLoads);
        Assert.Equal(0, f.World.SceneIndex);
        Assert.False(oldRunner.Exists());
        // The reload builds new objects, so the runner has to be looked up again.
        var runner = f.Find<Player>();
        Assert.False(runner.Enabled);
        Assert.Equal(System.Numerics.Vector3.Zero, runner.Transform.Position);
    }

    [Fact]
    public void The_reload_wait_runs_on_game_time()
    {
        using var f = new GameFixture();
        f.Host.Step();
        f.Find<GameHandler>().slowTimer = 10;
        f.Host.Step();
        int loads = f.World.SceneLoads;
        f.Find<SceneLoader>().ReloadLevel();
        // At half speed 0.75 s of game time lasts 1.5 s, between the checks at 1.4 and 1.6.
        f.Host.StepSeconds(1.4f);
        Assert.Equal(loads, f.World.SceneLoads);
        f.Host.StepSeconds(0.2f);
        Assert.Equal(loads + 1, f.World.SceneLoads);
    }

    [Fact]
    public void The_character_view_and_back_bring_tap_to_play_back_after_a_second_and_a_half()
    {
        using var f = new GameFixture();
        f.Host.StepSeconds(0.6f);
        var cam = f.Find<CameraManager>();
        f.Host.Tap(f.Path("Canvas/MainMenu/Buttons/Runner"));
        Assert.False(cam.tapToPlay!.ActiveSelf);
        Assert.Equal("CameraToCharacter", cam.GetComponent<Animator>()!.CurrentState);
        f.Host.StepSeconds(1.5f);
        Assert.Equal(Scene.GameScene.CharacterCameraPosition, cam.Transform.Position);

        cam.SwitchToPlay();
        // The second call must neither shorten nor restart the wait, which still ends between 1.45
        // and 1.55 s.
        cam.SwitchToPlay();
        f.Host.StepSeconds(1.45f);
        Assert.False(cam.tapToPlay.ActiveSelf);
        f.Host.StepSeconds(0.1f);
        Assert.True(cam.tapToPlay.ActiveSelf);
        Assert.Equal(Scene.GameScene.MenuCameraPosition, cam.Transform.Position);
    }
}
