using TumbleRun.Desktop.Rendering;

namespace TumbleRun.Desktop.Tests;

public class WorldResolutionTests
{
    private const float Budget = 1000f / 60;

    // A run of windows, each a median frame time that depends on the level drawn: "S" slow (a
    // machine busy in a way fewer pixels help: 24, 20 and 18 ms at the three levels), "B" busy in
    // a way they do not (19.5 ms, and 20.5 below the full picture: a picture of its own costs a
    // hand-over more), "F" on budget (16.7 ms), "m" a little late (17.8 ms, neither a miss nor on
    // budget). The picture heights of a 960 pixel view, one per window.
    [Theory]
    [InlineData("FFFFFFFF", "960 960 960 960 960 960 960 960")]             // idle: never leaves the full picture
    [InlineData("SFSFSmS", "960 960 960 960 960 960 960")]                 // one slow window at a time moves nothing
    [InlineData("SSSSSS", "960 540 540 480 480 480")]                       // two in a row step down a level, to the floor
    [InlineData("SSFFFF", "960 540 540 540 540 960")]                       // back up after four windows on budget
    [InlineData("SSFFFFFFFF", "960 540 540 540 540 960 960 960 960 960")]   // and the trial held
    [InlineData("SSFFFFSFFFFFFFF", "960 540 540 540 540 960 540 540 540 540 540 540 540 540 960")] // a failed trial steps back at once and waits twice as long
    [InlineData("SSFmFFFFF", "960 540 540 540 540 540 540 960 960")]       // a late window restarts the count
    [InlineData("SSSSFFFFFFFF", "960 540 540 480 480 480 480 540 540 540 540 960")] // one level a trial
    [InlineData("BBBBBBBBBBBB", "960 540 960 960 960 960 960 960 960 960 540 960")] // a step that did not pay is undone, and tried again after 8 windows
    [InlineData("BBSSSS", "960 540 960 960 960 960")]                        // held at the full picture for those windows, whatever comes
    [InlineData("SSSS", "960 540 540 480")]                                  // steps that pay are kept
    public void Frame_times_step_the_world_picture(string windows, string heights)
    {
        var r = new WorldResolution(Budget, enabled: true);
        var seen = new List<int>();
        foreach (char w in windows)
        {
            float ms = w switch
            {
                'S' => new[] { 24f, 20f, 18f }[r.Level],
                'B' => r.Level == 0 ? 19.5f : 20.5f,
                'F' => 16.7f,
                _ => 17.8f,
            };
            for (int i = 0; i < WorldResolution.WindowFrames; i++) r.Add(ms);
            seen.Add(r.MaxHeight(960));
        }
        Assert.Equal(heights, string.Join(' ', seen));
    }

    [Fact]
    public void Failed_trials_wait_longer_each_time_up_to_a_cap_and_a_held_one_resets_it()
    {
        var r = new WorldResolution(Budget, enabled: true);
        void Window(float ms) { for (int i = 0; i < WorldResolution.WindowFrames; i++) r.Add(ms); }
        Window(24);
        Window(24);
        for (int expected = 8; expected <= WorldResolution.MaxTrialWait * 2; expected *= 2)
        {
            while (r.Level == 1) Window(16.7f); // waits on budget, then tries the level above
            Window(24);                         // which misses
            Assert.Equal(1, r.Level);
            Assert.Equal(Math.Min(expected, WorldResolution.MaxTrialWait), r.TrialWait);
        }
        while (r.Level == 1) Window(16.7f);
        Window(16.7f);
        Assert.Equal((0, WorldResolution.FirstTrialWait), (r.Level, r.TrialWait));
    }

    [Fact]
    public void Steps_down_that_do_not_pay_wait_longer_each_time_up_to_a_cap_and_one_that_pays_resets_it()
    {
        var r = new WorldResolution(Budget, enabled: true);
        void Window(float full, float lower) { for (int i = 0; i < WorldResolution.WindowFrames; i++) r.Add(r.Level == 0 ? full : lower); }
        for (int expected = 16; expected <= WorldResolution.MaxTrialWait * 2; expected *= 2)
        {
            while (r.Level == 0) Window(19.5f, 20.5f); // misses step down (after the wait)...
            Window(19.5f, 20.5f);                       // ...and the lower level is no faster: back up
            Assert.Equal(0, r.Level);
            Assert.Equal(Math.Min(expected, WorldResolution.MaxTrialWait), r.DownWait);
        }
        while (r.Level == 0) Window(24f, 16.7f);
        Window(24f, 16.7f);
        Assert.Equal((1, WorldResolution.FirstDownWait), (r.Level, r.DownWait));
    }

    [Fact]
    public void A_hitch_or_two_in_a_window_moves_nothing_and_the_level_changes_only_at_a_window_end()
    {
        var r = new WorldResolution(Budget, enabled: true);
        for (int i = 0; i < WorldResolution.WindowFrames; i++)
            Assert.False(r.Add(i % 12 == 0 ? 120f : 16.7f));
        Assert.Equal(0, r.Level);
        for (int i = 0; i < WorldResolution.WindowFrames * 2 - 1; i++) Assert.False(r.Add(30f));
        Assert.True(r.Add(30f));
        Assert.Equal(1, r.Level);
    }

    [Fact]
    public void Turned_off_the_world_keeps_its_full_height()
    {
        var r = new WorldResolution(Budget, enabled: false);
        for (int i = 0; i < WorldResolution.WindowFrames * 10; i++) Assert.False(r.Add(50f));
        Assert.Equal((0, 960, 1080), (r.Level, r.MaxHeight(960), r.MaxHeight(1080)));
    }

    [Theory]
    [InlineData(960, 1, 540)]
    [InlineData(960, 2, 480)]
    [InlineData(1920, 1, 1080)]
    [InlineData(534, 2, 267)]
    public void Levels_are_shares_of_the_full_height(int full, int level, int height)
    {
        var r = new WorldResolution(Budget, enabled: true);
        // Each level faster than the one above, still over the budget.
        while (r.Level < level) for (int i = 0; i < WorldResolution.WindowFrames; i++) r.Add(40f / (r.Level + 1));
        Assert.Equal(height, r.MaxHeight(full));
    }
}
