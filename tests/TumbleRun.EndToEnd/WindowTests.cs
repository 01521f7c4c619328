using System.Globalization;

namespace TumbleRun.EndToEnd;

/// <summary>The real window under X, driven with xdotool and read through screenshots. Each
/// test starts its own game process; the collection runs them one after another on one display.</summary>
[Collection("display")]
public sealed class WindowTests(DisplayFixture display)
{
    private string Display => display.Required;

    private static string TempFile(string name) =>
        Path.Combine(Path.GetTempPath(), $"tumblerun-e2e-{Environment.ProcessId}-{Guid.NewGuid():N}-{name}");

    private static (float X, float Y) Point(string line)
    {
        var parts = line.Split(' ');
        return (float.Parse(parts[^2], CultureInfo.InvariantCulture), float.Parse(parts[^1], CultureInfo.InvariantCulture));
    }

    [SkippableFact]
    public void Smoke_scene_renders_the_road_the_sky_and_the_widgets()
    {
        string shot = TempFile("smoke.png");
        try
        {
            using var game = GameProcess.Start(Display, "--scene", "smoke", "--frames", "40", "--screenshot", shot, "--seed", "3", "--fixed-step");
            Assert.Equal(0, game.WaitForExit(60));
            var png = Png.Read(shot);
            Assert.Equal((540, 960), (png.Width, png.Height));
            Assert.True(png.DistinctColours() > 2000, "the picture is nearly blank");

            // The sky at the top middle, between the buildings: blue.
            var sky = png.Average(270, 88, 2);
            Assert.True(sky.B > 180 && sky.B > sky.R + 20, $"sky is {sky}");
            // The road below the runner's feet: mostly asphalt, a mid blue-grey (lane dashes,
            // coins and tumbling boxes cover some of these points).
            int grey = 0, total = 0;
            for (int y = 470; y <= 560; y += 30)
                for (int x = 180; x <= 360; x += 20)
                {
                    var c = png.Average(x, y, 1);
                    total++;
                    if (c.R is > 60 and < 170 && c.B - c.R is > -10 and < 45 && Math.Abs(c.G - c.R) < 25) grey++;
                }
            Assert.True(grey * 10 >= total * 6, $"only {grey} of {total} road points are asphalt");
            // The play button: green.
            var button = png.Average(350, 735, 3);
            Assert.True(button.G > 150 && button.G > button.R + 60 && button.G > button.B + 60, $"button is {button}");
            // Its label: white text drawn over the green.
            bool white = false;
            for (int x = 245; x < 345 && !white; x++)
            {
                var p = png[x, 706];
                white = p.R > 235 && p.G > 235 && p.B > 235;
            }
            Assert.True(white, "no white label text on the button");
            // The name field: a white panel.
            var field = png.Average(380, 600, 3);
            Assert.True(field.R > 235 && field.G > 235 && field.B > 235, $"field is {field}");
        }
        finally { File.Delete(shot); }
    }

    [SkippableFact]
    public void Clicks_double_taps_drags_typing_and_escape_reach_the_game()
    {
        using var game = GameProcess.Start(Display, "--scene", "smoke");
        var button = Point(game.WaitForLine("smoke: button at"));
        var field = Point(game.WaitForLine("smoke: field at"));
        string window = display.WindowOf(game);
        void MoveTo(float x, float y) => display.MoveTo(window, x, y);

        // A click on the button reaches its listener.
        display.Click(window, button.X, button.Y);
        game.WaitForLine("smoke: button clicked 1");

        // Two quick taps read as a double tap.
        MoveTo(button.X - 200, 420);
        display.DoubleTap();
        game.WaitForLine("smoke: double tap");
        // A lift and a new press inside one frame would read as one held touch: leave a gap.
        display.XDoTool("sleep", "0.3");

        // Hold and drag across the road.
        MoveTo(150, 400);
        display.XDoTool("mousedown", "1", "sleep", "0.1");
        for (int x = 170; x <= 390; x += 20) { MoveTo(x, 400); display.XDoTool("sleep", "0.02"); }
        display.XDoTool("sleep", "0.1", "mouseup", "1");
        var drag = game.WaitForLine("smoke: drag");
        Assert.True(Point(drag).X is > 180 and < 260, drag);

        // Focus the field, type, erase one character.
        display.Click(window, field.X, field.Y);
        display.XDoTool("sleep", "0.15");
        display.XDoTool("type", "--delay", "40", "Runnerx");
        display.XDoTool("key", "--delay", "60", "BackSpace");
        game.WaitForLine("smoke: name = Runner", 20);

        // Escape reaches the game, which quits; the process ends cleanly.
        display.XDoTool("key", "Escape");
        game.WaitForLine("smoke: escape");
        Assert.Equal(0, game.WaitForExit(20));
    }

    [SkippableFact]
    public void Frames_ends_the_game_with_exit_code_zero()
    {
        using var game = GameProcess.Start(Display, "--frames", "5");
        Assert.Equal(0, game.WaitForExit(60));
        Assert.Contains(game.Lines, l => l.StartsWith("TumbleRun: window", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void A_resized_window_letterboxes_and_the_screenshot_is_the_game_view()
    {
        string shot = TempFile("wide.png");
        try
        {
            using var game = GameProcess.Start(Display, "--scene", "smoke", "--size", "720x960", "--frames", "20", "--screenshot", shot, "--fixed-step");
            Assert.Equal(0, game.WaitForExit(60));
            Assert.Contains("view 540x960", game.WaitForLine("TumbleRun: window 720x960"));
            var png = Png.Read(shot);
            Assert.Equal((540, 960), (png.Width, png.Height));
        }
        finally { File.Delete(shot); }
    }

    [SkippableFact]
    public void A_world_drawn_smaller_and_scaled_up_shows_the_same_picture()
    {
        // A view 1080 pixels tall, its world drawn once at the view's own size and once at half
        // that and scaled up: the two agree but for the edges of things. Scaled upside down, into
        // a corner or not shown at all, they would not.
        string own = TempFile("own-size.png"), half = TempFile("half-size.png");
        try
        {
            foreach (var (shot, height) in new[] { (own, "1080"), (half, "540") })
            {
                using var game = GameProcess.Start(Display, "--scene", "smoke", "--size", "608x1080", "--world-height", height,
                    "--frames", "20", "--screenshot", shot, "--fixed-step");
                Assert.Equal(0, game.WaitForExit(60));
            }
            var a = Png.Read(own);
            var b = Png.Read(half);
            Assert.Equal((608, 1080), (b.Width, b.Height));
            double diff = 0;
            int samples = 0;
            for (int y = 8; y < b.Height - 8; y += 16)
                for (int x = 8; x < b.Width - 8; x += 16)
                {
                    var (ar, ag, ab) = a.Average(x, y, 4);
                    var (br, bg, bb) = b.Average(x, y, 4);
                    diff += (Math.Abs(ar - br) + Math.Abs(ag - bg) + Math.Abs(ab - bb)) / 3.0;
                    samples++;
                }
            Assert.True(diff / samples < 6, $"the scaled picture differs by {diff / samples:0.0} a channel on average");
        }
        finally
        {
            File.Delete(own);
            File.Delete(half);
        }
    }

    [SkippableFact]
    public void Full_screen_letterboxes_the_view_into_the_whole_screen()
    {
        // The display is 800x1100: the 9:16 view fills its height, with bars at the sides.
        string shot = TempFile("full.png");
        try
        {
            using var game = GameProcess.Start(Display, "--scene", "smoke", "--fullscreen", "--frames", "30", "--screenshot", shot, "--fixed-step");
            Assert.Equal(0, game.WaitForExit(60));
            var png = Png.Read(shot);
            Assert.Equal((619, 1100), (png.Width, png.Height));
            Assert.True(png.DistinctColours() > 2000, "the picture is nearly blank");
        }
        finally { File.Delete(shot); }
    }

    [SkippableFact]
    public void A_display_without_OpenGL_3_3_gets_one_clear_line_not_a_crash()
    {
        string screen = Display;
        using var game = GameProcess.Start(screen, new Dictionary<string, string> { ["MESA_GL_VERSION_OVERRIDE"] = "2.1" }, "--frames", "5");
        Assert.Equal(1, game.WaitForExit(30));
        Assert.Empty(game.Lines);
        Assert.StartsWith("TumbleRun needs OpenGL 3.3", game.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1]);
    }
}

/// <summary>What the executable does without a window.</summary>
public sealed class ProcessTests
{
    [Fact]
    public void Without_a_display_it_fails_at_once_with_one_clear_line()
    {
        using var game = GameProcess.Start(null, "--frames", "5");
        int code = game.WaitForExit(30);
        Assert.NotEqual(0, code);
        Assert.Empty(game.Lines);
        var errors = game.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(errors);
        Assert.Contains("display", errors[0]);
        Assert.Contains("Xvfb", errors[0]);
    }

    [Fact]
    public void Help_and_bad_flags_answer_without_opening_a_window()
    {
        using (var help = GameProcess.Start(null, "--help"))
        {
            Assert.Equal(0, help.WaitForExit(30));
            Assert.Contains(help.Lines, l => l.Contains("--screenshot-every", StringComparison.Ordinal));
        }
        using var bad = GameProcess.Start(null, "--frames", "none");
        Assert.Equal(2, bad.WaitForExit(30));
        Assert.Equal("--frames needs a whole number of at least 1, not 'none' (see --help)", bad.Errors.Trim());
    }
}
