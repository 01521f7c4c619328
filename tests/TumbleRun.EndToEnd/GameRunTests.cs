
namespace TumbleRun.EndToEnd;

/// <summary>The real game as a player meets it: tap to play, hold the finger to one side.</summary>
[Collection("display")]
public sealed class GameRunTests(DisplayFixture display)
{
    /// <summary>The runner's shirt: bright orange pixels over the road, as (count, mean x, mean y).</summary>
    private static (int Count, double X, double Y) Shirt(Png png)
    {
        long n = 0; double sx = 0, sy = 0;
        for (int y = 500; y < 800; y++)
            for (int x = 60; x < 500; x++)
            {
                var p = png[x, y];
                if (p.R > 200 && p.G is > 80 and < 170 && p.B < 90 && p.R - p.G > 70)
                {
                    n++; sx += x; sy += y;
                }
            }
        return n == 0 ? (0, 0, 0) : ((int)n, sx / n, sy / n);
    }

    /// <summary>White pixels of the distance label at the top of the screen.</summary>
    private static HashSet<int> LabelPixels(Png png) => png.White(150, 36, 390, 112, above: 240);

    [SkippableFact]
    public void Tap_to_play_starts_a_run_the_distance_counts_and_the_runner_follows_the_held_finger()
    {
        Skip.If(display.SkipReason != null, display.SkipReason);
        using var dir = new ScratchFolder("tumblerun-e2e-run-");
        string shots = Path.Combine(dir.Path, "shot_{frame}.png");
        using var game = GameProcess.Start(display.Display, "--data-dir", Path.Combine(dir.Path, "data"), "--seed", "5",
            "--frames", "600", "--screenshot", shots, "--screenshot-every", "30");
        string window = display.WindowOf(game);
        void MoveTo(int x, int y) => display.MoveTo(window, x, y);

        display.TapToPlay(window);
        // Run straight on for a moment, then hold the finger to the right (before the first car
        // comes down the road: it may end the run later on).
        display.XDoTool("sleep", "1.2");
        MoveTo(440, 700);
        display.XDoTool("mousedown", "1");
        Assert.Equal(0, game.WaitForExit(60));
        display.XDoTool("mouseup", "1");

        var frames = Png.Series(dir.Path);
        Assert.True(frames.Count >= 15, $"{frames.Count} screenshots");

        // In the menus the distance label is hidden; once the run starts it shows at the top.
        var running = frames.Where(f => LabelPixels(f).Count > 1000).ToList();
        Assert.True(running.Count >= 5, $"the distance label showed in {running.Count} screenshots");
        Assert.True(LabelPixels(frames[0]).Count < 500, "label pixels per shot: " + string.Join(",", frames.Select(f => LabelPixels(f).Count)));

        // Running straight on, the runner stays in the middle; with the finger held to the right
        // it goes well to the right; and the label's digits have changed on the way.
        var straight = running.First(f => Shirt(f).Count > 30 && Shirt(f).X is > 230 and < 310);
        var later = running.Skip(running.IndexOf(straight)).Where(f => Shirt(f).Count > 30).ToList();
        Assert.NotEmpty(later);
        var last = later.MaxBy(f => Shirt(f).X)!;
        var a = Shirt(straight);
        var b = Shirt(last);
        Assert.True(b.X > a.X + 90, $"the runner stayed at x {a.X:F0} → {b.X:F0}");
        Assert.True(LabelPixels(straight).Except(LabelPixels(last)).Count() > 100, "the distance label did not change");
    }
}
