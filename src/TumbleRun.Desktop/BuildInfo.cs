using System.Reflection;

namespace TumbleRun.Desktop;

/// <summary>Which build of the game this is: the project's version and the commit it was built
/// from (the build stamps both into the assembly's informational version, "0.1.0+sha").</summary>
public static class BuildInfo
{
    private static readonly string Informational =
        typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    public static string Version => Split(Informational).Version;

    /// <summary>The commit, shortened to 12 hex digits; null when the build had no git checkout.</summary>
    public static string? Commit => Split(Informational).Commit;

    /// <summary>"TumbleRun 0.1.0 (commit 1a2b3c4d5e6f)".</summary>
    public static string Text => Describe(Informational);

    internal static string Describe(string informational)
    {
        var (version, commit) = Split(informational);
        return $"TumbleRun {version} ({(commit == null ? "commit unknown" : "commit " + commit)})";
    }

    private static (string Version, string? Commit) Split(string informational)
    {
        int plus = informational.IndexOf('+');
        if (plus < 0) return (informational, null);
        string commit = informational[(plus + 1)..];
        if (commit.Length == 0) return (informational[..plus], null);
        return (informational[..plus], commit.Length > 12 ? commit[..12] : commit);
    }
}
