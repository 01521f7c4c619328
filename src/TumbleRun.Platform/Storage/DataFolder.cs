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
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (IOException e) when (FileInTheWay(path) is { } file)
        {
            // The runtime's own words ("the file … already exists") name neither the folder nor the cure.
            throw new IOException(file == path
                ? $"{path} is a file, not a folder; pass --data-dir for a folder"
                : $"{path} cannot be created because {file} is a file, not a folder; pass --data-dir for another folder", e);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new UnauthorizedAccessException(
                $"{path} cannot be created: no permission to make folders in {NearestFolder(path)}; pass --data-dir for another folder", e);
        }
        return path;
    }

    // The path itself or the nearest of its ancestors that exists as a file.
    private static string? FileInTheWay(string path)
    {
        for (string? p = path; !string.IsNullOrEmpty(p); p = Path.GetDirectoryName(p))
        {
            if (File.Exists(p)) return p;
            if (Directory.Exists(p)) return null;
        }
        return null;
    }

    private static string NearestFolder(string path)
    {
        for (string? p = Path.GetDirectoryName(path); !string.IsNullOrEmpty(p); p = Path.GetDirectoryName(p))
            if (Directory.Exists(p)) return p;
        return Path.GetPathRoot(path) ?? path;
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
