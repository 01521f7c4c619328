namespace TumbleRun.EndToEnd;

/// <summary>Pausing a run in the real window, and the window's silence on a machine without sound.</summary>
[Collection("display")]
public sealed class PauseTests(DisplayFixture display)
{
    /// <summary>The pause panel's white card under its title, across the middle of the view.</summary>
    private static bool PanelShown(Png png)
    {
        int white = 0, all = 0;
        for (int y = 285; y < 330; y += 2)
            for (int x = 100; x < 440; x += 2)
            {
                var p = png[x, y];
                all++;
                if (p.R > 235 && p.G > 235 && p.B > 235) white++;
            }
        return white > all * 0.8;
    }

    /// <summary>The distance label's corner of the view, pixel by pixel.</summary>
    private static string LabelArea(Png png)
    {
        var sb = new System.Text.StringBuilder();
        for (int y = 36; y < 112; y++)
            for (int x = 150; x < 390; x++)
            {
                var p = png[x, y];
                sb.Append(p.R).Append(',').Append(p.G).Append(',').Append(p.B).Append(';');
            }
        return sb.ToString();
    }

    [SkippableFact]
    public void P_mid_run_shows_the_pause_panel_and_the_distance_stops_while_the_game_stays_silent_and_quiet()
    {
        Skip.If(display.SkipReason != null, display.SkipReason);
        using var dir = new ScratchFolder("tumblerun-e2e-pause-");
        string shots = Path.Combine(dir.Path, "shot_{frame}.png");
        using var game = GameProcess.Start(display.Display, "--data-dir", Path.Combine(dir.Path, "data"), "--seed", "5",
            "--frames", "720", "--screenshot", shots, "--screenshot-every", "20");
        string window = display.WindowOf(game);

        display.TapToPlay(window);
        display.XDoTool("sleep", "2.5");
        display.XDoTool("windowfocus", window);
        display.XDoTool("key", "--window", window, "p");
        Assert.Equal(0, game.WaitForExit(60));

        var frames = Png.Series(dir.Path);
        int first = frames.FindIndex(PanelShown);
        Assert.True(first > 0, "the pause panel never showed");
        var paused = frames.Skip(first).ToList();
        Assert.True(paused.Count >= 4 && paused.All(PanelShown), $"the panel showed in {paused.Count(PanelShown)} of {paused.Count} shots after it came");
        // While paused the distance stands: the label's corner is the same in every shot.
        Assert.Single(paused.Select(LabelArea).Distinct());
        // Before the pause it was counting.
        Assert.True(frames.Take(first).Select(LabelArea).Distinct().Count() > 3);

        // Without a sound device: one line that says so, and nothing from the sound library on stderr.
        Assert.Single(game.Lines, l => l.StartsWith("TumbleRun: no sound device", StringComparison.Ordinal)
                                       || l.StartsWith("TumbleRun: the sound device did not open", StringComparison.Ordinal));
        Assert.DoesNotContain("ALSA", game.Errors, StringComparison.Ordinal);
    }
}
