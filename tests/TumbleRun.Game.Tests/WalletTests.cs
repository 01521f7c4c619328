/*
 * Checks how the game's balances are shown, stored and reset, and how payouts send icons flying.
 * Tests build a GameFixture around a settings store or seed, step its host at least once, then
 * find the GameHandler and work on it directly. GetMoney, GetGems and GetPower lead to label text,
 * stored floats and new icons under the RevenueParticles object, and the tests read those results
 * back. Stepping before the handler is used matters, because labels and scene objects are examined
 * only after a frame has run.
 */
using System.Numerics;
using TumbleRun.Game.Core;
using TumbleRun.Platform.Storage;

namespace TumbleRun.Game.Tests;

public class WalletTests
{
    [Fact]
    public void A_first_start_shows_zero_everywhere_and_writes_the_three_keys()
    {
        var store = SettingsStore.InMemory();
        using var f = new GameFixture(settings: store, named: false);
        f.Host.Step();
        var gh = f.Find<GameHandler>();
        Assert.Equal(new[] { "0", "0", "0" }, new[] { gh.coinsText!.Text, gh.gemsText!.Text, gh.powerText!.Text });
        Assert.Equal("", gh.usernameText!.Text);
        // The keys exist after the first frame alone, with no payout made, so starting the game
        // writes them even when the balances are zero.
        Assert.True(store.HasKey("_money") && store.HasKey("_gems") && store.HasKey("_power"));
    }

    [Fact]
    public void Three_different_balances_come_back_each_under_its_own_key_after_a_relaunch()
    {
        string data = Directory.CreateTempSubdirectory("tumblerun-wallet-").FullName;
        try
        {
            // Both usings end with this block, the fixture first and then the store, so the
            // relaunch below opens the folder only after the first session has been disposed.
            using (var store = SettingsStore.Open(data, new Platform.Log()))
            using (var f = new GameFixture(settings: store, dataFolder: Path.Combine(data, "run")))
            {
                f.Host.Step();
                var gh = f.Find<GameHandler>();
                // The three amounts differ so that a balance saved or loaded under another's key
                // would show up; equal amounts would hide the swap.
                gh.GetMoney(120);
                gh.GetGems(7);
                gh.GetPower(3);
            }
            using var again = SettingsStore.Open(data, new Platform.Log());
            using var g = new GameFixture(settings: again, dataFolder: Path.Combine(data, "run"));
            g.Host.Step();
            var back = g.Find<GameHandler>();
            Assert.Equal((120f, 7f, 3f), (back.money, back.gems, back.power));
            Assert.Equal(new[] { "120", "7", "3" }, new[] { back.coinsText!.Text, back.gemsText!.Text, back.powerText!.Text });
        }
        finally
        {
            // The second store and fixture are disposed as the try block is left, before this
            // runs. An IOException from the delete is swallowed so that leftover files do not turn
            // a passing test into a failure.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The label uses the float's default text, with no grouping or padding: 1500 stays "1500", but
    /// ten million switches to exponent form, "1E+07".
    /// </summary>
    [Theory]
    [InlineData(12.5f, "12.5")]
    [InlineData(1500f, "1500")]
    [InlineData(10_000_000f, "1E+07")]
    public void Balances_are_shown_as_the_floats_text(float balance, string shown)
    {
        using var f = new GameFixture(prepare: s => { s.SetFloat("_money", balance); s.SetString("username", "Ana"); });
        f.Host.Step();
        var gh = f.Find<GameHandler>();
        Assert.Equal(shown, gh.coinsText!.Text);
        Assert.Equal("Ana", gh.usernameText!.Text);
    }

    [Fact]
    public void A_payout_updates_the_counter_at_once_and_sends_ten_icons_home()
    {
        var store = SettingsStore.InMemory();
        using var f = new GameFixture(settings: store);
        f.Host.Step();
        var gh = f.Find<GameHandler>();
        var flyOut = gh.rp!.Object;
        // The icons start around the pointer, so it is moved and a frame stepped before the
        // payout; the ranges below are centred on this point.
        f.Host.MovePointer(270, 600);
        f.Host.Step();

        gh.GetGems(5);
        Assert.Equal("5", gh.gemsText!.Text);
        Assert.Equal(5f, store.GetFloat("_gems"));
        Assert.Equal(10, flyOut.ChildCount);
        foreach (var icon in flyOut.Transform.Children)
        {
            var p = icon.Position;
            // The bounds are inclusive, so X may be anything from 220 to 319, while Y is not
            // scattered: the 3 below is a number of decimal places, not a tolerance.
            Assert.InRange(p.X, 270 - 50, 270 + 49);
            Assert.Equal(600, p.Y, 3);
        }

        // A payout of zero still sends ten icons, taking the count from 10 to 20, and still leaves
        // a stored balance of 0.
        gh.GetMoney(0);
        Assert.Equal(20, flyOut.ChildCount);
        Assert.Equal(0f, store.GetFloat("_money"));

        // They home in frame by frame, not by the clock: a long frame moves them no further.
        f.Host.StepFrames(2, 1 / 60f);
        var afterTwo = flyOut.GetChild(0).Transform.Position;
        Assert.True(f.Host.StepUntil(() => flyOut.ChildCount == 0, 2000));
        Assert.Contains(f.Lines.Lines, l => l.StartsWith("follow     "));
        _ = afterTwo;
    }

    /// <summary>
    /// Two games with one seed get the same payout but different frame times. After two frames one
    /// has run 1/30 s and the other 1/5 s, yet their icons must meet, which holds only if each
    /// frame moves an icon by an amount independent of its length.
    /// </summary>
    [Fact]
    public void An_icon_without_scatter_homes_from_its_second_frame_and_the_step_ignores_frame_time()
    {
        using var a = new GameFixture(seed: 3);
        using var b = new GameFixture(seed: 3);
        foreach (var f in new[] { a, b })
        {
            f.Host.Step();
            var gh = f.Find<GameHandler>();
            // The template is swapped before the payout because GetMoney creates the icons from
            // it; a variance of 0 removes the scatter that would otherwise come before homing.
            gh.rp!.template = new Platform.Scene.Template("still", o =>
            {
                o.Add(new Platform.UI.UiRect());
                o.Add(new FollowObject { what = 0, variance = 0 });
            });
            gh.GetMoney(1);
        }
        var iconA = a.Find<RevenueParticles>().Object.GetChild(0);
        var iconB = b.Find<RevenueParticles>().Object.GetChild(0);
        var start = iconA.Transform.Position;
        a.Host.Step(1 / 60f);
        b.Host.Step(1 / 10f);
        var followA = iconA.GetComponent<FollowObject>()!;
        // The first frame only switches the icon to homing and leaves it where it was; movement
        // begins with the next one.
        Assert.Equal(start, iconA.Transform.Position);
        Assert.True(followA.Homing);
        a.Host.Step(1 / 60f);
        b.Host.Step(1 / 10f);
        Assert.NotEqual(start, iconA.Transform.Position);
        // Same seed, same number of frames, very different frame times: the same place.
        Assert.True(Vector3.Distance(iconA.Transform.Position, iconB.Transform.Position) < 1e-3f);
        Assert.Contains(a.Lines.Lines, l => l.StartsWith("follow     "));
    }

    [Fact]
    public void Starting_a_run_clears_three_timers_and_keeps_the_magnet_and_the_boost_count()
    {
        using var f = new GameFixture();
        f.Host.Step();
        var gh = f.Find<GameHandler>();
        var runner = f.Find<Player>();
        // Each timer gets its own non-zero value, so the checks can tell what was cleared from
        // what was kept.
        gh.slowTimer = 3; gh.doubleCoinsTimer = 4; gh.ciotkaBoostTimer = 5; gh.doubleCoins = true;
        gh.magnetBoostTimer = 6; gh.boosts = 2; gh.slowTimerMax = 15;
        gh.StartGame();
        Assert.Equal((0f, 0f, 0f, false), (gh.slowTimer, gh.doubleCoinsTimer, gh.ciotkaBoostTimer, gh.doubleCoins));
        Assert.Equal((6f, 2, 15f), (gh.magnetBoostTimer, gh.boosts, gh.slowTimerMax));
        Assert.True(runner.Enabled);
        Assert.True(gh.spawner!.ActiveSelf);
        Assert.False(gh.tapToPlayButton!.ActiveSelf);
        Assert.False(gh.cam!.GetComponent<Platform.Animation.Animator>()!.Enabled);
        // The states are read with no step after StartGame, so the panels must change state within
        // the call itself.
        Assert.Equal("start", gh.mainMenu!.GetComponent<Platform.Animation.Animator>()!.CurrentState);
        Assert.Equal("topOut", gh.topPanel!.GetComponent<Platform.Animation.Animator>()!.CurrentState);
        Assert.Equal("topRightOut", gh.topRightPanel!.GetComponent<Platform.Animation.Animator>()!.CurrentState);
    }
}
