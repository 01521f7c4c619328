using System.Globalization;

namespace TumbleRun.EndToEnd;

/// <summary>The end of a run in the real window: the fail screen, its countdown, and the menus
/// of the next scene with the new best distance.</summary>
[Collection("display")]
public sealed class FailScreenWindowTests(DisplayFixture display)
{
    /// <summary>The fail card's pale face in the middle of the screen.</summary>
    private static bool FailCard(Png png) => png.Count(44, 200, 60, 780, p => Png.Near(p, 0xF3F5FA, 10)) > 6000;

    /// <summary>The countdown bar's gold fill.</summary>
    private static int BarFill(Png png) => png.Count(80, 490, 380, 520, p => Png.Near(p, 0xFFC93C, 30));

    /// <summary>The gold title of the main menu.</summary>
    private static bool Menu(Png png) => png.Count(100, 200, 440, 280, p => Png.Near(p, 0xFFC93C, 40)) > 3000;

    /// <summary>The white text of the best-distance panel at the top right.</summary>
    private static HashSet<int> BestText(Png png) => png.White(380, 120, 530, 166, above: 230);

    [SkippableFact]
    public void A_crash_in_an_autoplay_run_shows_the_fail_screen_counting_down_then_the_menus_show_the_new_best()
    {
        Skip.If(display.SkipReason != null, display.SkipReason);
        using var dir = new ScratchFolder("tumblerun-e2e-fail-");
        string shots = Path.Combine(dir.Path, "shot_{frame}.png");
        using var game = GameProcess.Start(display.Display, "--data-dir", Path.Combine(dir.Path, "data"), "--seed", "5", "--autoplay",
            "--fixed-step", "--frames", "1400", "--screenshot", shots, "--screenshot-every", "15");
        string window = display.WindowOf(game);

        // The autoplay taps to play; once the run has reached level 2 (10 m), the debug crash
        // key stands in for a car.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!game.Lines.Any(l => l.EndsWith(" >= 10", StringComparison.Ordinal)) && DateTime.UtcNow < deadline)
            Thread.Sleep(100);
        display.XDoTool("windowfocus", window);
        display.XDoTool("key", "--delay", "100", "F6");
        game.WaitForLine("short ", 60);
        Assert.Equal(0, game.WaitForExit(90));

        var best = game.Lines.Where(l => l.StartsWith("score!!!!!!!!!!!!!!!!!!  ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, best.Count);
        Assert.EndsWith("  0", best[0]);
        float metres = float.Parse(best[1].Split("  ")[1], CultureInfo.InvariantCulture);
        Assert.True(metres > 10, best[1]);
        Assert.Contains("New best record!", game.Lines);

        var frames = Png.Series(dir.Path);
        int firstFail = frames.FindIndex(FailCard), lastFail = frames.FindLastIndex(FailCard);
        Assert.True(firstFail > 0, "no screenshot shows the fail screen");
        var counting = frames.Skip(firstFail).Take(lastFail - firstFail + 1).Where(FailCard).Select(BarFill).ToList();
        Assert.True(counting.Count >= 10, $"the fail screen showed in {counting.Count} screenshots");
        // Once the card has dropped in, the bar empties shot by shot as the seconds go.
        string fills = "bar fill per shot: " + string.Join(",", counting);
        int full = counting.IndexOf(counting.Max());
        Assert.True(full < counting.Count / 3, fills);
        for (int i = full + 1; i < counting.Count; i++) Assert.True(counting[i] <= counting[i - 1] + 50, fills);
        Assert.True(counting[full] - counting[^1] > 2500, fills);

        var before = frames.Take(firstFail).Where(Menu).ToList();
        var after = frames.Skip(lastFail + 1).Where(Menu).ToList();
        Assert.True(before.Count > 0 && after.Count > 0, $"menus before {before.Count}, after {after.Count}");
        var bestBefore = BestText(before[0]);
        var bestAfter = BestText(after[^1]);
        Assert.True(bestAfter.Except(bestBefore).Count() > 40, "the best distance in the menus did not change");
    }
}
