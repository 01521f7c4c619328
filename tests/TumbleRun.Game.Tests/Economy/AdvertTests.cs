/*
 * Checks rewarded adverts and the banner from the button press to the payout, in the running
 * scene. One shared video serves the reward buttons: a first press loads it, a second shows it and
 * pauses the game, and watching to the end pays the reward of the button pressed last. Adverts
 * holds the shared steps, which must run in that order: Fixture, a press, WaitLoaded, another
 * press, WatchToTheEnd. Loading finishes on another thread, so those waits go by wall-clock time,
 * while the advert itself is timed in stepped frames.
 */
using System.Numerics;
using TumbleRun.Game.Core;
using TumbleRun.Game.Economy;
using TumbleRun.Game.Progression;
using TumbleRun.Platform.Ads;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Game.Tests.Economy;

/// <summary>Pressing advert buttons in the real scene and watching (or skipping) the adverts.</summary>
internal static class Adverts
{
    /// <summary>Loads complete at once (on the thread pool, handed over at the end of a frame).</summary>
    public static GameFixture Fixture(Action<TumbleRun.Platform.Storage.SettingsStore>? prepare = null)
    {
        var f = new GameFixture(prepare: prepare);
        f.World.Ads.LoadSeconds = 0;
        return f;
    }

    /// <summary>Steps frames until the shared video has loaded (the load runs on another thread).</summary>
    public static void WaitLoaded(GameFixture f)
    {
        var video = f.World.Ads.RewardedVideo;
        // Measured on the real clock, because stepped frames run much faster than real time and
        // say nothing about how long the other thread needs.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!video.IsLoaded() && DateTime.UtcNow < deadline)
        {
            // The sleep lets the loading thread work, and the step then hands its result to the
            // game. Without the step the video would not report itself loaded.
            Thread.Sleep(1);
            f.Host.Step();
        }
        Assert.True(video.IsLoaded(), "the advert never loaded");
    }

    /// <summary>Press (a load), wait for it, press again (the show).</summary>
    public static void PressTwice(GameFixture f, Action press)
    {
        // The first press must find no loaded advert, otherwise it would show one at once and the
        // second press would do something else.
        press();
        f.Host.Step();
        WaitLoaded(f);
        press();
        f.Host.Step();
        Assert.True(f.World.Ads.RewardedVideo.Showing);
    }

    /// <summary>Watches the advert up to its end and until it has closed itself.</summary>
    public static void WatchToTheEnd(GameFixture f)
    {
        var ads = f.World.Ads;
        // The advert stays for its watching time and then a short while longer before closing
        // itself. Both are turned into frames at 60 a second, with ten to spare.
        int frames = (int)((ads.WatchSeconds + ads.LingerSeconds) * 60) + 10;
        Assert.True(f.Host.StepUntil(() => !ads.RewardedVideo.Showing, frames));
        f.Host.Step();
    }

    /// <summary>
    /// Compares whole log lines, so a message that merely contains the text is not counted.
    /// </summary>
    public static int Count(GameFixture f, string line) => f.Lines.Lines.Count(l => l == line);
}

public class AdvertTests
{
    /// <summary>
    /// These must match the logged text to the letter. Counting them shows how often an advert was
    /// loaded, opened and closed.
    /// </summary>
    private const string Loaded = "HandleRewardedAdLoaded event received";
    private const string Opening = "HandleRewardedAdOpening event received";
    private const string Closed = "HandleRewardedAdClosed event received";

    /// <summary>Crashes the run and waits for the fail screen.</summary>
    private static FailedHandler Crash(GameFixture f)
    {
        f.StartRun();
        f.Host.StepSeconds(1);
        // Ends the run directly instead of waiting for a collision, then allows up to 200 frames
        // for the fail screen.
        f.Find<Player>().fail();
        var fh = f.Find<FailedHandler>();
        Assert.True(f.Host.StepUntil(() => fh.t, 200));
        return fh;
    }

    /// <summary>
    /// Names of the four reward buttons. The switches below send a name without its own arm to
    /// their default, so a new flow needs arms there too.
    /// </summary>
    public static TheoryData<string> Flows => new() { "wheel", "power", "life", "gems" };

    [Theory]
    [MemberData(nameof(Flows))]
    public void A_first_press_only_loads_the_second_shows_and_the_watched_advert_pays_its_reward_once(string flow)
    {
        using var f = Adverts.Fixture();
        f.Host.Step();
        var admob = f.Find<AdMobVideo>();
        var gh = f.Find<GameHandler>();
        var wheel = f.Find<WheelOfFortune>();
        var video = f.World.Ads.RewardedVideo;
        // The extra life makes sense only after a crash, so that flow crashes first. This happens
        // before the balances are read, which keeps the run's own effects out of the comparison.
        FailedHandler? fh = flow == "life" ? Crash(f) : null;
        Action press = flow switch
        {
            "wheel" => admob.WatchAdFreeWheel,
            "power" => admob.WatchAdFreePower,
            "life" => admob.WatchAdFreeLife,
            _ => admob.WatchAdFreeGems,
        };
        (float power, float gems, int spins) before = (gh.power, gh.gems, wheel.freeSpins);

        press();
        f.Host.Step();
        Assert.False(video.Showing);
        Assert.Equal(0, Adverts.Count(f, Opening));
        Adverts.WaitLoaded(f);
        Assert.Equal(1, Adverts.Count(f, Loaded));

        press();
        Assert.True(video.Showing && f.World.Clock.Paused);
        // Kept to show that the game stands still under the advert. The comparison further down is
        // exact, since a paused clock must not advance at all.
        double gameTime = f.World.Clock.Time;
        // Stops 0.1 s short of the end, the last moment at which nothing may have been paid yet.
        f.Host.StepSeconds(f.World.Ads.WatchSeconds - 0.1f);
        Assert.Equal(1, Adverts.Count(f, Opening));
        Assert.Equal((before.power, before.gems, before.spins), (gh.power, gh.gems, wheel.freeSpins));
        if (fh != null) Assert.False(f.Find<Player>().isAlive);
        Assert.Equal(gameTime, f.World.Clock.Time);

        Adverts.WatchToTheEnd(f);
        Assert.False(f.World.Clock.Paused);
        Assert.Equal(1f, f.World.Clock.TimeScale);
        // The extra life falls to the default and changes no balance; its reward is the runner
        // standing again, checked separately. The wheel gives one spin, power 18 and gems 6.
        var expected = flow switch
        {
            "wheel" => (before.power, before.gems, before.spins + 1),
            "power" => (before.power + 18, before.gems, before.spins),
            "gems" => (before.power, before.gems + 6, before.spins),
            _ => before,
        };
        Assert.Equal(expected, (gh.power, gh.gems, wheel.freeSpins));
        if (fh != null) Assert.True(f.Find<Player>().isAlive && !fh.t);
        Assert.Equal((1, 1, 1), (Adverts.Count(f, Loaded), Adverts.Count(f, Opening), Adverts.Count(f, Closed)));
        // Another second of play with the same balances rules out a reward that arrives late or a
        // second time.
        f.Host.StepSeconds(1);
        Assert.Equal(expected, (gh.power, gh.gems, wheel.freeSpins));

        // The shown advert is used up: the next press loads again and shows nothing.
        Assert.False(video.IsLoaded());
        press();
        f.Host.Step();
        Assert.False(video.Showing);
        Adverts.WaitLoaded(f);
        Assert.Equal(2, Adverts.Count(f, Loaded));
        Assert.Equal(1, Adverts.Count(f, Opening));
    }

    [Fact]
    public void An_advert_loaded_by_the_power_button_and_shown_by_the_gems_button_pays_6_gems_and_no_power()
    {
        using var f = Adverts.Fixture();
        f.Host.Step();
        var admob = f.Find<AdMobVideo>();
        var gh = f.Find<GameHandler>();
        // Loading attaches no lasting reward: power is pressed first, but the gems button shows
        // the advert, so its reward is the one paid.
        admob.WatchAdFreePower();
        f.Host.Step();
        Adverts.WaitLoaded(f);
        admob.WatchAdFreeGems();
        Adverts.WatchToTheEnd(f);
        Assert.Equal((0f, 6f), (gh.power, gh.gems));
    }

    [Fact]
    public void An_advert_on_screen_counts_down_without_allocating()
    {
        using var f = Adverts.Fixture();
        // A fixed length makes the two label texts below predictable.
        f.World.Ads.WatchSeconds = 5;
        f.Host.Step();
        Adverts.PressTwice(f, f.Find<AdMobVideo>().WatchAdFreeGems);
        f.Host.StepFrames(10);
        var status = f.Path("AdvertCanvas/Advert/Overlay/Status").Require<TumbleRun.Platform.UI.Label>();
        Assert.Equal("Reward in 5 s", status.Text);

        // Two seconds of the countdown, the number changing twice.
        Assert.Equal(0, Allocations.Least(() => f.Host.StepFrames(120), tries: 1));
        Assert.Equal("Reward in 3 s", status.Text);
    }

    [Fact]
    public void Closing_the_advert_before_its_countdown_ends_pays_nothing_and_lets_the_game_run_again()
    {
        using var f = Adverts.Fixture();
        f.Host.Step();
        var admob = f.Find<AdMobVideo>();
        var gh = f.Find<GameHandler>();
        Adverts.PressTwice(f, admob.WatchAdFreeGems);
        // Half a second before the reward is due, so the close comes late in the advert but still
        // too early to earn anything.
        f.Host.StepSeconds(f.World.Ads.WatchSeconds - 0.5f);
        f.Host.Tap(f.Path("AdvertCanvas/Advert/Overlay/Close"));
        Assert.False(f.World.Ads.RewardedVideo.Showing);
        Assert.False(f.World.Clock.Paused);
        // Runs on for longer than a whole advert, so a countdown that kept going after the close
        // would be caught paying.
        f.Host.StepSeconds(f.World.Ads.WatchSeconds + 1);
        Assert.Equal(0f, gh.gems);
        Assert.Equal(1, Adverts.Count(f, Closed));
    }

    [Fact]
    public void After_scene_reloads_one_advert_pays_one_reward_and_the_video_holds_only_the_live_controllers_handlers()
    {
        using var f = Adverts.Fixture();
        f.Host.Step();
        // Each reload brings a new controller that attaches its handlers to the same shared video.
        // One that left its handlers behind would make a single advert pay more than once.
        for (int i = 0; i < 3; i++)
        {
            f.World.LoadScene(0);
            f.Host.StepFrames(2);
        }
        var video = f.World.Ads.RewardedVideo;
        var live = f.Find<AdMobVideo>();
        Assert.Equal((1, 1, 1, 1), (video.RewardedHandlers.Count, video.LoadedHandlers.Count, video.OpeningHandlers.Count, video.ClosedHandlers.Count));
        // Counts alone could hide a leftover handler in place of the new one, so the owner of each
        // is compared with the controller now in the scene.
        Assert.All(video.RewardedHandlers.Concat(video.LoadedHandlers).Concat(video.OpeningHandlers).Concat(video.ClosedHandlers),
            d => Assert.Same(live, d.Target));
        // The start call leaves the gems reward attached.
        Assert.Equal(nameof(AdMobVideo.FreeGems), video.RewardedHandlers[0].Method.Name);

        Adverts.PressTwice(f, live.WatchAdFreePower);
        // Pressing the power button replaced the gems handler instead of joining it; with both
        // attached, one advert would pay two rewards.
        Assert.Equal(nameof(AdMobVideo.FreePowers), video.RewardedHandlers.Single().Method.Name);
        Adverts.WatchToTheEnd(f);
        Assert.Equal((18f, 0f), (f.Find<GameHandler>().power, f.Find<GameHandler>().gems));
        Assert.Equal((1, 1, 1), (Adverts.Count(f, Loaded), Adverts.Count(f, Opening), Adverts.Count(f, Closed)));
    }

    [Fact]
    public void The_shops_advert_offers_pay_18_power_and_6_gems_from_their_buttons()
    {
        using var f = Adverts.Fixture();
        f.Host.Step();
        var shop = f.Find<ShopHandler>();
        var gh = f.Find<GameHandler>();
        shop.In();
        f.Host.StepSeconds(0.6f);
        var power = f.Path("ShopScreenCanvas/ShopScreen/Window/Sheet/AdvertPower/Watch");
        var gems = f.Path("ShopScreenCanvas/ShopScreen/Window/Sheet/AdvertGems/Watch");
        // Real taps on the shop's buttons, so the wiring from button to reward is tested and not
        // just the methods behind it.
        Adverts.PressTwice(f, () => f.Host.Tap(power));
        Adverts.WatchToTheEnd(f);
        // The first advert is used up, so this offer has to load one of its own before it can
        // show.
        Adverts.PressTwice(f, () => f.Host.Tap(gems));
        Adverts.WatchToTheEnd(f);
        // Both rewards are checked together at the end, which also shows that the second offer did
        // not pay power again.
        Assert.Equal((18f, 6f), (gh.power, gh.gems));
    }

    [Fact]
    public void One_banner_strip_shows_at_the_bottom_however_many_times_the_scene_reloads()
    {
        using var f = Adverts.Fixture();
        // Four passes look at the first scene and at three reloads. The reload ends the pass, so
        // the next one checks its result.
        for (int i = 0; i < 4; i++)
        {
            var deadline = DateTime.UtcNow.AddSeconds(10);
            // Waits for a banner that is loaded and not removed. Checking Removed keeps a strip
            // already taken down by the reload from passing as the new one.
            while (f.World.Ads.BannerAt(AdPosition.Bottom) is not { Loaded: true } b || b.Removed)
            {
                Assert.True(DateTime.UtcNow < deadline, "no banner");
                Thread.Sleep(1);
                f.Host.Step();
            }
            f.Host.Step();
            var strip = f.Path("BannerCanvas/Banner/Strip");
            Assert.True(strip.ActiveInHierarchy);
            // Looks at the whole list and not just the bottom position, so a banner left over from
            // an earlier scene would be found.
            Assert.Single(f.World.Ads.Banners);
            Assert.Equal(AdUnits.HouseBanner, f.World.Ads.Banners.Single().AdUnitId);
            f.World.LoadScene(0);
            f.Host.Step();
        }
    }
}
