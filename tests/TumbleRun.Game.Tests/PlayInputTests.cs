/*
 * Sends taps, held fingers and keys into a game and checks whether the UI or the runner reacts.
 * The runner's X shows steering, while GameHandler's power and giant timer show whether two taps
 * were taken as a pair, which costs 3 power. Most tests hold one screen point fixed and change
 * what lies under it, so the widget there and not the position decides. The key test steps two
 * games side by side and compares a held key with a held finger.
 */
using System.Numerics;
using TumbleRun.Game.Core;
using TumbleRun.Platform.Input;
using TumbleRun.Platform.Physics;
using TumbleRun.Platform.UI;

namespace TumbleRun.Game.Tests;

/// <summary>Where a tap or a key goes once a run starts: to the UI or to the runner, never both.</summary>
public class PlayInputTests
{
    [Fact]
    public void A_menu_button_tapped_while_the_menu_slides_away_is_play_not_a_screen()
    {
        using var f = new GameFixture();
        var missions = f.Path("Canvas/MainMenu/Buttons/Missions");
        // Read before the start, because the button slides away from this point afterwards.
        var at = missions.Require<UiRect>().ScreenRect.Center;
        f.StartRun();
        // 50 ms after the start the button is still nearly where it was.
        f.Host.StepSeconds(0.05f);
        Assert.True(missions.Require<UiRect>().ScreenRect.Contains(at));
        var runner = f.Find<Player>();
        float x0 = runner.Transform.Position.X;
        f.Host.PointerDown(at);
        f.Host.StepFrames(6);
        f.Host.PointerUp();
        // Long enough for a missions sheet to have opened, had the tap reached the button.
        f.Host.StepSeconds(1);

        Assert.False(f.Path("MissionsScreenCanvas/MissionsScreen/Window/Sheet").ActiveInHierarchy);
        Assert.True(runner.Transform.Position.X < x0 - 0.5f, "the finger on the left steers left");
        // Later in the run too: the buttons stay closed, not only during their slide.
        f.Host.Tap(at);
        Assert.False(f.Path("MissionsScreenCanvas/MissionsScreen/Window/Sheet").ActiveInHierarchy);
    }

    [Fact]
    public void Taps_on_a_sheet_over_the_run_neither_steer_nor_count_as_a_double_tap()
    {
        using var f = new GameFixture();
        f.StartRun();
        f.Host.StepSeconds(0.5f);
        var gh = f.Find<GameHandler>();
        // Exactly the price of one boost, so a double tap taken by the run would bring it to 0 and
        // start the giant timer.
        gh.power = 3;
        f.Find<Progression.MissionHandler>().In();
        f.Host.StepSeconds(0.6f);
        var runner = f.Find<Player>();
        float x0 = runner.Transform.Position.X;

        // Twice, quickly, on the sheet's left side, then a hold there.
        var sheet = f.Path("MissionsScreenCanvas/MissionsScreen/Window/Sheet").Require<UiRect>().ScreenRect;
        // Near the left edge of the sheet, where a finger on the open road steers left, as the
        // last part of the test shows.
        var at = new Vector2(sheet.X + 20, sheet.Center.Y);
        f.Host.Tap(at);
        f.Host.Tap(at);
        f.Host.PointerDown(at);
        f.Host.StepFrames(20);
        f.Host.PointerUp();
        f.Host.Step();

        // Compared exactly: not even the 20 held frames may move the runner sideways.
        Assert.Equal(x0, runner.Transform.Position.X);
        Assert.Equal(3, gh.power);
        Assert.Equal(0, gh.ciotkaBoostTimer);

        // The same finger off every widget steers again.
        f.Find<Progression.MissionHandler>().Out();
        f.Host.StepSeconds(0.6f);
        // The same point as before; with the sheet gone it now steers, so the sheet was what held
        // the taps back.
        f.Host.PointerDown(at);
        f.Host.StepFrames(10);
        Assert.True(runner.Transform.Position.X < x0 - 0.5f);
    }

    public enum FirstTap { Road, TapToPlay, Resume }

    /// <summary>
    /// One first tap on the road, on the start area or on the resume button, then a second at the
    /// same point 0.2 seconds later. Only the road tap may pair with it; after the others the
    /// second tap counts as a first one, and a third has to follow.
    /// </summary>
    [Theory]
    [InlineData(FirstTap.Road, true)]
    [InlineData(FirstTap.TapToPlay, false)]
    [InlineData(FirstTap.Resume, false)]
    public void Only_a_tap_of_play_can_be_the_first_of_a_double_tap(FirstTap first, bool giant)
    {
        // Set in the store before the game is built; 9 pays for more than one boost, so the power
        // left tells how many were bought.
        using var f = new GameFixture(prepare: s => s.SetFloat("_power", 9));
        var gh = f.Find<GameHandler>();
        var runner = f.Find<Player>();
        var resume = f.Path("PauseCanvas/PausePanel/Card/Resume");
        // Left of the middle, so that a tap taken for play would steer.
        var at = new Vector2(150, 430);
        if (first == FirstTap.TapToPlay)
        {
            f.Host.StepSeconds(0.6f);
            f.Host.Tap(at);
            Assert.True(runner.Enabled);
        }
        else
        {
            f.StartRun();
            f.Host.StepSeconds(1);
            if (first == FirstTap.Resume)
            {
                f.Host.Tap(f.Path("PauseCanvas/PauseButton"));
                Assert.True(f.Find<PauseHandler>().IsPaused);
                f.Host.StepSeconds(0.5f);
                // The fixed point has to lie on the button, or this case would tap the bare panel
                // and test nothing about resuming.
                Assert.True(resume.Require<UiRect>().ScreenRect.Contains(at));
            }
            float x0 = runner.Transform.Position.X;
            f.Host.Tap(at);
            Assert.False(f.Find<PauseHandler>().IsPaused);
            // The tap that resumes belongs to the button alone and must not steer in the same
            // frame.
            if (first == FirstTap.Resume) Assert.Equal(x0, runner.Transform.Position.X);
        }

        f.Host.StepSeconds(0.2f);
        f.Host.Tap(at);
        Assert.Equal(giant, gh.ciotkaBoostTimer > 0);
        // One boost costs 3, so 6 means exactly one and 9 means none.
        Assert.Equal(giant ? 6 : 9, gh.power);
        // Tapped again, the second tap makes the pair.
        if (!giant)
        {
            f.Host.StepSeconds(0.2f);
            f.Host.Tap(at);
            // The second and third taps are both play and 0.2 seconds apart, so they pair: 9
            // becomes 6 here as well.
            Assert.Equal(6, gh.power);
        }
    }

    [Theory]
    [InlineData(Key.Right, 1)]
    [InlineData(Key.D, 1)]
    [InlineData(Key.Left, -1)]
    [InlineData(Key.A, -1)]
    public void A_held_steering_key_moves_the_runner_as_a_finger_held_at_that_edge(Key key, int side)
    {
        using var fingerRun = new GameFixture();
        using var keyRun = new GameFixture();
        fingerRun.StartRun();
        keyRun.StartRun();
        var byFinger = fingerRun.Find<Player>();
        var byKey = keyRun.Find<Player>();
        var cam = keyRun.Find<GameHandler>().cam!;
        float edgeX = side > 0 ? 540 : 0;

        // Stays down through the whole loop, as the finger in the other game does.
        keyRun.Host.Input.SetKey(key, true);
        for (int i = 0; i < 40; i++)
        {
            // The finger sits at the edge, level with the runner.
            var y = cam.WorldToScreen(byFinger.Transform.Position).Y;
            // Pressed once and then only moved, so it remains one held touch; the height is worked
            // out anew for every frame because the runner moves.
            if (i == 0) fingerRun.Host.PointerDown(edgeX, y); else fingerRun.Host.MovePointer(edgeX, y);
            fingerRun.Host.Step();
            keyRun.Host.Step();
            // To three decimals only, since the finger's position takes the way through the screen
            // and the key's does not.
            Assert.Equal(byFinger.Transform.Position.X, byKey.Transform.Position.X, 3);
        }
        // Both runners standing still would agree as well, so this makes sure they moved, and to
        // the right side: the sign turns a left of -3 into 3.
        Assert.True(side * byKey.Transform.Position.X > 3, $"x {byKey.Transform.Position.X}");

        // Let go: it runs straight on.
        keyRun.Host.Input.SetKey(key, false);
        // One frame for the release to take effect; from then on X has to stay exactly the same.
        keyRun.Host.Step();
        float x = byKey.Transform.Position.X;
        keyRun.Host.StepFrames(10);
        Assert.Equal(x, byKey.Transform.Position.X);
    }

    [Fact]
    public void In_the_menus_the_arrow_keys_spin_the_planter_ball_and_leave_the_runner_alone()
    {
        using var f = new GameFixture();
        f.Host.StepSeconds(0.6f);
        var runner = f.Find<Player>();
        var ball = f.Find<PlayerController>().Object.Require<RigidBody>();
        float x0 = runner.Transform.Position.X;
        f.Host.Input.SetKey(Key.Right, true);
        f.Host.StepFrames(20);
        // Exact again: the key belongs to the ball here, and the runner must not move at all.
        Assert.Equal(x0, runner.Transform.Position.X);
        // The length of the spin counts in any direction, so this asks only that the ball turns,
        // not which way.
        Assert.True(ball.AngularVelocity.Length() > 0.1f);
    }
}
