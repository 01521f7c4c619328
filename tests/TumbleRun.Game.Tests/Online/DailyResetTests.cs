/*
 * Plays the game's daily reset against a queue of scripted time answers and checks what it leaves
 * in the store, the mission list and the log. Launch seeds the store, queues the answers, builds
 * the game and steps frames until the requests are made and no routine waits; the tests then
 * compare the request count with the state. A store outlives its fixture, so passing the same one
 * to a second Launch plays the next start of the same player. The two parser tests call Day
 * directly and need no game. Pump also serves the leaderboard tests.
 */
using System.Diagnostics;
using TumbleRun.Game.Economy;
using TumbleRun.Game.Progression;
using TumbleRun.Platform.Storage;
using static TumbleRun.Game.Tests.Online.ScriptedOnline;

namespace TumbleRun.Game.Tests.Online;

/// <summary>The daily reset against a scripted world-time service: launches on the same or
/// another day, offline launches and answers that are not what they should be.</summary>
public class DailyResetTests
{
    /// <summary>
    /// Must match the recorded "METHOD /path" text exactly: Count compares whole lines, and with a
    /// wrong spelling Launch would wait out its ten seconds.
    /// </summary>
    private const string TimeRequest = "GET /api/ip";

    /// <summary>Steps frames (with the answers arriving from other threads) until the condition
    /// holds or the time is up.</summary>
    internal static void Pump(GameFixture f, int milliseconds, Func<bool>? until = null)
    {
        // Measured in real time, not in frames, because the answers come from other threads.
        // Running out of time throws nothing, so the caller's asserts have to notice it.
        var watch = Stopwatch.StartNew();
        // Without a condition the left side is null, which is not true, so the loop runs for the
        // full time. A condition that already holds steps no frame.
        while (watch.ElapsedMilliseconds < milliseconds && until?.Invoke() != true)
        {
            f.Host.Step();
            // Leaves the answering threads room to run between frames. How many frames fit into
            // the time therefore depends on the machine.
            Thread.Sleep(1);
        }
    }

    /// <summary>One launch: the stored state, the time answers; it returns once the routines had
    /// time to finish. Spins start at 2 with 1 advert spin taken, and the first mission has
    /// progress, so a reset shows in both.</summary>
    private static (GameFixture F, ScriptedOnline Online) Launch(SettingsStore store, params string?[] times)
    {
        // Written before the game is built, so that it starts from these values. On a store used
        // before they overwrite what the last launch left, so a reset seen afterwards belongs to
        // this launch.
        store.SetInt("Spins", 2);
        store.SetInt("FreeSpin", 1);
        var online = new ScriptedOnline().Times(times);
        var f = new GameFixture(settings: store, online: online);
        // The progress sits in a scene object, so it can only be set once the game exists, and it
        // has to be there before Pump lets the answers in.
        f.Find<MissionHandler>().listOfMissions[0].amount = 4;
        // In the menus the daily reset's are the only waiting routines: done when none is left.
        Pump(f, 10_000, () => online.Count(TimeRequest) == times.Length && f.World.Routines.Count == 0);
        // A little longer than needed, so that a request beyond the script would still show in the
        // count.
        Pump(f, 50);
        return (f, online);
    }

    /// <summary>
    /// True only when all three went from their seeds to the reset values: spins 2 to 3, advert
    /// spins 1 to 0, progress 4 to 0. The defaults 0 and -1 differ from those values, so a missing
    /// key does not pass for a reset.
    /// </summary>
    private static bool WasReset(GameFixture f) =>
        f.World.Settings.GetInt("Spins", 0) == 3 && f.World.Settings.GetInt("FreeSpin", -1) == 0
        && f.Find<MissionHandler>().listOfMissions[0].amount == 0;

    /// <summary>
    /// The clock digits are taken as they stand: the fraction and the offset are dropped and
    /// nothing is converted, so 23:59:58+01:00 stays 23:59:58 in any time zone. In the last case
    /// 00:00:00 wins over the later 12:34:56.
    /// </summary>
    [Theory]
    [InlineData("2024-03-09T23:59:58.123456+01:00", "2024-03-09 23:59:58")]
    [InlineData("2024-03-09 07:05:00", "2024-03-09 07:05:00")]
    [InlineData("2025-01-31T00:00:00Z and 12:34:56", "2025-01-31 00:00:00")]
    public void The_date_at_the_start_and_the_first_time_anywhere_make_a_local_date_and_time(string text, string expected)
    {
        var value = Day.ParseDateTime(text);
        // DateTime equality looks at the ticks and ignores the kind, which is why the kind has its
        // own assert.
        Assert.Equal(DateTime.ParseExact(expected, "yyyy-MM-dd HH:mm:ss", null), value);
        Assert.Equal(DateTimeKind.Local, value.Kind);
    }

    [Theory]
    [InlineData("")]
    [InlineData("23:59:58")] // no date: the parser would take today's from the machine
    [InlineData("x2024-03-09T10:00:00")] // the date is not at the start
    [InlineData("2024-03-09")] // no time
    [InlineData("2024-13-40T10:00:00")] // no such day
    [InlineData("٢٠٢٤-٠٣-٠٩T10:00:00")] // digits of another script
    public void A_text_without_a_real_date_and_time_is_no_answer(string text)
    {
        Assert.False(Day.TryParseDateTime(text, out _));
        Assert.Throws<FormatException>(() => Day.ParseDateTime(text));
    }

    [Fact]
    public void A_first_launch_stores_the_second_answer_and_resets_once()
    {
        var store = SettingsStore.InMemory();
        // One second apart, so that the stored text tells which answer was kept: the second.
        var (f, online) = Launch(store, Time("2024-03-09T10:00:00+01:00"), Time("2024-03-09T10:00:01+01:00"));
        using var _ = f;
        Assert.Equal(2, online.Count(TimeRequest));
        Assert.Equal("2024-03-09T10:00:01+01:00", store.GetString(Day.LastDateKey));
        Assert.True(WasReset(f));
        // The filter keeps order and repeats, so this also fails if either line is logged twice or
        // they swap places.
        Assert.Equal(new[] { "getting real datetime...", "succesfuly saved" },
            f.Lines.Lines.Where(l => l is "getting real datetime..." or "succesfuly saved"));
    }

    [Theory]
    [InlineData("2024-03-09T08:00:00+01:00", "2024-03-09T23:59:00+01:00", false)] // the same day
    [InlineData("2024-03-09T23:59:58+01:00", "2024-03-10T00:00:03+01:00", true)]
    [InlineData("2024-01-31T12:00:00+01:00", "2024-02-01T12:00:00+01:00", true)]
    [InlineData("2024-03-09T12:00:00+01:00", "2025-03-09T12:00:00+01:00", false)] // a year on: day and month only
    [InlineData("2024-03-09T12:00:00+01:00", "2024-04-09T12:00:00+01:00", true)] // same day, next month
    public void A_later_launch_resets_when_the_day_or_the_month_changed(string last, string now, bool reset)
    {
        var store = SettingsStore.InMemory();
        store.SetString(Day.LastDateKey, last);
        // Only a time ending in ":00" gets a different second answer: 12:00:00+01:00 becomes
        // 12:00:05+01:00. For 00:00:03 nothing matches and both answers are the same.
        string second = now.Replace(":00+", ":05+", StringComparison.Ordinal);
        // The script holds as many answers as requests are expected, since Launch waits for the
        // two numbers to agree. A launch on the same day asks once.
        var (f, online) = reset ? Launch(store, Time(now), Time(second)) : Launch(store, Time(now));
        using var _ = f;
        Assert.Equal(reset ? 2 : 1, online.Count(TimeRequest));
        Assert.Equal(reset, WasReset(f));
        // Without a reset the old date stays; it is not moved on to the newer time.
        Assert.Equal(reset ? second : last, store.GetString(Day.LastDateKey));
    }

    [Fact]
    public void An_offline_launch_changes_and_logs_nothing_and_the_next_online_launch_resets()
    {
        var store = SettingsStore.InMemory();
        // The cast makes this one null answer; a bare null would be passed as the array itself.
        var (f, online) = Launch(store, (string?)null);
        using (f)
        {
            Assert.Equal(1, online.Count(TimeRequest));
            Assert.False(WasReset(f));
            // The default comes back, so the key was never written and the next launch still
            // counts as a first one.
            Assert.Equal("0", store.GetString(Day.LastDateKey, "0"));
            Assert.DoesNotContain(f.Lines.Lines, l => l.Contains("datetime") || l.StartsWith("Error") || l.Contains("Daily reset"));
        }
        var (again, _) = Launch(store, Time("2024-03-10T09:00:00+01:00"), Time("2024-03-10T09:00:01+01:00"));
        using (again) Assert.True(WasReset(again));
    }

    [Fact]
    public void No_connection_for_the_second_request_logs_the_error_and_keeps_the_last_date()
    {
        var store = SettingsStore.InMemory();
        store.SetString(Day.LastDateKey, "2024-03-09T12:00:00+01:00");
        // The first answer is a new day and leads to the second request, which fails. Neither the
        // reset nor the new date may happen on the first answer alone.
        var (f, online) = Launch(store, Time("2024-03-10T12:00:00+01:00"), null);
        using var _ = f;
        Assert.Equal(2, online.Count(TimeRequest));
        Assert.False(WasReset(f));
        Assert.Equal("2024-03-09T12:00:00+01:00", store.GetString(Day.LastDateKey));
        Assert.Contains(f.Lines.Lines, l => l.StartsWith("Error: ", StringComparison.Ordinal) && l.Contains("Connection refused"));
    }

    [Theory]
    [InlineData("<html>busy</html>")]
    [InlineData("[]")]
    [InlineData("null")]
    [InlineData("{}")]
    [InlineData("{\"datetime\": 20240310}")]
    [InlineData("{\"datetime\": \"tomorrow\"}")]
    [InlineData("{\"datetime\": \"13:00:00 2024-03-10\"}")]
    public void An_answer_that_is_not_a_time_stops_with_one_line_and_changes_nothing(string body)
    {
        // With and without a stored date, because a first launch has nothing to compare with and
        // must still reject the answer.
        foreach (bool firstLaunch in new[] { true, false })
        {
            var store = SettingsStore.InMemory();
            if (!firstLaunch) store.SetString(Day.LastDateKey, "2024-03-09T12:00:00+01:00");
            // One answer only: a bad first one must end the check before a second request.
            var (f, online) = Launch(store, body);
            using var _ = f;
            Assert.Equal(1, online.Count(TimeRequest));
            Assert.False(WasReset(f));
            Assert.Equal(firstLaunch ? "0" : "2024-03-09T12:00:00+01:00", store.GetString(Day.LastDateKey, "0"));
            Assert.Single(f.Lines.Lines, l => l.StartsWith("Daily reset:", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_bad_second_answer_stops_after_its_line_without_a_reset()
    {
        var store = SettingsStore.InMemory();
        store.SetString(Day.LastDateKey, "2024-03-09T12:00:00+01:00");
        // The second body is valid JSON, but its time is under "time" instead of "datetime".
        var (f, _) = Launch(store, Time("2024-03-10T12:00:00+01:00"), "{\"time\": \"2024-03-10T12:00:01\"}");
        using var _f = f;
        Assert.False(WasReset(f));
        Assert.Equal("2024-03-09T12:00:00+01:00", store.GetString(Day.LastDateKey));
        Assert.Contains("succesfuly saved", f.Lines.Lines);
        Assert.Single(f.Lines.Lines, l => l.StartsWith("Daily reset:", StringComparison.Ordinal));
    }

    [Fact]
    public void One_day_survives_the_reloads_and_checks_the_date_once_per_launch()
    {
        var store = SettingsStore.InMemory();
        store.SetString(Day.LastDateKey, "2024-03-09T12:00:00+01:00");
        var (f, online) = Launch(store, Time("2024-03-09T13:00:00+01:00"));
        using var _ = f;
        var first = Day.InstanceOf(f.World);
        Assert.NotNull(first);
        // Each load brings another Day from the scene, which has to give way to the one that is
        // already there.
        for (int i = 0; i < 2; i++)
        {
            f.World.LoadScene(0);
            f.Host.StepFrames(3); // the load, the copy's creation call, its removal
            // Time for a request started by a copy to reach the script, where the count at the end
            // would show it.
            Pump(f, 100);
        }
        Assert.Same(first, Day.InstanceOf(f.World));
        Assert.Single(f.World.Roots, r => r.Name == "Day");
        Assert.Equal(1, online.Count(TimeRequest));
    }
}
