namespace TumbleRun.Platform.Storage;

/// <summary>Where the game keeps its settings and save files.</summary>
public static class DataFolder
{
    /// <summary>Folder name under the XDG data home (Linux and other Unix systems).</summary>
    public const string UnixFolderName = "tumblerun";

    /// <summary>Folder name under the local application data folder (Windows, macOS).</summary>
    public const string AppDataFolderName = "TumbleRun";

    /// <summary>
    /// The data folder, created if missing: <paramref name="overridePath"/> when given (from
    /// <c>--data-dir</c> or the "DataDir" setting; relative paths are taken from the current
    /// directory), else <c>$XDG_DATA_HOME/tumblerun</c>, else <c>~/.local/share/tumblerun</c>; on
    /// Windows and macOS the platform's local application data folder.
    /// </summary>
    public static string Resolve(string? overridePath) => Resolve(overridePath, Environment.GetEnvironmentVariable);

    /// <summary>As <see cref="Resolve(string?)"/>, reading environment variables through
    /// <paramref name="environment"/>.</summary>
    public static string Resolve(string? overridePath, Func<string, string?> environment)
    {
        string path = Locate(overridePath, environment);
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>The folder <see cref="Resolve(string?, Func{string, string?})"/> would use, without creating it.</summary>
    public static string Locate(string? overridePath, Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);

        // The player's path is taken whole and normalised; nothing is glued onto it.
        if (!string.IsNullOrWhiteSpace(overridePath))
            return Path.GetFullPath(overridePath);

        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            string appData = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
                Environment.SpecialFolderOption.DoNotVerify);
            if (string.IsNullOrEmpty(appData))
                throw new InvalidOperationException("No local application data folder; pass --data-dir.");
            return Path.Combine(appData, AppDataFolderName);
        }

        // XDG: a relative XDG_DATA_HOME is invalid and ignored.
        string? xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg))
            return Path.Combine(Path.GetFullPath(xdg), UnixFolderName);

        string? home = environment("HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathFullyQualified(home))
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(home))
            throw new InvalidOperationException("No home folder to keep game data in; pass --data-dir.");
        return Path.Combine(Path.GetFullPath(home), ".local", "share", UnixFolderName);
    }
}
