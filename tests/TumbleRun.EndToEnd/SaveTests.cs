using System.Diagnostics;
using System.Text.Json;
using TumbleRun.Game.Progression;

namespace TumbleRun.EndToEnd;

/// <summary>The settings and the quests file of the real program: what survives a quit, special
/// files in their place, and two games on one data folder.</summary>
[Collection("display")]
public sealed class SaveTests(DisplayFixture display)
{
    private const int GoBig = 9; // the double-tap mission in the catalogue

    private string Display => display.Required;

    private static float Power(string data)
    {
        try
        {
            using var json = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "settings.json")));
            return json.RootElement.GetProperty("floats").TryGetProperty("_power", out var p) ? p.GetSingle() : 0;
        }
        catch (Exception e) when (e is IOException or JsonException) { return float.NaN; }
    }

    private static int GoBigProgress(string data)
    {
        using var stream = File.OpenRead(Path.Combine(data, "quests.json"));
        return QuestsFile.Decode(stream)[GoBig].amount;
    }

    [SkippableTheory]
    [InlineData("SIGTERM")]
    [InlineData("Escape")]
    public void The_mission_credit_of_a_double_tap_survives_a_quit_and_a_restart(string quit)
    {
        string screen = Display;
        string data = Directory.CreateTempSubdirectory("tumblerun-e2e-quit-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(data, "settings.json"), "{ \"floats\": { \"_power\": 10 }, \"strings\": { \"username\": \"Tester\" } }");
            using (var game = GameProcess.Start(screen, "--data-dir", data, "--seed", "4"))
            {
                game.WaitForLine("TumbleRun: window");
                var started = Stopwatch.StartNew();
                string window = display.WindowOf(game);
                // Tap to play once the opening fade has cleared, then a double tap in the run.
                display.XDoTool("sleep", "1.5");
                display.Click(window, 270, 470);
                display.XDoTool("sleep", "1");
                display.DoubleTap();
                // The power spent reaches the settings file at once; the mission credit waits
                // for the timed save, which must not have come yet for this test to mean anything.
                Assert.True(SpinWait.SpinUntil(() => Power(data) == 7f, TimeSpan.FromSeconds(10)), $"power is {Power(data)}");
                Assert.True(started.Elapsed < TimeSpan.FromSeconds(8), $"too slow to beat the timed save: {started.Elapsed}");
                Assert.Equal(0, GoBigProgress(data));

                if (quit == "SIGTERM") game.Terminate();
                else display.XDoTool("key", "--window", window, "Escape");
                Assert.Equal(0, game.WaitForExit(30));
                Assert.Equal(2, game.Lines.Count(l => l == "saved quests")); // the start's save, then the quit's
            }
            Assert.Equal(1, GoBigProgress(data));

            // A restart reads both back and writes them on unchanged.
            using (var again = GameProcess.Start(screen, "--data-dir", data, "--frames", "20"))
                Assert.Equal(0, again.WaitForExit(60));
            Assert.Equal((7f, 1), (Power(data), GoBigProgress(data)));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [SkippableFact]
    public void Named_pipes_in_place_of_the_save_files_are_kept_aside_and_the_game_runs()
    {
        string screen = Display;
        string data = Directory.CreateTempSubdirectory("tumblerun-e2e-fifo-").FullName;
        try
        {
            foreach (var name in new[] { "settings.json", "quests.json" })
            {
                using var mkfifo = Process.Start("mkfifo", [Path.Combine(data, name)]);
                mkfifo.WaitForExit();
                Assert.Equal(0, mkfifo.ExitCode);
            }
            using var game = GameProcess.Start(screen, "--data-dir", data, "--frames", "20");
            Assert.Equal(0, game.WaitForExit(60));

            foreach (var name in new[] { "settings.json", "quests.json" })
            {
                var line = Assert.Single(game.Lines, l => l.StartsWith(name + " could not be read", StringComparison.Ordinal));
                Assert.Contains("a named pipe", line);
                Assert.Single(Directory.GetFiles(data, name + ".bad-*"));
            }
            // The game saved afresh into regular files.
            Assert.Equal(0, GoBigProgress(data));
            Assert.True(File.Exists(Path.Combine(data, "settings.json")));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [SkippableFact]
    public void A_second_game_on_the_same_data_folder_says_so_in_one_line_and_leaves()
    {
        string screen = Display;
        string data = Directory.CreateTempSubdirectory("tumblerun-e2e-twice-").FullName;
        try
        {
            using var first = GameProcess.Start(screen, "--data-dir", data);
            first.WaitForLine("TumbleRun: window");

            using var second = GameProcess.Start(screen, "--data-dir", data, "--frames", "5");
            Assert.Equal(1, second.WaitForExit(30));
            Assert.Empty(second.Lines);
            var error = Assert.Single(second.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("another TumbleRun is already using the data folder", error);

            // The first game is untouched by it and quits as usual; then the folder is free again.
            first.Terminate();
            Assert.Equal(0, first.WaitForExit(30));
            using var third = GameProcess.Start(screen, "--data-dir", data, "--frames", "5");
            Assert.Equal(0, third.WaitForExit(60));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
