namespace TumbleRun.Platform;

/// <summary>
/// The game's log. Every line goes to the sinks attached to it; tests attach a
/// <see cref="LogCapture"/> and assert on the lines. Game code writes on the main thread; the
/// settings writer may write from its own thread, so sinks are swapped, never edited in place.
/// </summary>
public sealed class Log
{
    private Action<string>[] _sinks = Array.Empty<Action<string>>();
    private readonly object _gate = new();

    /// <summary>A log that writes to standard output.</summary>
    public static Log Console()
    {
        var log = new Log();
        log.AddSink(System.Console.WriteLine);
        return log;
    }

    public void AddSink(Action<string> sink)
    {
        lock (_gate) _sinks = [.. _sinks, sink];
    }

    public void RemoveSink(Action<string> sink)
    {
        lock (_gate) _sinks = _sinks.Where(s => s != sink).ToArray();
    }

    public void Write(string line)
    {
        var sinks = Volatile.Read(ref _sinks);
        for (int i = 0; i < sinks.Length; i++)
            sinks[i](line);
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

    /// <summary>The lines so far, as a copy.</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    internal void Add(string line)
    {
        lock (_lines) _lines.Add(line);
    }

    public bool Contains(string line)
    {
        lock (_lines) return _lines.Contains(line);
    }

    public int Count(string line)
    {
        lock (_lines) return _lines.Count(l => l == line);
    }

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }
}
