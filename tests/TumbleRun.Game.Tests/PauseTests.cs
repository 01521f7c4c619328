/*
 * Pauses real runs and checks that clocks, boosts, distance and the fail countdown stand still and
 * then go on from the same values. Running hands out a run one second old from a fixed seed, so
 * two calls give equal runs, and a paused one can be compared with a twin that never paused. The
 * tests enter the pause by the P key, the pause button, the handler or a lost focus, and leave it
 * by P, the handler or the panel's buttons. Outside a run neither P nor a lost focus may pause.
 */
using TumbleRun.Game.Core;
using TumbleRun.Game.Scene;
using TumbleRun.Platform.Input;

namespace TumbleRun.Game.Tests;

public class PauseTests
{
    private static (GameFixture F, PauseHandler Pause) Running(ulong seed = 11)
    {
        var f = new GameFixture(seed);
        f.StartRun();
        f.Host.StepSeconds(1);
        return (f, f.Find<PauseHandler>());
    }

    /// <summary>What counts time in a run, as one comparable value.</summary>
    private static (double Time, double Real, float Slow, float Giant, float Distance, float Z) Times(GameFixture f)
    {
        var gh = f.Find<GameHandler>();
        var runner = f.Find<Player>();
        // Callers compare these values exactly, so even one stray frame shows. The unscaled clock
        // is among them: a pause stops it too.
        return (f.World.Clock.Time, f.World.Clock.UnscaledTime, gh.slowTimer, gh.ciotkaBoostTimer, runner.distance, runner.Transform.Position.Z);
    }

    [Fact]
    public void P_freezes_the_run_and_its_boost_timers_and_the_run_resumes_exactly_where_it_was()
    {
        var (f, pause) = Running();
        var (twin, _) = Running();
        using var _f = f;
        using var _t = twin;
        foreach (var g in new[] { f, twin })
        {
            // Both boosts last longer than the 2.5 seconds still to be run, so the comparison at
            // the end is between running timers and not between zeros.
            g.Find<GameHandler>().slowTimer = 4;
            g.Find<GameHandler>().ciotkaBoostTimer = 6;
            g.Host.StepSeconds(0.5f);
        }

        f.Host.PressKey(Key.P);
        Assert.True(pause.IsPaused);
        Assert.True(f.Path("PauseCanvas/PausePanel").ActiveSelf);
        // Taken after the key press, whose own frame may still have moved the run.
        var frozen = Times(f);
        string label = f.Find<Score>().scoreText!.Text;
        f.Host.StepSeconds(5);
        Assert.Equal(frozen, Times(f));
        Assert.Equal(label, f.Find<Score>().scoreText!.Text);
        // The pause is apart from the time scale: slow motion's scale stays as it was.
        Assert.Equal(0.5f, f.World.Clock.TimeScale);
        Assert.False(f.World.Clock.InFixedStep);

        f.Host.PressKey(Key.P);
        Assert.False(pause.IsPaused);
        Assert.False(f.Path("PauseCanvas/PausePanel").ActiveSelf);
        // The paused run goes on as if the pause had never been: frame for frame like its twin.
        twin.Host.Step();
        // The extra step above makes up for the frame the paused run gained around its two key
        // presses; without it the two would be one frame apart.
        f.Host.StepSeconds(2);
        twin.Host.StepSeconds(2);
        var a = Times(f);
        var b = Times(twin);
        Assert.Equal((b.Slow, b.Giant, b.Distance, b.Z), (a.Slow, a.Giant, a.Distance, a.Z));
    }

    [Fact]
    public void A_pause_holds_back_the_fail_delay_and_the_fail_countdown_by_exactly_the_pause()
    {
        var (f, pause) = Running();
        using var _f = f;
        var runner = f.Find<Player>();
        runner.fail();
        // The fail delay has to end between 0.75 and 0.85 seconds of unpaused time: 0.5 before the
        // pause and 0.25 after it are too little, 0.1 more is enough. If the 3 paused seconds
        // counted, it would be over at once.
        f.Host.StepSeconds(0.5f);
        pause.Pause();
        f.Host.StepSeconds(3);
        Assert.False(runner.continued);
        pause.Resume();
        f.Host.StepSeconds(0.25f);
        Assert.False(runner.continued);
        f.Host.StepSeconds(0.1f);
        Assert.True(runner.continued);

        // The fail screen's real-time countdown stands still while paused, as the P key asks.
        var fail = f.Find<Progression.FailedHandler>();
        f.Host.StepSeconds(1);
        f.Host.PressKey(Key.P);
        Assert.True(pause.IsPaused);
        float left = fail.Timer;
        Assert.InRange(left, 4f, 5f);
        // Twice the time that was left at most, so a countdown still running would have ended and
        // loaded the scene a second time.
        f.Host.StepSeconds(10);
        Assert.Equal(left, fail.Timer);
        Assert.Equal(1, f.World.SceneLoads);
        f.Host.PressKey(Key.P);
        // One second past the rest of the countdown, whose end loads the scene again.
        f.Host.StepSeconds(left + 1);
        Assert.Equal(2, f.World.SceneLoads);
    }

    [Fact]
    public void Losing_the_focus_pauses_a_run_but_not_the_menus_and_getting_it_back_does_not_resume()
    {
        using var menus = new GameFixture();
        menus.Host.Step();
        // In the menus there is no run to hold, so the clock must keep going.
        menus.Host.Input.Focused = false;
        menus.Host.StepFrames(3);
        Assert.False(menus.World.Clock.Paused);

        var (f, pause) = Running();
        using var _f = f;
        f.Host.Input.Focused = false;
        f.Host.Step();
        Assert.True(pause.IsPaused);
        f.Host.Input.Focused = true;
        // A few frames, so that a resume coming late after the focus returned would be seen.
        f.Host.StepFrames(3);
        Assert.True(pause.IsPaused);
        // The panel's resume button still takes the pointer.
        f.Host.Tap(f.Path("PauseCanvas/PausePanel/Card/Resume"));
        Assert.False(pause.IsPaused);
    }

    [Fact]
    public void The_pause_button_shows_only_in_a_run_and_the_menu_button_leaves_it_for_the_menus()
    {
        using var f = new GameFixture();
        f.Host.StepSeconds(0.6f);
        var button = f.Path("PauseCanvas/PauseButton");
        Assert.False(button.ActiveSelf);
        // P does nothing in the menus.
        f.Host.PressKey(Key.P);
        Assert.False(f.World.Clock.Paused);

        f.Host.Tap(f.Path("Canvas/TapToPlay"));
        f.Host.StepSeconds(0.5f);
        Assert.True(button.ActiveSelf);
        f.Host.Tap(button);
        Assert.True(f.World.Clock.Paused);
        // While the panel is up its own buttons take over, so the pause button hides.
        Assert.False(button.ActiveSelf);

        int loads = f.World.SceneLoads;
        f.Host.Tap(f.Path("PauseCanvas/PausePanel/Card/Quit"));
        // Already before the next second is stepped: the quit lifts the pause itself, and the load
        // follows on a running clock.
        Assert.False(f.World.Clock.Paused);
        f.Host.StepSeconds(1);
        Assert.Equal(loads + 1, f.World.SceneLoads);
        // A disabled runner and the menu music are the signs that the game is back in the menus
        // and not in a new run.
        Assert.False(f.Find<Player>().Enabled);
        Assert.Equal(SoundTable.MenuMusic, f.World.Audio.Music);
    }

    [Fact]
    public void Escape_still_quits_while_paused()
    {
        var (f, pause) = Running();
        using var _f = f;
        pause.Pause();
        f.Host.PressKey(Key.Escape);
        // Quitting is a flag on the world, so the test can read it without the process ending.
        Assert.True(f.World.QuitRequested);
    }
}
