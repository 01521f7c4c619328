using Microsoft.Extensions.Configuration;
using TumbleRun.Platform.Storage;

namespace TumbleRun.Server;

public enum StoreKind { Sqlite, Redis }

/// <summary>
/// How a server instance runs. Read from configuration: "Store" ("sqlite" or "redis"),
/// "Redis" (host:port), "DataDir", "TimeZone" (an IANA name), "SessionLifetime",
/// "RateLimit:PerAddress", "RateLimit:PerToken" (requests a window, 0 for no limit) and
/// "RateLimit:Window".
/// </summary>
public sealed record ServerSettings
{
    public const string DefaultUrl = "http://127.0.0.1:5080";
    public const int MaxBodyBytes = 4096;

    public StoreKind Store { get; init; } = StoreKind.Sqlite;

    /// <summary>The Redis endpoint, when <see cref="Store"/> is Redis.</summary>
    public string? Redis { get; init; }

    /// <summary>The folder of the SQLite file; null for the game's user data folder.</summary>
    public string? DataDir { get; init; }

    /// <summary>The zone of the time the server tells; null for the machine's own.</summary>
    public TimeZoneInfo TimeZone { get; init; } = TimeZoneInfo.Local;

    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromDays(1);

    public int RequestsPerAddress { get; init; } = 120;

    public int RequestsPerToken { get; init; } = 120;

    public TimeSpan RateWindow { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>The clock for sessions and the time endpoint (tests move it).</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>The folder the SQLite file lives in.</summary>
    public string ResolveDataFolder() => DataFolder.Resolve(DataDir);

    /// <summary>Reads the settings; a problem with them comes back as <paramref name="error"/>.</summary>
    public static ServerSettings FromConfiguration(IConfiguration config, out string? error)
    {
        error = null;
        var settings = new ServerSettings();
        string? store = config["Store"];
        StoreKind kind = StoreKind.Sqlite;
        if (!string.IsNullOrWhiteSpace(store) && !Enum.TryParse(store, ignoreCase: true, out kind))
        {
            error = $"Store must be \"sqlite\" or \"redis\", not \"{store}\".";
            return settings;
        }
        string? redis = config["Redis"];
        if (kind == StoreKind.Redis && string.IsNullOrWhiteSpace(redis))
        {
            error = "The Redis store needs --redis HOST:PORT.";
            return settings;
        }

        TimeZoneInfo zone = TimeZoneInfo.Local;
        if (config["TimeZone"] is { Length: > 0 } zoneName)
        {
            try { zone = TimeZoneInfo.FindSystemTimeZoneById(zoneName); }
            catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException)
            {
                error = $"Unknown time zone \"{zoneName}\".";
                return settings;
            }
        }

        if (!TryRead(config, "SessionLifetime", settings.SessionLifetime, out var lifetime, ref error) ||
            !TryRead(config, "RateLimit:Window", settings.RateWindow, out var window, ref error) ||
            !TryRead(config, "RateLimit:PerAddress", settings.RequestsPerAddress, out int perAddress, ref error) ||
            !TryRead(config, "RateLimit:PerToken", settings.RequestsPerToken, out int perToken, ref error))
            return settings;
        if (lifetime <= TimeSpan.Zero || window <= TimeSpan.Zero || perAddress < 0 || perToken < 0)
        {
            error = "SessionLifetime and RateLimit:Window must be positive, and rate limits 0 or more.";
            return settings;
        }

        return settings with
        {
            Store = kind,
            Redis = redis,
            DataDir = config["DataDir"] is { Length: > 0 } dir ? dir : null,
            TimeZone = zone,
            SessionLifetime = lifetime,
            RateWindow = window,
            RequestsPerAddress = perAddress,
            RequestsPerToken = perToken,
        };
    }

    private static bool TryRead<T>(IConfiguration config, string key, T fallback, out T value, ref string? error)
    {
        value = fallback;
        if (string.IsNullOrWhiteSpace(config[key])) return true;
        try
        {
            value = config.GetValue<T>(key, fallback)!;
            return true;
        }
        catch (InvalidOperationException)
        {
            error = $"{key} has an unreadable value \"{config[key]}\".";
            return false;
        }
    }
}
