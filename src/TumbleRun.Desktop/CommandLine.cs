/*
 * Turns the argument list into a ParsedCommandLine, driven by the Flags table, which feeds both
 * the parser and the help text. Parse looks for help and version requests first, then walks the
 * arguments from left to right: it finds the flag, picks its value, passes it through Check, and
 * stores what Normalise returns under the flag's configuration key. The first problem ends the
 * walk through Fail. The overrides then go to the configuration as --key=value strings by way of
 * ToConfigurationArgs.
 */
using System.Globalization;

namespace TumbleRun.Desktop;

/// <summary>What the command line asked for: show the help, stop with an error, or run with
/// these configuration overrides (keys as in appsettings.json).</summary>
public sealed record ParsedCommandLine(bool ShowHelp, string? Error, IReadOnlyDictionary<string, string> Overrides)
{
    /// <summary>The overrides as arguments for the configuration's command-line source.</summary>
    public string[] ToConfigurationArgs() =>
        Overrides.Select(kv => $"--{kv.Key}={kv.Value}").ToArray();

    /// <summary>--version: print the build and stop.</summary>
    public bool ShowVersion { get; init; }
}

/// <summary>
/// Reads the flags of the executable. Each flag becomes a configuration key so that
/// appsettings.json, TUMBLERUN_ environment variables and the command line all set the same
/// values, the command line winning. Values are checked here so that a typo stops the program
/// with one clear line instead of a surprise later.
/// </summary>
public static class CommandLine
{
    /// <summary>
    /// Decides whether a flag takes a separate value, which test Check applies and which form
    /// Normalise stores. A new kind without an arm in those two is accepted unchecked and stored as
    /// typed.
    /// </summary>
    private enum Kind { Switch, SwitchOff, Text, PositiveInt, Seed, Size, Scene }

    /// <summary>
    /// Value is the placeholder shown in the help and in "needs a value" messages, so flags that
    /// require a value set it and switches leave it null.
    /// </summary>
    private sealed record Flag(string Name, string Key, Kind Kind, string Help, string? Value = null);

    /// <summary>
    /// The help lists the flags in this order. Parse refuses a second flag with the same key, so
    /// two entries sharing a key could not be used together.
    /// </summary>
    private static readonly Flag[] Flags =
    {
        new("--data-dir", SettingKeys.DataDir, Kind.Text, "folder for settings and saves", "DIR"),
        new("--seed", SettingKeys.Seed, Kind.Seed, "seed for all game randomness", "N"),
        new("--size", SettingKeys.Size, Kind.Size, "window size in pixels (default 540x960)", "WxH"),
        new("--fullscreen", SettingKeys.Fullscreen, Kind.Switch, "start full screen"),
        new("--world-height", SettingKeys.WorldHeight, Kind.PositiveInt,
            "draw the 3D world at most N pixels high, scaled up to the view (default 960)", "N"),
        new("--fixed-resolution", SettingKeys.DynamicResolution, Kind.SwitchOff,
            "keep the world at that height even when frames run late (it steps down otherwise)"),
        new("--frames", SettingKeys.Frames, Kind.PositiveInt, "quit after N frames", "N"),
        new("--screenshot", SettingKeys.Screenshot, Kind.Text,
            "write a PNG of the last frame; with {frame} in PATH, a series", "PATH"),
        new("--screenshot-every", SettingKeys.ScreenshotEvery, Kind.PositiveInt,
            "with {frame} in the screenshot path: one every K frames", "K"),
        new("--autoplay", SettingKeys.Autoplay, Kind.Switch, "a scripted player holds the pointer and steers"),
        new("--fps", SettingKeys.ShowFps, Kind.Switch, "overlay of frame time and draw time"),
        new("--fixed-step", SettingKeys.FixedStep, Kind.Switch, "advance the game 1/60 s per frame, however long it took (the world's resolution fixed too)"),
        new("--verbose", SettingKeys.Verbose, Kind.Switch, "print every log line, not only warnings and errors"),
        new("--scene", SettingKeys.Scene, Kind.Scene, "game (default) or smoke, the renderer's test scene", "NAME"),
        new("--write-icon", SettingKeys.WriteIcon, Kind.Text, "write the game's icon as tumblerun.png and tumblerun.ico into DIR, then stop", "DIR"),
        new("--online-url", SettingKeys.OnlineUrl, Kind.Text, "a shared leaderboard server (default: one inside the game)", "URL"),
        new("--render-sounds", SettingKeys.RenderSounds, Kind.Text, "write every sound and music loop as WAV files into DIR, then stop", "DIR"),
    };

    public static string HelpText
    {
        get
        {
            var w = new StringWriter();
            w.WriteLine("TumbleRun — a portrait endless runner.");
            w.WriteLine();
            w.WriteLine("Usage: TumbleRun.Desktop [options]");
            w.WriteLine();
            foreach (var f in Flags)
            {
                // Padded to 24 columns below so that the descriptions line up; "--seed N" gets 16
                // spaces after it.
                string left = f.Value == null ? f.Name : $"{f.Name} {f.Value}";
                w.WriteLine($"  {left,-24} {f.Help}");
            }
            w.WriteLine($"  {"--version",-24} print the version and the commit it was built from");
            w.WriteLine($"  {"--help",-24} show this help");
            w.WriteLine();
            w.WriteLine("Settings also come from appsettings.json beside the executable and from");
            w.WriteLine("environment variables with the prefix TUMBLERUN_ (e.g. TUMBLERUN_SEED=7).");
            return w.ToString();
        }
    }

    private static bool IsHelp(string arg) => arg is "--help" or "-h" or "-?";

    /// <summary>
    /// Never throws for a bad flag or value: the message comes back in Error. Help is matched
    /// anywhere in the list, even where a value is expected, so "--data-dir -h" shows the help.
    /// </summary>
    public static ParsedCommandLine Parse(IReadOnlyList<string> args)
    {
        // Asking for help gets the help, whatever else is on the line.
        if (args.Any(IsHelp)) return new ParsedCommandLine(true, null, new Dictionary<string, string>());
        // --version answers whatever else is on the line but --help.
        if (args.Contains("--version"))
            return new ParsedCommandLine(false, null, new Dictionary<string, string>()) { ShowVersion = true };
        // Keys ignore case, as configuration keys do, so the duplicate test below does too.
        var overrides = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Splits at the first '=' only, so a value may contain more of them:
            // "--online-url=a=b" gives "a=b". Requiring eq > 2 means at least one character of
            // name after the dashes; "--=x" stays whole and is reported as unknown.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            // Names must match exactly, case included: "--Seed" is an unknown option.
            var flag = Array.Find(Flags, f => f.Name == name);
            if (flag == null)
                return Fail(arg.StartsWith('-') ? $"unknown option {name}" : $"unexpected argument '{arg}'");
            if (overrides.ContainsKey(flag.Key)) return Fail($"{flag.Name} is given more than once");

            // A switch takes a value only after '='. In "--fullscreen false" the second word is
            // left for the next turn of the loop and fails as an unexpected argument. Other kinds
            // also accept the next argument, and ++i steps over it so that it is not read as a
            // flag.
            string value;
            if (flag.Kind is Kind.Switch or Kind.SwitchOff)
            {
                if (inline != null && !bool.TryParse(inline, out _))
                    return Fail($"{flag.Name} takes no value (or true/false), not '{inline}'");
                value = inline ?? "true";
            }
            else if (inline != null) value = inline;
            else if (i + 1 < args.Count && !IsFlag(args[i + 1])) value = args[++i];
            else return Fail($"{flag.Name} needs a value ({flag.Value})");

            // Check must pass before Normalise runs, because Normalise parses without handling
            // failure.
            string? error = Check(flag, value);
            if (error != null) return Fail(error);
            overrides[flag.Key] = Normalise(flag, value);
        }
        return new ParsedCommandLine(false, null, overrides);
    }

    /// <summary>
    /// Tells a forgotten value from a real one: in "--seed --fps" the seed is missing, while "-5"
    /// counts as a value and is left for Check to refuse. A bare "--" counts as a value too.
    /// </summary>
    private static bool IsFlag(string s) => s.StartsWith("--", StringComparison.Ordinal) && s.Length > 2;

    /// <summary>
    /// Carries no overrides, so flags read before the error have no effect.
    /// </summary>
    private static ParsedCommandLine Fail(string message) =>
        new(false, message, new Dictionary<string, string>());

    /// <summary>
    /// Returns the message for a bad value, or null. Each guard matches only on failure, so a good
    /// value falls through to the last arm, as do switches, whose true/false Parse has already
    /// tested.
    /// </summary>
    private static string? Check(Flag flag, string value) => flag.Kind switch
    {
        Kind.Text when value.Length == 0 => $"{flag.Name} needs a non-empty {flag.Value}",
        Kind.PositiveInt when !Settings.TryPositiveInt(value, out _) =>
            $"{flag.Name} needs a whole number of at least 1, not '{value}'",
        Kind.Seed when !Settings.TrySeed(value, out _) =>
            $"{flag.Name} needs a whole number from 0 to {ulong.MaxValue}, not '{value}'",
        Kind.Size when !Settings.TrySize(value, out _, out _) =>
            $"{flag.Name} needs WxH with each side from {Settings.MinWidth}x{Settings.MinHeight} to {Settings.MaxSide}, not '{value}'",
        Kind.Scene when !Settings.TryScene(value, out _) => $"{flag.Name} is 'game' or 'smoke', not '{value}'",
        _ => null,
    };

    /// <summary>
    /// Gives equal inputs one spelling: seed "007" is stored as "7" and "TRUE" as "true". A bare
    /// --fixed-resolution arrives as "true" and is stored as "false" under the dynamic resolution
    /// key.
    /// </summary>
    private static string Normalise(Flag flag, string value) => flag.Kind switch
    {
        Kind.Switch => bool.Parse(value) ? "true" : "false",
        // The flag names the opposite of its setting.
        Kind.SwitchOff => bool.Parse(value) ? "false" : "true",
        Kind.Scene => value.ToLowerInvariant(),
        Kind.Seed => ulong.Parse(value.Trim(), NumberStyles.None, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture),
        _ => value,
    };
}
