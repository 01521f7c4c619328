using System.Globalization;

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
    private static List<int> LabelPixels(Png png)
    {
        var lit = new List<int>();
        for (int y = 36; y < 112; y++)
            for (int x = 150; x < 390; x++)
            {
                var p = png[x, y];
                if (p.R > 240 && p.G > 240 && p.B > 240) lit.Add(y * 1000 + x);
            }
        return lit;
    }

    [SkippableFact]
    public void Tap_to_play_starts_a_run_the_distance_counts_and_the_runner_follows_the_held_finger()
    {
        Skip.If(display.SkipReason != null, display.SkipReason);
        string dir = Directory.CreateTempSubdirectory("tumblerun-e2e-run-").FullName;
        try
        {
            string shots = Path.Combine(dir, "shot_{frame}.png");
            using var game = GameProcess.Start(display.Display, "--data-dir", Path.Combine(dir, "data"), "--seed", "5",
                "--frames", "600", "--screenshot", shots, "--screenshot-every", "30");
            game.WaitForLine("TumbleRun: window");
            string window = display.XDoTool("search", "--sync", "--pid", game.Pid.ToString(CultureInfo.InvariantCulture), "--name", "TumbleRun").Split('\n')[0];
            void MoveTo(int x, int y) => display.XDoTool("mousemove", "--window", window,
                x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));

            // Let the opening fade clear, then tap the middle of the screen: tap to play. A second
            // tap a moment later covers a slow first frame; in a run it only steers to the middle.
            display.XDoTool("sleep", "1.5");
            MoveTo(270, 470);
            display.XDoTool("mousedown", "1", "sleep", "0.2", "mouseup", "1");
            display.XDoTool("sleep", "1");
            display.XDoTool("mousedown", "1", "sleep", "0.2", "mouseup", "1");
            // Run straight on for a moment, then hold the finger to the right (before the first car
            // comes down the road: it may end the run later on).
            display.XDoTool("sleep", "1.2");
            MoveTo(440, 700);
            display.XDoTool("mousedown", "1");
            Assert.Equal(0, game.WaitForExit(60));
            display.XDoTool("mouseup", "1");

            var frames = Directory.GetFiles(dir, "shot_*.png").Order(StringComparer.Ordinal).Select(Png.Read).ToList();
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
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
