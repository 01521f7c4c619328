namespace TumbleRun.Platform;

/// <summary>
/// The game's log. Every line goes to the sinks attached to it; tests attach a
/// <see cref="LogCapture"/> and assert on the lines. Lines are written on the main thread.
/// </summary>
public sealed class Log
{
    private readonly List<Action<string>> _sinks = new();

    /// <summary>A log that writes to standard output.</summary>
    public static Log Console()
    {
        var log = new Log();
        log.AddSink(System.Console.WriteLine);
        return log;
    }

    public void AddSink(Action<string> sink) => _sinks.Add(sink);

    public void RemoveSink(Action<string> sink) => _sinks.Remove(sink);

    public void Write(string line)
    {
        for (int i = 0; i < _sinks.Count; i++)
            _sinks[i](line);
    }

    /// <summary>Starts recording every line written from now on.</summary>
    public LogCapture Capture()
    {
        var capture = new LogCapture();
        AddSink(capture.Add);
        return capture;
    }
}

/// <summary>The lines written to a <see cref="Log"/> since the capture began.</summary>
public sealed class LogCapture
{
    private readonly List<string> _lines = new();

    public IReadOnlyList<string> Lines => _lines;

    internal void Add(string line)
    {
        lock (_lines) _lines.Add(line);
    }

    public bool Contains(string line) => _lines.Contains(line);

    public int Count(string line) => _lines.Count(l => l == line);

    public void Clear() => _lines.Clear();
}
