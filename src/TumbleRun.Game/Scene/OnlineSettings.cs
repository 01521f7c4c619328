using TumbleRun.Platform.Scene;

namespace TumbleRun.Game.Scene;

/// <summary>The configuration keys of the online services the scene reads.</summary>
public static class OnlineSettings
{
    /// <summary>A shared server; when unset the game runs its own, and its board is local.</summary>
    public const string Url = "Online:Url";

    /// <summary>The world-time endpoint of the daily reset; a path on the online server by default.</summary>
    public const string TimeUrlKey = Progression.Day.TimeUrlSetting;

    public static string TimeUrl(World world) =>
        world.Config[TimeUrlKey] is { Length: > 0 } url ? url.Trim() : Progression.Day.DefaultApiUrl;
}
