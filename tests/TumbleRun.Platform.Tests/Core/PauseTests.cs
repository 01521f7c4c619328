/*
 * Checks that a paused clock stops scaled and unscaled time, fixed steps, routines and ordinary
 * frame updates, while behaviours and canvases marked for it go on working. A pause belongs to a
 * holder object: Pause and Resume are matched by that object, and time runs again when no holder
 * is left. The tests take readings, step the host while it is paused and compare. Scene loads
 * matter too, because they release the pauses of behaviours that go with the old scene.
 */
using System.Collections;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.Tests.UI;
using TumbleRun.Platform.Timing;
using TumbleRun.Platform.UI;

namespace TumbleRun.Platform.Tests.Core;

public class PauseTests
{
    private sealed class Waiter : Behaviour
    {
        public int Resumed;
        public IEnumerator Run()
        {
            // Waits for one frame, so the first count appears in the first step that really runs
            // after the pause.
            yield return null;
            Resumed++;
            yield return Wait.Seconds(0.5f);
            Resumed++;
        }
    }

    [Fact]
    public void While_paused_no_time_passes_no_steps_or_routines_run_and_only_pause_proof_behaviours_update()
    {
        Probe game = null!, panel = null!;
        Waiter waiter = null!;
        using var host = Hosts.With(w =>
        {
            game = w.CreateObject("Game").Add(new Probe());
            panel = w.CreateObject("Panel").Add(new Probe { RunsWhilePaused = true });
            waiter = w.CreateObject("Waiter").Add(new Waiter());
        });
        host.Step(0.1f);
        waiter.StartRoutine(waiter.Run());
        var clock = host.World.Clock;
        clock.TimeScale = 0.5f;
        var holder = new object();
        clock.Pause(holder);
        (double time, double real, int steps, int frames) before = (clock.Time, clock.UnscaledTime, game.FixedSteps, game.Frames);
        int panelFrames = panel.Frames;
        host.StepFrames(60, 0.1f);

        Assert.Equal(before, (clock.Time, clock.UnscaledTime, game.FixedSteps, game.Frames));
        Assert.Equal((0f, 0f), (clock.DeltaTime, clock.UnscaledDeltaTime));
        Assert.Equal(0, waiter.Resumed);
        Assert.Equal(panelFrames + 60, panel.Frames);
        // Pausing leaves the scale as it was set, so the game picks up again at half speed.
        Assert.Equal(0.5f, clock.TimeScale);

        // Two holders: the clock runs again only when both have let go.
        var advert = new object();
        clock.Pause(advert);
        clock.Resume(holder);
        host.Step(0.1f);
        Assert.Equal(before.time, clock.Time);
        clock.Resume(advert);
        host.Step(0.1f);
        Assert.Equal(before.time + 0.05, clock.Time, 6);
        // The 0.1 s frame at half speed adds 0.05 s of game time, which holds two whole steps of
        // 0.02 s.
        Assert.Equal(before.steps + 2, game.FixedSteps);
        Assert.Equal(1, waiter.Resumed);
    }

    [Fact]
    public void A_pause_held_by_a_behaviour_of_the_old_scene_ends_with_the_scene()
    {
        Probe holder = null!;
        using var host = Hosts.With(w => holder = w.CreateObject("Holder").Add(new Probe()));
        host.World.Clock.Pause(holder);
        // A plain object belongs to no scene, so unlike the probe's pause, the one it holds
        // outlasts the load.
        var survivor = new object();
        host.World.LoadSceneNow(0);
        Assert.False(host.World.Clock.Paused);
        host.World.Clock.Pause(survivor);
        host.World.LoadSceneNow(0);
        Assert.True(host.World.Clock.IsPausedBy(survivor));
    }

    [Fact]
    public void While_paused_only_canvases_that_work_while_paused_take_the_pointer()
    {
        using var f = new UiFixture();
        var game = f.Canvas("Game", 0);
        f.Button(game, "Jump", 0, 0, 540, 960);
        var pause = f.Canvas("Pause", 10);
        pause.Require<Canvas>().WorksWhilePaused = true;
        f.Button(pause, "Resume", 200, 400, 140, 80);
        f.Host.Step();
        f.World.Clock.Pause(this);
        // Hits Jump alone, whose canvas does not work while paused, so this tap must leave no
        // click. The same tap after Resume does.
        f.Tap(50, 50);
        f.Tap(270, 440);
        f.World.Clock.Resume(this);
        f.Tap(50, 50);
        Assert.Equal(new[] { "Resume", "Jump" }, f.Clicks);
    }
}
