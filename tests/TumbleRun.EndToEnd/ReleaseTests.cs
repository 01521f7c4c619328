using System.Diagnostics;
using TumbleRun.Desktop;

namespace TumbleRun.EndToEnd;

/// <summary>
/// The Linux release as a player gets it: built by tools/publish into a temporary folder and
/// started from an environment with no .NET SDK on the PATH and a fresh home folder. Publishing
/// takes a minute or more, so this runs only with TUMBLERUN_RELEASE_TEST=1 (.ci/run sets it after
/// the other tests).
/// </summary>
[Collection("display")]
[Trait("Category", "Release")]
public sealed class ReleaseTests(DisplayFixture display) : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("tumblerun-release-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_temp, recursive: true); }
        catch (IOException) { }
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "tools", "publish"))) return dir.FullName;
        throw new InvalidOperationException("tools/publish not found above " + AppContext.BaseDirectory);
    }

    private static (int Code, string Out, string Err) Run(ProcessStartInfo psi, double seconds)
    {
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{psi.FileName} {string.Join(' ', psi.ArgumentList)} took over {seconds} s");
        }
        p.WaitForExit();
        return (p.ExitCode, output.Result, error.Result);
    }

    /// <summary>The released executable with nothing of this machine's developer set-up: only the
    /// display, a temporary home and a PATH that holds no dotnet.</summary>
    private ProcessStartInfo Player(string exe, string home, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { WorkingDirectory = home };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Clear();
        string emptyBin = Directory.CreateDirectory(Path.Combine(home, "bin")).FullName;
        psi.Environment["PATH"] = emptyBin;
        psi.Environment["HOME"] = home;
        psi.Environment["DISPLAY"] = display.Display;
        return psi;
    }

    [SkippableFact]
    public void The_linux_release_runs_without_the_sdk()
    {
        Skip.If(Environment.GetEnvironmentVariable("TUMBLERUN_RELEASE_TEST") != "1",
            "set TUMBLERUN_RELEASE_TEST=1 to publish and start the Linux release (over a minute)");
        Skip.If(display.SkipReason != null, display.SkipReason);

        string releases = Path.Combine(_temp, "releases");
        var publish = new ProcessStartInfo("bash") { WorkingDirectory = RepositoryRoot() };
        foreach (var a in new[] { Path.Combine("tools", "publish"), "--out", releases, "--no-archive", "linux-x64" })
            publish.ArgumentList.Add(a);
        var built = Run(publish, 900);
        Assert.True(built.Code == 0, $"tools/publish failed:\n{built.Out}\n{built.Err}");

        string folder = Assert.Single(Directory.GetDirectories(releases));
        Assert.Equal($"TumbleRun-{BuildInfo.Version}-linux-x64", Path.GetFileName(folder));
        foreach (var file in new[] { "TumbleRun", "libraylib.so", "tumblerun.desktop", "tumblerun.png", "add-to-menu.sh" })
            Assert.True(File.Exists(Path.Combine(folder, file)), $"the release has no {file}");
        Assert.Contains("Exec=TumbleRun", File.ReadAllText(Path.Combine(folder, "tumblerun.desktop")));
        string exe = Path.Combine(folder, "TumbleRun");

        string home = Directory.CreateDirectory(Path.Combine(_temp, "home")).FullName;
        var version = Run(Player(exe, home, "--version"), 60);
        Assert.Equal(0, version.Code);
        Assert.Equal(BuildInfo.Text, version.Out.Trim());
        Assert.Matches(@"^TumbleRun \d+\.\d+\.\d+ \(commit [0-9a-f]{12}\)$", version.Out.Trim());

        string shot = Path.Combine(_temp, "first.png");
        var game = Run(Player(exe, home, "--frames", "30", "--screenshot", shot, "--seed", "3", "--fixed-step"), 120);
        Assert.True(game.Code == 0, $"exit {game.Code}\n{game.Out}\n{game.Err}");
        Assert.DoesNotContain("Unhandled exception", game.Err);
        Assert.DoesNotContain(" at ", game.Err);

        var png = Png.Read(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        Assert.True(png.DistinctColours() > 2000, "the first frames are nearly blank");
        // The sky between the buildings: blue, though dimmed, since a first start asks for the
        // player's name over the scene.
        var sky = png.Average(270, 100, 2);
        Assert.True(sky.B > 90 && sky.B > sky.R + 20 && sky.B > sky.G + 20, $"sky is {sky}");

        // The data folder came from the temporary home, and its log starts with the build.
        string log = Path.Combine(home, ".local", "share", "tumblerun", "tumblerun.log");
        Assert.StartsWith(BuildInfo.Text + ", started ", File.ReadLines(log).First());
    }
}
