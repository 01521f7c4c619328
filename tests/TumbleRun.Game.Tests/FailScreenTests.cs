/*
 * Drives the fail screen in the full game scene: its countdown, the new best score, the gem and
 * advert continues, and the reload that ends a run. Tests mostly follow one path: start a run, use
 * CrashAt to fail it at a chosen distance, use WaitForScreen to let the card come in, then step
 * time or tap a button. WaitForScreen spends a quarter second of the 5.5, so later waits count
 * from 5.25 s. A log line starting with "prog " serves as the sign that the run was closed and its
 * progress recorded.
 */
using System.Numerics;
using TumbleRun.Game.Core;
using TumbleRun.Game.Progression;
using TumbleRun.Game.Scene.Ui;
using TumbleRun.Platform.Animation;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.Storage;

namespace TumbleRun.Game.Tests;

public class FailScreenTests
{
    /// <summary>
    /// Keeps submitted scores in order, so a test sees both how many were sent and their values.
    /// </summary>
    private sealed class RecordingLeaderboard : ILeaderboard
    {
        public readonly List<int> Scores = new();
        public void SubmitScore(int score) => Scores.Add(score);
    }

    /// <summary>Puts the runner at a distance, lets it run one frame there, and has a car get it.</summary>
    private static void CrashAt(GameFixture f, float metres)
    {
        // A run's distance is the runner's Z plus Player.DistanceOffset, so the offset is taken
        // off to land on the wanted metres. The step before fail lets the runner's own frame work
        // with the new position.
        var runner = f.Find<Player>();
        runner.Transform.Position = new Vector3(0, 0, metres - Player.DistanceOffset);
        f.Host.Step();
        runner.fail();
    }

    /// <summary>Steps until the screen is in, then one frame of a quarter second (a time the
    /// countdown keeps exactly).</summary>
    private static FailedHandler WaitForScreen(GameFixture f)
    {
        var fh = f.Find<FailedHandler>();
        // The limit of 200 steps turns a screen that never opens into a failed assertion instead
        // of an endless wait.
        Assert.True(f.Host.StepUntil(() => fh.t, 200));
        f.Host.Step(0.25f);
        return fh;
    }

    private static string CardOf(FailedHandler fh) => fh.Object.FirstChild!.GetComponent<Animator>()!.CurrentState!;

    /// <summary>
    /// Looks the handler up on each call, so it also reads the new scene after a reload. Single
    /// throws unless exactly one mission counts metres.
    /// </summary>
    private static int LongHaul(GameFixture f) =>
        f.Find<GameHandler>().missions!.listOfMissions.Single(m => m.missionToDo == missionToDo.runMeters).amount;

    [Fact]
    public void The_countdown_ticks_without_allocating()
    {
        using var f = new GameFixture();
        f.Find<GameHandler>().StartGame();
        f.Host.StepSeconds(1);
        CrashAt(f, 50);
        // Opening the screen is done before the measurement starts, so only the running countdown
        // is held to zero allocations.
        var fh = WaitForScreen(f);
        Assert.Equal("6s", fh.secondText!.Text);

        // 3.25 s left after two more seconds: the label changed on the way.
        Assert.Equal(0, Allocations.Least(() => f.Host.StepSeconds(2), tries: 1));
        Assert.Equal("3s", fh.secondText.Text);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void The_countdown_reads_6s_then_4s_after_two_real_seconds_and_ends_after_five_and_a_half(float timeScale)
    {
        using var f = new GameFixture();
        f.StartRun();
        f.Host.StepSeconds(1);
        var gh = f.Find<GameHandler>();
        // Both timers are set far beyond the length of the test so that slow motion does not run
        // out midway. The step that follows applies the time scale.
        if (timeScale < 1) { gh.slowTimer = 100; gh.slowTimerMax = 100; }
        f.Host.Step();
        Assert.Equal(timeScale, f.World.Clock.TimeScale);
        CrashAt(f, 50);
        var fh = f.Find<FailedHandler>();

        // The screen opens 0.8 s of game time later: 1.6 real seconds in slow motion.
        f.Host.StepSeconds(0.8f / timeScale - 0.05f);
        // Checked 0.05 s before the opening is due: after 0.75 real seconds at full speed, 1.55 in
        // slow motion.
        Assert.False(fh.t);
        fh = WaitForScreen(f);
        Assert.Equal("FailedIn", CardOf(fh));
        Assert.Equal("50", fh.meterText!.Text);
        Assert.Equal(100f, fh.timerSlider!.Value, 0);
        Assert.Equal("6s", fh.secondText!.Text);
        Assert.True(fh.gemContinue!.Interactable && fh.adContinue!.Interactable);

        // Two real seconds after the 6s frame the label shows 3.5 s left, rounded to the even 4.
        f.Host.StepSeconds(2, 0.25f);
        Assert.Equal("4s", fh.secondText.Text);
        // Label and slider show the time before the current frame is taken off. The first frame
        // showed the full 5.5 s; eight quarter-second frames later they show 3.5 while 3.25 are
        // left, and the bar stands at 63.6.
        Assert.Equal(100 * 3.5f / 5.5f, fh.timerSlider.Value, 3);

        // 2.25 s of the 5.5 are gone (the 6s frame's quarter second and the two seconds).
        int loads = f.World.SceneLoads;
        // From 3.25 s left, this wait leaves 0.05 and the screen must still be in; the next 0.1 s
        // passes zero and closes the run.
        f.Host.StepSeconds(3.2f);
        Assert.True(fh.t);
        Assert.DoesNotContain(f.Lines.Lines, l => l.StartsWith("prog "));
        f.Host.StepSeconds(0.1f);
        Assert.False(fh.t);
        Assert.Equal("FailedOut", CardOf(fh));
        Assert.Contains(f.Lines.Lines, l => l.StartsWith("prog "));
        // A tick for each second the label showed: 6, 5, 4, 3, 2, 1 and 0 (0.5 rounds to even).
        Assert.Equal(7, f.World.Audio.CountPlayed(Scene.SoundTable.FailTick.Name));
        // The scene is not reloaded at once: the cover transition plays first, so the load count
        // is awaited afterwards.
        Assert.Equal("Cover", f.Find<SceneLoader>().transition!.CurrentState);
        Assert.True(f.Host.StepUntil(() => f.World.SceneLoads > loads, 200));
    }

    /// <summary>
    /// Equal to the best is not a new best. The store keeps the fraction while the leaderboard gets
    /// whole metres cut down: 130.9 is sent as 130 and 3.84 as 3.
    /// </summary>
    [Theory]
    [InlineData(120.7f, 120.7f, false)]
    [InlineData(120f, 130.9f, true)]
    [InlineData(0f, 3.84f, true)]
    [InlineData(200f, 130.9f, false)]
    public void Only_a_longer_run_is_a_new_best_stored_and_submitted_in_whole_metres(float best, float run, bool newBest)
    {
        using var f = new GameFixture(prepare: s => s.SetFloat("score", best));
        f.StartRun();
        var fh = f.Find<FailedHandler>();
        Assert.Equal(best, fh.score);
        var board = new RecordingLeaderboard();
        fh.lc = board;
        CrashAt(f, 10);
        // The score holds the stored best until the crash writes the run's distance over it.
        // Setting it after CrashAt gives the exact value to compare, free of what the runner
        // covered in its frame.
        fh.score = run;
        fh = WaitForScreen(f);
        f.Host.StepSeconds(5.6f);
        Assert.False(fh.t);

        Assert.Equal(newBest ? run : best, f.World.Settings.GetFloat("score", -1));
        Assert.Equal(newBest ? new[] { (int)run } : Array.Empty<int>(), board.Scores);
        Assert.Equal(newBest ? 1 : 0, f.Lines.Count("New best record!"));
    }

    /// <summary>
    /// 3 gems are the exact price, so the balance falls to 0; 2.9 is refused and stays whole.
    /// </summary>
    [Theory]
    [InlineData(3f, true)]
    [InlineData(2.9f, false)]
    public void Paying_3_gems_continues_the_run_and_fewer_do_nothing(float gems, bool continues)
    {
        using var f = new GameFixture(prepare: s => s.SetFloat("_gems", gems));
        f.StartRun();
        f.Host.StepSeconds(1);
        CrashAt(f, 40);
        var fh = WaitForScreen(f);
        var runner = f.Find<Player>();
        var gh = f.Find<GameHandler>();
        f.Host.StepSeconds(2);

        f.Host.Tap(fh.gemContinue!.Object);
        if (continues)
        {
            Assert.Equal(0f, gh.gems);
            Assert.Equal("0", gh.gemsText!.Text);
            Assert.Equal(0f, f.World.Settings.GetFloat("_gems", -1));
            Assert.True(runner.Enabled && runner.isAlive);
            Assert.False(fh.t);
            Assert.Equal("FailedOut", CardOf(fh));
            // A continue shortens the next countdown from 5.5 s to 2.
            Assert.Equal(2f, fh.timeToSkip);
            var z = runner.Transform.Position.Z;
            // Six seconds outlast what was left of the old countdown. Without a "prog " line by
            // then, the continue really stopped it.
            f.Host.StepSeconds(6);
            Assert.True(runner.Transform.Position.Z > z + 30);
            Assert.Equal(0, f.Lines.Lines.Count(l => l.StartsWith("prog ")));
        }
        else
        {
            Assert.Equal(2.9f, gh.gems);
            Assert.False(runner.Enabled);
            Assert.True(fh.t);
            // About 3.25 s were left before the refused tap, so this wait runs out the countdown
            // and the run is closed once.
            f.Host.StepSeconds(3.6f);
            Assert.False(fh.t);
            Assert.Equal(1, f.Lines.Lines.Count(l => l.StartsWith("prog ")));
        }
    }

    [Fact]
    public void A_double_tap_on_the_gem_continue_pays_once()
    {
        // 6 gems would pay for two continues. With 3 the second tap would be refused for lack of
        // gems and prove nothing.
        using var f = new GameFixture(prepare: s => s.SetFloat("_gems", 6));
        f.StartRun();
        f.Host.StepSeconds(1);
        CrashAt(f, 40);
        var fh = WaitForScreen(f);
        f.Host.StepSeconds(1);
        f.Host.Tap(fh.gemContinue!.Object);
        // The card is still on its way out, under the finger.
        Assert.True(fh.gemContinue.Object.ActiveInHierarchy);
        f.Host.Tap(fh.gemContinue.Object);
        Assert.Equal(3f, f.Find<GameHandler>().gems);
        Assert.True(f.Find<Player>().isAlive);
        f.Host.StepSeconds(0.45f);
        Assert.False(fh.gemContinue.Object.ActiveInHierarchy);
    }

    [Fact]
    public void After_the_advert_continue_a_second_fail_locks_both_continues_counts_2s_and_ends_the_run()
    {
        // 5 gems would cover a gem continue. An unchanged balance later shows that the advert path
        // costs nothing, and the locked gem button cannot be explained by a lack of gems.
        using var f = Economy.Adverts.Fixture(prepare: s => s.SetFloat("_gems", 5));
        f.StartRun();
        f.Host.StepSeconds(1);
        CrashAt(f, 30);
        var fh = WaitForScreen(f);
        f.Host.StepSeconds(0.5f);
        // The first press loads the advert, the second shows it, and the watched advert continues.
        Economy.Adverts.PressTwice(f, () => f.Host.Tap(fh.adContinue!.Object));
        Economy.Adverts.WatchToTheEnd(f);
        var runner = f.Find<Player>();
        Assert.True(runner.isAlive && runner.Enabled);
        Assert.False(fh.t);
        Assert.Equal(5f, f.Find<GameHandler>().gems);

        // The countdown stays frozen while the screen is out.
        float frozen = fh.Timer;
        f.Host.StepSeconds(1);
        Assert.Equal(frozen, fh.Timer);

        CrashAt(f, 75);
        fh = WaitForScreen(f);
        Assert.False(fh.gemContinue!.Interactable);
        Assert.False(fh.adContinue!.Interactable);
        Assert.True(fh.gemContinue.Object.Child("Used")!.ActiveSelf);
        Assert.True(fh.adContinue.Object.Child("Used")!.ActiveSelf);
        Assert.Equal("2s", fh.secondText!.Text);
        Assert.Equal("75", fh.meterText!.Text);

        // A locked button does nothing when pressed.
        f.Host.StepSeconds(0.5f);
        f.Host.Tap(fh.adContinue.Object);
        Assert.False(runner.isAlive);

        // The second countdown started at 2 s and WaitForScreen took 0.25. After 0.5 and this
        // second at most 0.25 is left, which the next 0.4 s uses up.
        f.Host.StepSeconds(1f);
        Assert.True(fh.t);
        f.Host.StepSeconds(0.4f);
        Assert.False(fh.t);
        // The distance missions count the whole run once, continue and all.
        Assert.Equal(75, LongHaul(f));
    }

    [Fact]
    public void A_first_run_failing_at_30_6_metres_reloads_into_menus_with_level_2_20_of_25_and_the_new_best()
    {
        // The test holds the store itself, so it can read what the run saved once the scene has
        // been reloaded.
        var store = SettingsStore.InMemory();
        using var f = new GameFixture(settings: store);
        f.StartRun();
        var levels = f.Find<LevelHandler>();
        Assert.True(f.Host.StepUntil(() => levels.level == 2, 200));
        Assert.Equal(10f, levels.shortDistance);
        CrashAt(f, 30.6f);
        WaitForScreen(f);
        int loads = f.World.SceneLoads;
        Assert.True(f.Host.StepUntil(() => f.World.SceneLoads > loads, 600));
        Assert.Contains("short 10", f.Lines.Lines);
        Assert.Contains(f.Lines.Lines, l => l.StartsWith("prog 20.6") && l.EndsWith(" "));
        // Progress counts from the last level-up: 30.6 − 10 = 20.6 metres towards the 25 of level
        // 2. The best score keeps the full 30.6.
        Assert.Equal(20.6f, store.GetFloat("levelProgress", 0), 3);
        Assert.Equal(30.6f, store.GetFloat("score", 0), 3);
        // The distance missions kept the run's 30 metres through the reload.
        Assert.Equal(30, LongHaul(f));

        // The new scene gets two frames to fill its labels. The handlers have to be looked up
        // again, as the earlier ones belong to the unloaded scene.
        f.Host.StepFrames(2);
        var menus = f.Find<LevelHandler>();
        Assert.NotSame(levels, menus);
        Assert.Equal("2", menus.levelText!.Text);
        Assert.Equal("20/25", menus.progressText!.Text);
        Assert.Equal(20.6f / 25, menus.progressSlider!.Value, 3);
        Assert.Contains(f.Lines.Lines, l => l.StartsWith("score!!!!!!!!!!!!!!!!!!  30.6"));
        Assert.Equal("BEST 30m", f.Path("Canvas/TopRightPanel/Best").GetComponent<Platform.UI.Label>()!.Text);
        Assert.False(f.Find<Player>().Enabled);
        Assert.False(f.Find<FailedHandler>().t);
    }

    [Fact]
    public void A_car_on_the_frame_after_a_level_up_still_fails_the_run_at_its_true_distance()
    {
        using var f = new GameFixture();
        f.StartRun();
        var levels = f.Find<LevelHandler>();
        var runner = f.Find<Player>();
        Assert.True(f.Host.StepUntil(() => levels.level == 2, 200));
        Assert.Equal(0f, runner.distance);
        // Called without a step in between, while the distance still reads 0 after the level-up.
        // The score must nevertheless be the full 10 metres, and the stored progress just the bit
        // run since the level-up, not 10.
        runner.fail();
        var fh = f.Find<FailedHandler>();
        Assert.InRange(fh.score, 10f, 10.5f);
        fh = WaitForScreen(f);
        Assert.Equal("10", fh.meterText!.Text);
        f.Host.StepSeconds(5.6f);
        Assert.InRange(f.World.Settings.GetFloat("levelProgress", -1), 0f, 0.5f);
    }
}
