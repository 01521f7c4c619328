using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;

namespace TumbleRun.EndToEnd;

/// <summary>A new player in the real window against the game's own server: asked for a name,
/// sees it in the top bar, runs, crashes, and finds the name and the distance on the
/// leaderboard screen.</summary>
[Collection("display")]
public sealed class OnlineWindowTests(DisplayFixture display)
{
    private const string Name = "Zoe Runner";

    /// <summary>White text in the top bar, where the player's name goes.</summary>
    private static int NamePixels(Png png) => png.Count(22, 84, 300, 112, p => p.R > 230 && p.G > 230 && p.B > 230);

    private Png Shot(string window, string path)
    {
        var psi = new ProcessStartInfo("import", ["-window", window, path]) { UseShellExecute = false, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = display.Display;
        using var p = Process.Start(psi)!;
        p.WaitForExit(20_000);
        Assert.Equal(0, p.ExitCode);
        return Png.Read(path);
    }

    [SkippableFact]
    public void A_new_player_types_a_name_runs_crashes_and_finds_both_on_the_leaderboard()
    {
        Skip.If(display.SkipReason != null, display.SkipReason);
        Skip.If(DisplayFixture.Tool("import") == null, "imagemagick's import is not installed");
        string dir = Directory.CreateTempSubdirectory("tumblerun-e2e-online-").FullName;
        try
        {
            using var game = GameProcess.StartNewPlayer(display.Display, "--data-dir", Path.Combine(dir, "data"), "--seed", "5");
            string listening = game.WaitForLine("TumbleRun server listening on ");
            var server = new Uri(listening["TumbleRun server listening on ".Length..].Split(' ')[0]);
            string window = display.WindowOf(game);
            void Click(int x, int y) => display.Click(window, x, y, hold: 0.15);

            // The prompt is up, its confirm button grey; the name is typed and confirmed.
            display.XDoTool("sleep", "1.5");
            var prompt = Shot(window, Path.Combine(dir, "1-prompt.png"));
            Assert.True(prompt.Count(140, 536, 400, 604, p => Png.Near(p, 0xB9BFCC, 24)) > 8000, "no grey confirm button");
            display.XDoTool("windowfocus", window);
            display.XDoTool("type", "--delay", "60", Name);
            display.XDoTool("sleep", "0.5");
            var typed = Shot(window, Path.Combine(dir, "2-typed.png"));
            Assert.True(typed.Count(140, 536, 400, 604, p => Png.Near(p, 0x4CD964, 30)) > 8000, "the confirm button did not turn green");
            Click(270, 570);
            display.XDoTool("sleep", "1.5");
            var named = Shot(window, Path.Combine(dir, "3-named.png"));
            Assert.True(NamePixels(named) > 150, "no name in the top bar");

            // Tap to play, run a while, then the debug crash key stands in for a car.
            Click(270, 470);
            display.XDoTool("sleep", "4");
            display.XDoTool("key", "--window", window, "F6");
            game.WaitForLine("New best record!", 30);
            Assert.True(SpinWait.SpinUntil(() => game.Lines.Count(l => l.StartsWith("score!!!!", StringComparison.Ordinal)) == 2, 20_000),
                "the scene did not reload after the run");
            float metres = float.Parse(game.Lines.Last(l => l.StartsWith("score!!!!", StringComparison.Ordinal)).Split("  ")[1], CultureInfo.InvariantCulture);
            Assert.True(metres > 5, $"ran {metres} m");
            int whole = (int)metres;

            // The server has the run under the name.
            using var http = new HttpClient { BaseAddress = server };
            JsonElement top = default;
            Assert.True(SpinWait.SpinUntil(() =>
            {
                top = http.GetFromJsonAsync<JsonElement>("v1/leaderboards/442/records?limit=25").GetAwaiter().GetResult();
                return top.GetProperty("records").GetArrayLength() == 1;
            }, 10_000), "the run never reached the leaderboard");
            var record = top.GetProperty("records")[0];
            Assert.Equal((Name, whole), (record.GetProperty("name").GetString(), record.GetProperty("score").GetInt32()));

            // The leaderboard screen, opened from the menu: the sheet, and the own row in gold at its foot.
            display.XDoTool("sleep", "1.5");
            Click(46, 208);
            display.XDoTool("sleep", "1.5");
            var board = Shot(window, Path.Combine(dir, "4-leaderboard.png"));
            Assert.True(board.Count(20, 250, 520, 800, p => Png.Near(p, 0xF3F5FA, 8)) > 40_000, "no leaderboard sheet");
            Assert.True(board.Count(30, 850, 510, 920, p => Png.Near(p, 0xFFC93C, 30)) > 10_000, "no own row");
            // The first row's podium face, now holding the run.
            Assert.True(board.Count(30, 270, 510, 320, p => Png.Near(p, 0xFFF6DA, 8)) > 10_000, "no first row");
            string keep = Environment.GetEnvironmentVariable("TUMBLERUN_E2E_KEEP") ?? "";
            if (keep.Length > 0) foreach (var f in Directory.GetFiles(dir, "*.png")) File.Copy(f, Path.Combine(keep, Path.GetFileName(f)), true);

            display.XDoTool("key", "--window", window, "Escape");
            Assert.Equal(0, game.WaitForExit(30));
            Assert.DoesNotContain(game.Lines, l => l.Contains("Error in", StringComparison.Ordinal));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
