using System.Collections.Concurrent;
using System.Diagnostics;

namespace TumbleRun.EndToEnd;

/// <summary>
/// An X display for the tests: a private Xvfb when Xvfb is installed (so tests never touch a
/// person's desktop), otherwise the display the tests were started on. Without either, and
/// without xdotool, the window tests skip and say why.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    private readonly Process? _xvfb;

    public DisplayFixture()
    {
        if (Tool("xdotool") == null) { SkipReason = "xdotool is not installed (apt-get install xdotool)"; return; }
        var xvfb = Tool("Xvfb");
        if (xvfb == null)
        {
            var existing = Environment.GetEnvironmentVariable("DISPLAY");
            if (string.IsNullOrEmpty(existing)) SkipReason = "no display and Xvfb is not installed (apt-get install xvfb)";
            else Display = existing;
            return;
        }
        // -displayfd 1: Xvfb picks a free display number and prints it when it is ready.
        var psi = new ProcessStartInfo(xvfb, "-displayfd 1 -screen 0 800x1100x24 -noreset -nolisten tcp")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        _xvfb = Process.Start(psi)!;
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginErrorReadLine();
        var line = _xvfb.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
        try
        {
            var number = line.GetAwaiter().GetResult();
            if (string.IsNullOrWhiteSpace(number)) throw new TimeoutException();
            Display = ":" + number.Trim();
        }
        catch (Exception e) when (e is TimeoutException or InvalidOperationException)
        {
            SkipReason = "Xvfb did not start";
            Dispose();
        }
    }

    public string? Display { get; }

    public string? SkipReason { get; }

    /// <summary>The display's name; a test that asks for it is skipped when there is none.</summary>
    public string Required
    {
        get
        {
            Skip.If(SkipReason != null, SkipReason);
            return Display!;
        }
    }

    public static string? Tool(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            if (dir.Length == 0) continue;
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>Runs xdotool against this display and waits for it.</summary>
    public string XDoTool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        string error = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(20_000)) { p.Kill(); throw new TimeoutException("xdotool " + string.Join(' ', args)); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {error}");
        return output.Trim();
    }

    public void Dispose()
    {
        if (_xvfb is { HasExited: false })
        {
            _xvfb.Kill();
            _xvfb.WaitForExit(5000);
        }
        _xvfb?.Dispose();
    }
}

[CollectionDefinition("display")]
public sealed class DisplayCollection : ICollectionFixture<DisplayFixture>;

/// <summary>The real executable in a process of its own, its standard output collected line by
/// line so a test can wait for what the game reports.</summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly ConcurrentQueue<string> _errors = new();
    private readonly SemaphoreSlim _lineArrived = new(0);

    private GameProcess(Process process)
    {
        _process = process;
        process.OutputDataReceived += (_, e) => { if (e.Data != null) { _lines.Enqueue(e.Data); _lineArrived.Release(); } };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) _errors.Enqueue(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public static string Executable => Path.Combine(AppContext.BaseDirectory, "TumbleRun.Desktop.dll");

    /// <summary>Starts the game; unless the arguments name a data folder, it gets a fresh
    /// temporary one so tests never read or write a player's settings.</summary>
    public static GameProcess Start(string? display, params string[] args) => Start(display, null, args);

    /// <summary>As <see cref="Start(string?, string[])"/>, with extra environment variables.</summary>
    public static GameProcess Start(string? display, IReadOnlyDictionary<string, string>? environment, params string[] args) =>
        Start(display, environment, named: true, args);

    /// <summary>A player who never chose a name: the game asks for one first.</summary>
    public static GameProcess StartNewPlayer(string? display, params string[] args) => Start(display, null, named: false, args);

    /// <summary>The name a test player has unless a test starts a new one.</summary>
    public const string TestPlayerName = "Tester";

    private static GameProcess Start(string? display, IReadOnlyDictionary<string, string>? environment, bool named, string[] args)
    {
        string? ownData = null;
        if (!args.Contains("--data-dir"))
        {
            ownData = Directory.CreateTempSubdirectory("tumblerun-e2e-data-").FullName;
            args = [.. args, "--data-dir", ownData];
        }
        // A player who chose a name before, so the name prompt does not cover the menu the test
        // clicks in (a test that writes its own settings names the player there).
        int at = Array.IndexOf(args, "--data-dir");
        string settingsFile = Path.Combine(args[at + 1], "settings.json");
        if (named && !File.Exists(settingsFile) && !Directory.Exists(settingsFile))
        {
            Directory.CreateDirectory(args[at + 1]);
            File.WriteAllText(settingsFile, $"{{ \"strings\": {{ \"username\": \"{TestPlayerName}\" }} }}");
        }
        // The tests read the game's lines from standard output; without --verbose only warnings
        // and errors reach the console.
        if (!args.Contains("--verbose")) args = [.. args, "--verbose"];
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";
        var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Executable);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display == null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        // Keep the tests' own settings out of the way of the developer's.
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("TUMBLERUN_", StringComparison.Ordinal)).ToList())
            psi.Environment.Remove(key);
        foreach (var (key, value) in environment ?? new Dictionary<string, string>()) psi.Environment[key] = value;
        return new GameProcess(Process.Start(psi)!) { _ownData = ownData };
    }

    private string? _ownData;

    public IReadOnlyCollection<string> Lines => _lines;

    public string Errors => string.Join('\n', _errors);

    public int Pid => _process.Id;

    /// <summary>The first line of output that starts with the prefix, waiting up to the timeout.</summary>
    public string WaitForLine(string prefix, double seconds = 20)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (true)
        {
            foreach (var l in _lines) if (l.StartsWith(prefix, StringComparison.Ordinal)) return l;
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || _process.HasExited && !_lineArrived.Wait(200))
            {
                foreach (var l in _lines) if (l.StartsWith(prefix, StringComparison.Ordinal)) return l;
                throw new TimeoutException($"no line '{prefix}…' within {seconds} s. Output:\n{string.Join('\n', _lines)}\nErrors:\n{Errors}");
            }
            _lineArrived.Wait(left < TimeSpan.FromMilliseconds(250) ? left : TimeSpan.FromMilliseconds(250));
        }
    }

    /// <summary>Sends SIGTERM, as a system shutting down or a process manager would.</summary>
    public void Terminate()
    {
        using var kill = Process.Start("kill", ["-TERM", Pid.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    public int WaitForExit(double seconds = 30)
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not exit within {seconds} s. Output:\n{string.Join('\n', _lines)}");
        }
        _process.WaitForExit(); // drain the output
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        _process.Dispose();
        if (_ownData != null)
        {
            try { Directory.Delete(_ownData, recursive: true); }
            catch (IOException) { }
        }
    }
}
