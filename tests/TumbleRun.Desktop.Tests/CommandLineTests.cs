/*
 * Checks the way from command-line arguments to Settings, and the errors given for bad input. The
 * Run helpers take that whole way: CommandLine.Parse, then its arguments laid over lower
 * configuration values, then Settings.FromConfiguration, with no error allowed at either step.
 * Tests of rejected input call just the step that should refuse it, as Run would fail on the error
 * first.
 */
using Microsoft.Extensions.Configuration;
using TumbleRun.Desktop;

namespace TumbleRun.Desktop.Tests;

public class CommandLineTests
{
    private static Settings Run(params string[] args) => Run(new Dictionary<string, string?>(), args);

    /// <summary>
    /// The lower values stand for sources such as a settings file or the environment. They are
    /// added first because, in a ConfigurationBuilder, a later source overrides an earlier one for
    /// the same key.
    /// </summary>
    private static Settings Run(Dictionary<string, string?> lower, params string[] args)
    {
        var parsed = CommandLine.Parse(args);
        Assert.Null(parsed.Error);
        var config = new ConfigurationBuilder()
            .AddInMemoryCollection(lower)
            .AddCommandLine(parsed.ToConfigurationArgs())
            .Build();
        var s = Settings.FromConfiguration(config, out var error);
        Assert.Null(error);
        return s;
    }

    [Fact]
    public void Every_flag_reaches_the_settings()
    {
        // The data folder has a space and the scene is in capitals, so this also shows that a
        // value is kept whole and that scene names ignore case.
        var s = Run("--data-dir", "/tmp/tr data", "--seed", "42", "--size", "600x1000", "--fullscreen",
            "--frames", "90", "--screenshot", "shots/{frame}.png", "--screenshot-every", "10", "--autoplay", "--fps",
            "--scene", "SMOKE", "--online-url", "http://scores.example:5080", "--world-height", "720");
        Assert.Equal("/tmp/tr data", s.DataDir);
        Assert.Equal(new Uri("http://scores.example:5080"), s.OnlineUrl);
        Assert.Equal(42UL, s.Seed);
        Assert.Equal((600, 1000), (s.Width, s.Height));
        Assert.True(s.Fullscreen && s.Autoplay && s.ShowFps);
        Assert.Equal(90, s.Frames);
        Assert.True(s.ScreenshotSeries);
        // {frame} becomes the frame number padded to six digits.
        Assert.Equal("shots/000030.png", s.ScreenshotPath(30));
        Assert.Equal(10, s.ScreenshotEvery);
        Assert.Equal(SceneChoice.Smoke, s.Scene);
        Assert.Equal(720, s.WorldHeight);
        // No flag here touches it, so this is the default.
        Assert.True(s.DynamicResolution);
    }

    /// <summary>
    /// The flag is the reverse of the setting it writes: given bare it makes DynamicResolution
    /// false, and with =false it makes it true, even over a lower "false". A null setting stands
    /// for a source that gives no value.
    /// </summary>
    [Theory]
    [InlineData(null, new string[0], true)]
    [InlineData(null, new[] { "--fixed-resolution" }, false)]
    [InlineData(null, new[] { "--fixed-resolution=false" }, true)]
    [InlineData("false", new string[0], false)]
    [InlineData("false", new[] { "--fixed-resolution=false" }, true)]
    public void The_fixed_resolution_flag_turns_the_setting_off(string? setting, string[] args, bool dynamic)
    {
        var lower = new Dictionary<string, string?> { ["Window:DynamicResolution"] = setting };
        Assert.Equal(dynamic, Run(lower, args).DynamicResolution);
    }

    [Fact]
    public void Defaults_without_flags_and_equals_form()
    {
        var s = Run();
        Assert.Equal((540, 960), (s.Width, s.Height));
        Assert.Equal(960, s.WorldHeight);
        Assert.Null(s.Seed);
        Assert.Null(s.Frames);
        Assert.False(s.Fullscreen);
        Assert.Equal(SceneChoice.Game, s.Scene);

        // The seed is the largest ulong, 2^64 - 1, so it must be read as unsigned 64-bit.
        var e = Run("--frames=5", "--fullscreen=false", "--seed=18446744073709551615");
        Assert.Equal(5, e.Frames);
        Assert.False(e.Fullscreen);
        Assert.Equal(ulong.MaxValue, e.Seed);
    }

    [Fact]
    public void The_command_line_wins_over_lower_sources()
    {
        // Only the seed is given in both places, so 9 replaces 7 while size and frames come
        // through from below.
        var lower = new Dictionary<string, string?> { ["Seed"] = "7", ["Window:Size"] = "300x600", ["Frames"] = "3" };
        var s = Run(lower, "--seed", "9");
        Assert.Equal(9UL, s.Seed);
        Assert.Equal((300, 600), (s.Width, s.Height));
        Assert.Equal(3, s.Frames);
    }

    /// <summary>
    /// Each row has the expected start of the message, then the arguments. A following flag is not
    /// taken as a value, so --frames before --fps lacks one, while -3 is taken and then refused as
    /// a number. The longer seed is one above the ulong limit. Repeating a flag is an error even
    /// with the same value, or with =false.
    /// </summary>
    [Theory]
    [InlineData("unknown option --bogus", "--bogus")]
    [InlineData("unexpected argument 'smoke'", "smoke")]
    [InlineData("--seed needs a value", "--seed")]
    [InlineData("--frames needs a value", "--frames", "--fps")]
    [InlineData("--frames needs a whole number", "--frames", "0")]
    [InlineData("--frames needs a whole number", "--frames", "-3")]
    [InlineData("--frames needs a whole number", "--frames", "2.5")]
    [InlineData("--seed needs a whole number", "--seed", "-1")]
    [InlineData("--seed needs a whole number", "--seed", "18446744073709551616")]
    [InlineData("--size needs WxH", "--size", "540")]
    [InlineData("--size needs WxH", "--size", "10x10")]
    [InlineData("--size needs WxH", "--size", "540x960x2")]
    [InlineData("--size needs WxH", "--size", "99999x960")]
    [InlineData("--scene is 'game' or 'smoke'", "--scene", "menu")]
    [InlineData("--fullscreen takes no value", "--fullscreen=yes")]
    [InlineData("--screenshot needs a non-empty PATH", "--screenshot=")]
    [InlineData("--seed is given more than once", "--seed", "1", "--seed", "2")]
    [InlineData("--seed is given more than once", "--seed=1", "--seed", "1")]
    [InlineData("--fps is given more than once", "--fps", "--fps=false")]
    public void Bad_flags_give_one_clear_error(string expected, params string[] args)
    {
        var parsed = CommandLine.Parse(args);
        Assert.NotNull(parsed.Error);
        // Only the start is compared, so a message may go on with details, but it has to stay on
        // one line.
        Assert.StartsWith(expected, parsed.Error);
        Assert.DoesNotContain('\n', parsed.Error);
    }

    [Fact]
    public void Help_lists_every_flag()
    {
        // Help wins over anything else on the line, errors included.
        Assert.True(CommandLine.Parse(new[] { "--frames", "3", "--help" }).ShowHelp);
        // Each line but for its help flag would be an error: an unknown option before or after it,
        // a missing value, a repeated seed. The third also shows that --help is not swallowed as
        // the value of --frames.
        foreach (var line in new[] { new[] { "--help", "--bogus" }, ["--bogus", "-h"], ["--frames", "--help"], ["-?", "--seed", "1", "--seed", "2"] })
        {
            var parsed = CommandLine.Parse(line);
            Assert.True(parsed.ShowHelp, string.Join(' ', line));
            Assert.Null(parsed.Error);
        }
        var help = CommandLine.HelpText;
        foreach (var flag in new[] { "--data-dir", "--seed", "--size", "--fullscreen", "--frames", "--screenshot", "--screenshot-every", "--autoplay", "--fps", "--scene", "--render-sounds", "--help" })
            Assert.Contains(flag, help);
    }

    /// <summary>
    /// Rows give the expected ShowVersion and ShowHelp, then the arguments. Version hides the bad
    /// seed in the second row; in the third, help wins and ShowVersion stays false although the
    /// flag is there.
    /// </summary>
    [Theory]
    [InlineData(true, false, "--version")]
    [InlineData(true, false, "--seed", "bogus", "--version")]
    [InlineData(false, true, "--version", "--help")]
    [InlineData(false, false, "--verbose")]
    public void Version_answers_whatever_else_is_asked_except_help(bool version, bool help, params string[] args)
    {
        var parsed = CommandLine.Parse(args);
        Assert.Equal((version, help), (parsed.ShowVersion, parsed.ShowHelp));
        Assert.Null(parsed.Error);
        Assert.Contains("--version", CommandLine.HelpText);
        // Only the --verbose row gets here; it asks for neither text, so its line must give usable
        // settings.
        if (!version && !help) Assert.True(Run(args).Verbose);
    }

    /// <summary>
    /// The values go in under their setting keys without CommandLine.Parse, so
    /// Settings.FromConfiguration has to find the faults itself. A screenshot path with {frame} and
    /// ScreenshotEvery need each other, so either one alone is refused. An online URL needs a
    /// scheme, and a file URL is refused although it is well formed.
    /// </summary>
    [Theory]
    [InlineData("Frames", "many", "setting Frames is 'many'")]
    [InlineData("Window:Size", "big", "setting Window:Size is 'big'")]
    [InlineData("Window:WorldHeight", "0", "setting Window:WorldHeight is '0'")]
    [InlineData("Autoplay", "sometimes", "setting Autoplay is 'sometimes'")]
    [InlineData("Screenshot", "a/{frame}.png", "the screenshot path has {frame}")]
    [InlineData("ScreenshotEvery", "5", "--screenshot-every needs a screenshot path")]
    [InlineData("Online:Url", "127.0.0.1:5080", "setting Online:Url is '127.0.0.1:5080'")]
    [InlineData("Online:Url", "file:///etc/passwd", "setting Online:Url is 'file:///etc/passwd'")]
    public void Bad_values_from_the_environment_or_file_are_reported(string key, string value, string expected)
    {
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { [key] = value }).Build();
        // The returned settings are ignored, as only the error counts here.
        Settings.FromConfiguration(config, out var error);
        Assert.NotNull(error);
        Assert.StartsWith(expected, error);
    }
}
