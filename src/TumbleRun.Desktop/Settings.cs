using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace TumbleRun.Desktop;

/// <summary>The configuration keys of the desktop executable (appsettings.json, TUMBLERUN_
/// environment variables with "__" for ":", and the command-line flags).</summary>
public static class SettingKeys
{
    public const string DataDir = "DataDir";
    public const string Seed = "Seed";
    public const string Size = "Window:Size";
    public const string WorldHeight = "Window:WorldHeight";
    public const string DynamicResolution = "Window:DynamicResolution";
    public const string Fullscreen = "Window:Fullscreen";
    public const string Frames = "Frames";
    public const string Screenshot = "Screenshot";
    public const string ScreenshotEvery = "ScreenshotEvery";
    public const string Autoplay = "Autoplay";
    public const string ShowFps = "ShowFps";
    public const string FixedStep = "FixedStep";
    public const string Scene = "Scene";
    public const string OnlineUrl = "Online:Url";
    public const string Verbose = "Verbose";
    public const string WriteIcon = "WriteIcon";
    public const string RenderSounds = "RenderSounds";
}

public enum SceneChoice { Game, Smoke }

/// <summary>The desktop executable's settings, read from the merged configuration.</summary>
public sealed record Settings
{
    public const int MinWidth = 270, MinHeight = 480, MaxSide = 16384;
    public const int DefaultWidth = 540, DefaultHeight = 960;
    public const string FramePlaceholder = "{frame}";

    public string? DataDir { get; init; }
    public ulong? Seed { get; init; }
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    public bool Fullscreen { get; init; }
    /// <summary>The 3D world is drawn at most this many pixels high and scaled up into a taller
    /// view (the widgets keep the view's own pixels).</summary>
    public int WorldHeight { get; init; } = DefaultHeight;
    /// <summary>When frames miss their time, the world is drawn at fewer pixels until there is
    /// room again (see WorldResolution). Off: always at <see cref="WorldHeight"/>.</summary>
    public bool DynamicResolution { get; init; } = true;
    /// <summary>Quit after this many frames (null: run until closed).</summary>
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>With {frame} in the screenshot path: one every this many frames.</summary>
    public int? ScreenshotEvery { get; init; }
    public bool Autoplay { get; init; }
    public bool ShowFps { get; init; }
    /// <summary>Every frame advances the game by the same 1/60 s, so frame N always shows the same
    /// moment (screenshots that repeat on a busy machine).</summary>
    public bool FixedStep { get; init; }
    public SceneChoice Scene { get; init; } = SceneChoice.Game;
    /// <summary>A shared server for the leaderboard and the world time; null to run one inside
    /// the game on a loopback port.</summary>
    public Uri? OnlineUrl { get; init; }
    /// <summary>Every log line on the console, not only warnings and errors.</summary>
    public bool Verbose { get; init; }
    /// <summary>Write the game's icon files into this folder, then stop.</summary>
    public string? WriteIcon { get; init; }
    /// <summary>Write every sound and music loop as a WAV file into this folder, then stop.</summary>
    public string? RenderSounds { get; init; }

    /// <summary>True when the screenshot path names a series.</summary>
    public bool ScreenshotSeries => Screenshot != null && Screenshot.Contains(FramePlaceholder, StringComparison.Ordinal);

    /// <summary>The file of the screenshot taken at a frame (1-based).</summary>
    public string ScreenshotPath(long frame) =>
        Screenshot!.Replace(FramePlaceholder, frame.ToString("D6", CultureInfo.InvariantCulture), StringComparison.Ordinal);

    /// <summary>Reads and checks the settings; returns an error line for a bad value.</summary>
    public static Settings FromConfiguration(IConfiguration config, out string? error)
    {
        error = null;
        var s = new Settings();
        string? Get(string key)
        {
            var v = config[key];
            return string.IsNullOrWhiteSpace(v) ? null : v.Trim();
        }
        string? Bad(string key, string value, string expected) =>
            $"setting {key} is '{value}', expected {expected}";

        if (Get(SettingKeys.DataDir) is { } dir) s = s with { DataDir = dir };
        if (Get(SettingKeys.Seed) is { } seed)
        {
            if (!TrySeed(seed, out var n)) { error = Bad(SettingKeys.Seed, seed, "a whole number ≥ 0"); return s; }
            s = s with { Seed = n };
        }
        if (Get(SettingKeys.Size) is { } size)
        {
            if (!TrySize(size, out int w, out int h)) { error = Bad(SettingKeys.Size, size, $"WxH from {MinWidth}x{MinHeight} to {MaxSide}"); return s; }
            s = s with { Width = w, Height = h };
        }
        foreach (var (key, apply) in new (string, Func<Settings, bool, Settings>)[]
                 {
                     (SettingKeys.Fullscreen, (x, b) => x with { Fullscreen = b }),
                     (SettingKeys.Autoplay, (x, b) => x with { Autoplay = b }),
                     (SettingKeys.ShowFps, (x, b) => x with { ShowFps = b }),
                     (SettingKeys.FixedStep, (x, b) => x with { FixedStep = b }),
                     (SettingKeys.DynamicResolution, (x, b) => x with { DynamicResolution = b }),
                     (SettingKeys.Verbose, (x, b) => x with { Verbose = b }),
                 })
        {
            if (Get(key) is not { } v) continue;
            if (!bool.TryParse(v, out bool b)) { error = Bad(key, v, "true or false"); return s; }
            s = apply(s, b);
        }
        if (Get(SettingKeys.WorldHeight) is { } worldHeight)
        {
            if (!TryPositiveInt(worldHeight, out int n)) { error = Bad(SettingKeys.WorldHeight, worldHeight, "a whole number ≥ 1"); return s; }
            s = s with { WorldHeight = n };
        }
        if (Get(SettingKeys.Frames) is { } frames)
        {
            if (!TryPositiveInt(frames, out int n)) { error = Bad(SettingKeys.Frames, frames, "a whole number ≥ 1"); return s; }
            s = s with { Frames = n };
        }
        if (Get(SettingKeys.Screenshot) is { } shot) s = s with { Screenshot = shot };
        if (Get(SettingKeys.RenderSounds) is { } sounds) s = s with { RenderSounds = sounds };
        if (Get(SettingKeys.WriteIcon) is { } icon) s = s with { WriteIcon = icon };
        if (Get(SettingKeys.ScreenshotEvery) is { } every)
        {
            if (!TryPositiveInt(every, out int n)) { error = Bad(SettingKeys.ScreenshotEvery, every, "a whole number ≥ 1"); return s; }
            s = s with { ScreenshotEvery = n };
        }
        if (Get(SettingKeys.Scene) is { } scene)
        {
            if (!TryScene(scene, out var c)) { error = Bad(SettingKeys.Scene, scene, "game or smoke"); return s; }
            s = s with { Scene = c };
        }
        if (Get(SettingKeys.OnlineUrl) is { } url)
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || u.Scheme is not ("http" or "https"))
            { error = Bad(SettingKeys.OnlineUrl, url, "an http:// or https:// address"); return s; }
            s = s with { OnlineUrl = u };
        }
        if (s.ScreenshotSeries && s.ScreenshotEvery == null)
            error = $"the screenshot path has {FramePlaceholder}: say how often with --screenshot-every K";
        else if (s.ScreenshotEvery != null && !s.ScreenshotSeries)
            error = $"--screenshot-every needs a screenshot path with {FramePlaceholder} in it";
        return s;
    }

    internal static bool TryPositiveInt(string s, out int value) =>
        int.TryParse(s.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= 1;

    internal static bool TrySeed(string s, out ulong value) =>
        ulong.TryParse(s.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out value);

    internal static bool TrySize(string s, out int width, out int height)
    {
        width = height = 0;
        var parts = s.Trim().Split('x', 'X');
        return parts.Length == 2
               && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
               && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
               && width >= MinWidth && height >= MinHeight && width <= MaxSide && height <= MaxSide;
    }

    internal static bool TryScene(string s, out SceneChoice scene)
    {
        switch (s.Trim().ToLowerInvariant())
        {
            case "game": scene = SceneChoice.Game; return true;
            case "smoke": scene = SceneChoice.Smoke; return true;
            default: scene = SceneChoice.Game; return false;
        }
    }
}
