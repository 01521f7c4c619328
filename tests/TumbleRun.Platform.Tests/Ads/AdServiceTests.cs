/*
 * Exercises rewarded videos and banners through a GameHost whose frames the tests step by hand. A
 * load runs in real time on the thread pool, but its outcome reaches the game only at the end of a
 * stepped frame, so tests mix short sleeps with steps. Once shown, a video moves through opening,
 * reward and closing as host time advances, with the game clock paused meanwhile. Recorder notes
 * the order and thread of the events, and Host and StepUntilLoaded do the common setup and
 * waiting.
 */
using Microsoft.Extensions.Configuration;
using TumbleRun.Platform.Ads;
using TumbleRun.Platform.Hosting;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.Tests.Core;

namespace TumbleRun.Platform.Tests.Ads;

public class AdServiceTests
{
    /// <summary>
    /// An id the service accepts: lower case, with one slash between app and unit. Compare the ids
    /// rejected below, where capitals alone are enough to fail.
    /// </summary>
    private const string Unit = "game/rewarded";

    /// <summary>What the video raised, in order, with the thread each ran on.</summary>
    private sealed class Recorder
    {
        /// <summary>
        /// The thread id is taken inside each handler, so it names the thread that raised the
        /// event, not the one that subscribed.
        /// </summary>
        public readonly List<(string Event, int Thread)> Seen = new();
        public Recorder(RewardedVideo video)
        {
            video.OnAdLoaded += (_, _) => Seen.Add(("loaded", Environment.CurrentManagedThreadId));
            video.OnAdOpening += (_, _) => Seen.Add(("opening", Environment.CurrentManagedThreadId));
            video.OnAdRewarded += (_, _) => Seen.Add(("rewarded", Environment.CurrentManagedThreadId));
            video.OnAdClosed += (_, _) => Seen.Add(("closed", Environment.CurrentManagedThreadId));
        }
        public string Events => string.Join(",", Seen.Select(s => s.Event));
    }

    /// <summary>
    /// The delay is set before any load is asked for; the default of 0 suits tests that do not
    /// examine the wait itself.
    /// </summary>
    private static GameHost Host(float loadSeconds = 0)
    {
        var host = Hosts.With(_ => { });
        host.World.Ads.LoadSeconds = loadSeconds;
        return host;
    }

    private static void StepUntilLoaded(GameHost host)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Sleeping gives the pool real time to finish and stepping delivers the result; either one
        // alone would never make IsLoaded turn true. The ten-second limit stops a lost load from
        // hanging the run, and the assert after it reports that as a failure.
        while (!host.World.Ads.RewardedVideo.IsLoaded() && DateTime.UtcNow < deadline) { Thread.Sleep(1); host.Step(); }
        Assert.True(host.World.Ads.RewardedVideo.IsLoaded());
    }

    [Fact]
    public void A_load_completes_on_the_thread_pool_after_its_delay_and_its_event_runs_on_the_stepping_thread()
    {
        using var host = Host(loadSeconds: 0.15f);
        var video = host.World.Ads.RewardedVideo;
        var seen = new Recorder(video);
        video.Load(AdRequest.Untargeted(), Unit);
        // Asking again while a load is under way must not start a second one: the list at the end
        // holds a single "loaded" event.
        video.Load(AdRequest.Untargeted(), Unit);
        // 50 ms is well inside the 150 ms delay, so even with a frame stepped the video must still
        // be loading.
        Thread.Sleep(50);
        host.Step();
        Assert.False(video.IsLoaded());
        Assert.True(video.Loading);

        // Done on another thread, it waits for the end of a frame before anyone hears of it.
        Thread.Sleep(300);
        Assert.False(video.IsLoaded());
        Assert.Empty(seen.Seen);
        host.Step();
        Assert.True(video.IsLoaded());
        Assert.Equal([("loaded", Environment.CurrentManagedThreadId)], seen.Seen);
    }

    [Theory]
    [InlineData("")]
    [InlineData("no-slash")]
    [InlineData("../../etc/passwd")]
    [InlineData("Game/Rewarded")]
    public void An_ad_unit_id_not_of_the_form_app_slash_unit_fails_the_load_with_a_warning_and_no_event(string id)
    {
        using var host = Host();
        var lines = host.World.Log.Capture();
        var video = host.World.Ads.RewardedVideo;
        var seen = new Recorder(video);
        video.Load(AdRequest.Untargeted(), id);
        // A short sleep and three frames give a wrongly accepted load, which here has no delay,
        // the chance to finish and be noticed before the checks for silence.
        Thread.Sleep(20);
        host.StepFrames(3);
        Assert.False(video.IsLoaded() || video.Loading);
        Assert.Empty(seen.Seen);
        Assert.Contains(lines.At(LogLevel.Warning), l => l.Contains("not of the form app/unit"));
    }

    [Fact]
    public void A_shown_advert_pauses_the_game_clock_pays_only_after_its_countdown_in_host_time_then_closes_itself_used_up()
    {
        using var host = Host();
        var ads = host.World.Ads;
        ads.WatchSeconds = 2;
        ads.LingerSeconds = 0.5f;
        var video = ads.RewardedVideo;
        var seen = new Recorder(video);
        // Showing with nothing loaded does nothing: no event is raised and the clock is not taken.
        video.Show();
        host.Step();
        Assert.False(video.Showing);
        Assert.Empty(seen.Seen);

        video.Load(AdRequest.Untargeted(), Unit);
        StepUntilLoaded(host);
        // Half speed serves two checks: the countdown must not slow with the game, and closing
        // must hand back 0.5 rather than resetting the scale to 1.
        host.World.Clock.TimeScale = 0.5f;
        double gameTime = host.World.Clock.Time;
        video.Show();
        // Show pauses the clock and uses up the load at once, but "opening" is not raised inside
        // the call; it comes with a later frame.
        Assert.Equal("loaded", seen.Events);
        Assert.True(video.Showing && host.World.Clock.Paused);
        Assert.False(video.IsLoaded());

        // Nineteen frames of 0.1 s stop one short of the 2 s countdown, so no reward yet; the
        // single frame that follows reaches 2 s and pays.
        host.StepSeconds(1.9f, 0.1f);
        Assert.Equal("loaded,opening", seen.Events);
        Assert.Equal(gameTime, host.World.Clock.Time);
        host.StepSeconds(0.1f, 0.1f);
        Assert.Equal("loaded,opening,rewarded", seen.Events);
        Assert.True(video.Showing && video.Earned);
        // Five frames cover the 0.5 s linger, and the extra step allows the closing event a frame
        // to arrive in.
        host.StepSeconds(0.5f, 0.1f);
        host.Step();
        Assert.Equal("loaded,opening,rewarded,closed", seen.Events);
        Assert.False(video.Showing || host.World.Clock.Paused);
        Assert.Equal(0.5f, host.World.Clock.TimeScale);
        Assert.All(seen.Seen, s => Assert.Equal(Environment.CurrentManagedThreadId, s.Thread));

        // Used up: showing again does nothing until a new load.
        video.Show();
        Assert.False(video.Showing);
    }

    [Fact]
    public void Closing_before_the_countdown_ends_pays_nothing_and_releases_the_clock()
    {
        using var host = Host();
        var video = host.World.Ads.RewardedVideo;
        var seen = new Recorder(video);
        video.Load(AdRequest.Untargeted(), Unit);
        StepUntilLoaded(host);
        video.Show();
        // Stops 0.2 s before the reward is due. The five seconds stepped after Close would expose
        // a countdown that went on running and paid late.
        host.StepSeconds(host.World.Ads.WatchSeconds - 0.2f, 0.1f);
        video.Close();
        host.StepSeconds(5, 0.1f);
        Assert.Equal("loaded,opening,closed", seen.Events);
        Assert.False(host.World.Clock.Paused);
    }

    [Fact]
    public void A_banner_that_loads_at_an_edge_replaces_the_one_there_and_the_settings_set_the_delays()
    {
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Ads:LoadSeconds"] = "0",
            ["Ads:WatchSeconds"] = "3.5",
            ["Ads:LingerSeconds"] = "-1",
        }).Build();
        using var host = new GameHost(new WorldOptions { Scenes = [_ => { }], RethrowErrors = true, Config = config });
        host.Start();
        var ads = host.World.Ads;
        Assert.Equal((0f, 3.5f), (ads.LoadSeconds, ads.WatchSeconds));
        // The configured -1 is not taken over; the linger reads 1.2 instead, while a load delay of
        // 0 is accepted as it stands.
        Assert.Equal(1.2f, ads.LingerSeconds);

        var first = ads.CreateBanner("game/banner", AdSize.Banner, AdPosition.Bottom);
        first.LoadAd(AdRequest.Untargeted());
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The first banner must be fully loaded before the second is made, since the replacement
        // under test is of a banner already in place. Both waits share one ten-second deadline.
        while (!first.Loaded && DateTime.UtcNow < deadline) { Thread.Sleep(1); host.Step(); }
        var second = ads.CreateBanner("game/banner", AdSize.Banner, AdPosition.Bottom);
        second.LoadAd(AdRequest.Untargeted());
        while (!second.Loaded && DateTime.UtcNow < deadline) { Thread.Sleep(1); host.Step(); }

        // Only the newer banner stays in the list; the older one is marked as removed, so code
        // still holding it can tell.
        Assert.Same(second, Assert.Single(ads.Banners));
        Assert.True(first.Removed);
        Assert.False(second.Removed);
    }
}
