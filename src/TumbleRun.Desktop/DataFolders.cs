/*
 * Uses the configured folder, made absolute, when one is given; otherwise TumbleRun under local
 * application data, or under "data" beside the program when that is unknown.
 */
namespace TumbleRun.Desktop;

/// <summary>Where the game keeps its settings and saves.</summary>
internal static class DataFolders
{
    public static string Resolve(string? configured)
    {
        if (!string.IsNullOrWhiteSpace(configured)) return Path.GetFullPath(configured);
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(AppContext.BaseDirectory, "data");
        return Path.Combine(root, "TumbleRun");
    }
}
