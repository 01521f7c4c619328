/*
 * Checks the boost timers, the rings that show them, and the double tap that buys giant mode with
 * power. Running gives a started run, after which a test sets the handler's timers directly or
 * sends taps through DoubleTap, steps frames and reads the timers, labels and scales. Timers count
 * real seconds at 60 frames a second, even while slow motion halves the game clock. Rings come
 * from pools that outlive a scene reload, so several tests look at what a ring shows in its first
 * frame and the next.
 */
using System.Numerics;
using TumbleRun.Game.Core;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Game.Tests;

public class BoostTimerTests
{
    /// <summary>
    /// The caller owns the returned fixture and has to dispose of it; the tests do so with a using
    /// on the first item. Power goes in through the settings before the game starts.
    /// </summary>
    private static (GameFixture f, GameHandler gh, Player runner) Running(float power = 0)
    {
        var f = new GameFixture(prepare: s => s.SetFloat("_power", power));
        // Past the opening fade, whose cover takes every tap.
        f.Host.StepSeconds(0.6f);
        var gh = f.Find<GameHandler>();
        gh.StartGame();
        f.Host.StepFrames(2);
        return (f, gh, f.Find<Player>());
    }

    /// <summary>Two taps at one spot, <paramref name="gap"/> real seconds apart (finger up to finger down).</summary>
    private static bool DoubleTap(GameFixture f, GameHandler gh, Vector2 first, Vector2 second, float gap)
    {
        f.Host.PointerDown(first);
        f.Host.Step();
        f.Host.PointerUp();
        f.Host.Step();
        // The step after the finger lifts already counts as one frame, hence the minus one: a gap
        // of 0.3 s is 18 frames, so 17 more are stepped. Max keeps a gap near zero from giving a
        // negative count.
        int frames = Math.Max(0, (int)MathF.Round(gap * 60) - 1);
        f.Host.StepFrames(frames);
        // Read just before the second tap, because giant mode may already be running. Without a
        // purchase the timer can only have dropped by the next reading, so a rise means this tap
        // bought time. Anything the first tap caused is already in this value.
        float before = gh.ciotkaBoostTimer;
        f.Host.PointerDown(second);
        f.Host.Step();
        f.Host.PointerUp();
        return gh.ciotkaBoostTimer > before;
    }

    [Fact]
    public void A_double_tap_with_three_power_buys_fifteen_seconds_of_giant_mode_at_once()
    {
        var (f, gh, _) = Running(power: 3);
        using var _f = f;
        var player = f.Find<Player>().Object;
        var goBig = gh.missions!.listOfMissions.Where(m => m.missionToDo == Progression.missionToDo.DoubleClickPowerUp).ToList();
        // Amounts of the unrelated missions, kept to show that the purchase moves the double-tap
        // missions and no others.
        var others = gh.missions.listOfMissions.Except(goBig).Select(m => m.amount).ToList();
        Assert.NotEmpty(goBig);
        var before = goBig.Select(m => m.amount).ToList();
        Assert.True(DoubleTap(f, gh, new(270, 700), new(275, 705), 0.3f));
        Assert.Equal(1, f.World.Audio.CountPlayed(Scene.SoundTable.GiantMode.Name));
        Assert.Equal(before.Select(a => a + 1), goBig.Select(m => m.amount));
        Assert.Equal(others, gh.missions.listOfMissions.Except(goBig).Select(m => m.amount));
        Assert.Equal(0f, gh.power);
        // The spent power must be saved as well as shown. The fallback of -1 tells a missing
        // setting apart from a stored zero.
        Assert.Equal(0f, f.World.Settings.GetFloat("_power", -1));
        Assert.Equal("0", gh.powerText!.Text);
        Assert.Equal(new Vector3(2.5f), player.Transform.LocalScale);
        Assert.True(gh.ciotkaBoost);
        Assert.InRange(gh.ciotkaBoostTimer, 14.9f, 15f);
        // Unlike a pickup, a purchase leaves the maximum at zero, and the ring has to cope with
        // that.
        Assert.Equal(0f, gh.ciotkaBoostTimerMax);
    }

    [Fact]
    public void A_double_tap_short_of_power_in_the_menus_or_after_a_fail_does_nothing()
    {
        // Just under the price of 3, so a check that rounded the power would wrongly let this
        // through.
        var (poor, gh1, _) = Running(power: 2.9f);
        using (poor)
        {
            Assert.False(DoubleTap(poor, gh1, new(270, 700), new(270, 700), 0.3f));
            Assert.Equal(2.9f, gh1.power);
        }

        // Here StartGame is not called, so the taps land in the menus. Power is plentiful, which
        // leaves the missing run as the reason for the refusal.
        using var menus = new GameFixture(prepare: s => s.SetFloat("_power", 9));
        menus.Host.Step();
        var gh2 = menus.Find<GameHandler>();
        Assert.False(DoubleTap(menus, gh2, new(270, 700), new(270, 700), 0.3f));
        Assert.Equal(9f, gh2.power);

        var (failed, gh3, runner) = Running(power: 9);
        using (failed)
        {
            // The run ends after it was properly started, again with enough power, so the refusal
            // comes from the fail and not from the price.
            runner.fail();
            Assert.False(DoubleTap(failed, gh3, new(270, 700), new(270, 700), 0.3f));
            Assert.Equal(9f, gh3.power);
        }
    }

    [Fact]
    public void Far_apart_slow_or_two_fingered_taps_are_not_double_taps()
    {
        // Power for ten purchases, so that a refusal below is due to distance, time or fingers and
        // not to an empty balance.
        var (f, gh, _) = Running(power: 30);
        using var _f = f;
        Assert.True(DoubleTap(f, gh, new(200, 700), new(349, 700), 0.5f));   // 149 px, 0.5 s
        Assert.False(DoubleTap(f, gh, new(200, 700), new(351, 700), 0.5f));  // 151 px
        Assert.False(DoubleTap(f, gh, new(200, 700), new(200, 700), 0.9f));  // 0.9 s
        Assert.True(DoubleTap(f, gh, new(200, 700), new(200, 700), 0.85f));

        // Two fingers landing together, close to the last tap.
        f.Host.PointerDown(new(200, 700)); f.Host.Step(); f.Host.PointerUp(); f.Host.Step();
        float before = gh.ciotkaBoostTimer;
        f.Host.PointerDown(new(200, 700));
        f.Host.Input.AddFinger(new(260, 700));
        f.Host.Step();
        f.Host.PointerUp();
        // Giant mode is still running from the earlier purchases, so without a new one the timer
        // has to fall. A purchase would have added fifteen seconds.
        Assert.True(gh.ciotkaBoostTimer < before);
    }

    [Fact]
    public void Slow_motion_lasts_fifteen_real_seconds_and_its_ring_counts_them_down()
    {
        var (f, gh, _) = Running();
        using var _f = f;
        gh.slowTimer = 15; gh.slowTimerMax = 15;
        f.Host.Step();
        // First running frame: the ring appears as its template made it.
        Assert.Equal(0.5f, f.World.Clock.TimeScale);
        var ring = gh.slowMoBoostUI!;
        Assert.Equal("15s", ring.timer!.Text);
        Assert.Equal(1f, ring.rs!.Fill);
        f.Host.Step();
        // The ring is kept from frame to frame; a new one per frame would lose its state and waste
        // the pool.
        Assert.Same(ring, gh.slowMoBoostUI);
        Assert.Equal("15s", ring.timer.Text);
        Assert.InRange(ring.rs.Fill, 0.99f, 1f);

        var labels = new List<string>();
        int frames = 0;
        // The frame limit ends the loop if the timer stops moving. It lies above the 1800 frames
        // that fifteen seconds would take on the halved game clock, so that mistake shows up in
        // the range check below.
        while (gh.slowTimer > 0 && frames < 2000)
        {
            f.Host.Step();
            frames++;
            if (!ring.Exists()) continue;
            // Notes a label when it differs from the last, which turns some 900 frames into the
            // short sequence compared afterwards.
            if (labels.Count == 0 || labels[^1] != ring.timer.Text) labels.Add(ring.timer.Text);
            // Each label comes the frame the time left rounds to it: "14s" from 14.5 s down.
            Assert.Equal($"{(int)MathF.Round(gh.slowTimer, MidpointRounding.ToEven)}s", ring.timer.Text);
        }
        // Slightly under 15 s because frames were already stepped before the count began: about
        // 898 / 60 = 14.97.
        Assert.InRange(frames / 60f, 14.8f, 15f);
        // Sixteen labels from 15s to 0s, so a skipped, repeated or out-of-order second fails.
        Assert.Equal(Enumerable.Range(0, 16).Reverse().Select(i => i + "s").ToArray(), labels.ToArray());
        f.Host.Step();
        Assert.Equal(1f, f.World.Clock.TimeScale);
        Assert.Null(gh.slowMoBoostUI);
        Assert.False(ring.Exists());
    }

    [Fact]
    public void A_ring_taken_again_from_its_pool_starts_as_a_new_one_and_shows_its_own_seconds()
    {
        var (f, gh, _) = Running();
        using var _f = f;
        // Clones built so far. The same number at the end proves that neither life of the ring had
        // to build one.
        long built = f.World.ClonesBuilt;
        gh.magnetBoostTimer = 25; gh.magnetBoostTimerMax = 25;
        f.Host.StepFrames(3);
        var ring = gh.magnetBoostUI!;
        Assert.Equal("25s", ring.timer!.Text);
        Assert.True(ring.rs!.Fill < 1f);
        gh.magnetBoostTimer = 0;
        f.Host.StepFrames(2);
        Assert.False(ring.Exists());

        // The same time again: the ring comes back from its pool as its template made it, and
        // still writes its seconds (the last life showed the same ones).
        gh.magnetBoostTimer = 25; gh.magnetBoostTimerMax = 25;
        f.Host.Step();
        Assert.Same(ring, gh.magnetBoostUI);
        // In its first frame the ring shows the template's own 15s and full circle, not the 25s
        // left from its last life. The real seconds follow one frame later, even though they equal
        // the last text written.
        Assert.Equal(("15s", 1f), (ring.timer.Text, ring.rs.Fill));
        f.Host.Step();
        Assert.Equal("25s", ring.timer.Text);
        Assert.Equal(built, f.World.ClonesBuilt); // both lives came from the pool the scene filled
    }

    [Fact]
    public void After_a_reload_the_rings_come_up_from_their_pools_with_nothing_made()
    {
        // The next run's scene: the rings' pools are kept, its row of rings is new.
        var (f, _, _) = Running();
        using var _f = f;
        f.World.LoadSceneNow(0);
        // The reloaded scene is given the same time as in Running before it is used, and its
        // handler is looked up again because the old one belongs to the scene that was left.
        f.Host.StepSeconds(0.6f);
        var gh = f.Find<GameHandler>();
        gh.StartGame();
        f.Host.StepFrames(3);

        // Three timers start together so that three rings appear inside the measured frames. One
        // try, since on a second the rings would already be up.
        Assert.Equal(0, Allocations.Least(() =>
        {
            gh.slowTimer = gh.slowTimerMax = gh.doubleCoinsTimer = gh.doubleCoinsTimerMax = 5;
            gh.magnetBoostTimer = gh.magnetBoostTimerMax = 5;
            f.Host.StepFrames(2);
        }, tries: 1));
        Assert.Equal(3, gh.content!.ChildCount);
    }

    /// <summary>
    /// Halves go to the even neighbour, so 14.5 and 13.5 both read 14s while 15.5 reads 16s.
    /// Ordinary rounding up would give 15s for the first.
    /// </summary>
    [Theory]
    [InlineData(14.5f, "14s")]
    [InlineData(13.5f, "14s")]
    [InlineData(15.5f, "16s")]
    [InlineData(0.4f, "0s")]
    public void The_ring_label_rounds_half_to_even(float seconds, string text) =>
        Assert.Equal(text, GameHandler.RingText(seconds));

    [Fact]
    public void A_ring_with_no_maximum_shows_full_and_giant_mode_undoes_itself()
    {
        var (f, gh, runner) = Running();
        using var _f = f;
        gh.ciotkaBoostTimer = 0.5f; // bought by a double tap: no maximum set
        f.Host.StepFrames(3);
        // With a maximum of zero there is no share to work out, so the ring is expected to stay
        // full instead of showing the result of a division by zero.
        Assert.Equal(1f, gh.ciotkaBoostUI!.rs!.Fill);
        Assert.Equal(new Vector3(2.5f), runner.Transform.LocalScale);
        // Together with the three frames above this passes the half second, after which size, flag
        // and ring must be back to normal without a further call.
        f.Host.StepSeconds(0.5f);
        Assert.Equal(Vector3.One, runner.Transform.LocalScale);
        Assert.False(gh.ciotkaBoost);
        Assert.Null(gh.ciotkaBoostUI);
    }

    [Fact]
    public void Timers_keep_counting_while_the_runner_is_down_and_rings_line_up()
    {
        var (f, gh, runner) = Running();
        using var _f = f;
        // Different lengths, so that one boost ends while the other is still running.
        gh.magnetBoostTimer = 3; gh.magnetBoostTimerMax = 3;
        gh.doubleCoinsTimer = 5; gh.doubleCoinsTimerMax = 5;
        f.Host.StepFrames(2);
        Assert.True(gh.doubleCoins);
        var rings = gh.content!;
        Assert.Equal(2, rings.ChildCount);
        float x0 = rings.GetChild(0).Transform.LocalPosition.X, x1 = rings.GetChild(1).Transform.LocalPosition.X;
        Assert.True(x1 > x0 + 50, "the rings sit side by side");

        runner.fail();
        f.Host.StepSeconds(3.1f);
        Assert.True(gh.magnetBoostTimer <= 0);
        // Two frames and 3.1 s after starting at 5, about 5 - 0.03 - 3.1 = 1.87 is left. A timer
        // stopped by the fail would still stand near 5.
        Assert.InRange(gh.doubleCoinsTimer, 1.8f, 2f);
        f.Host.StepSeconds(2);
        Assert.False(gh.doubleCoins);
        Assert.Equal(0, rings.ChildCount);
    }
}
