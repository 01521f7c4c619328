using System.Globalization;
using System.Runtime.CompilerServices;

namespace TumbleRun.Platform;

/// <summary>How much a log line matters: most lines tell what happened; a warning is something
/// that went wrong and was worked around (a file that could not be saved, a missing animation
/// state); an error is game code that failed.</summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>A sink that reads each line in place as it is written: it may copy the text out
/// (into a file, a terminal) but must not keep the span.</summary>
public delegate void LineSink(LogLevel level, ReadOnlySpan<char> line);

/// <summary>
/// The game's log. Every line goes to the sinks attached to it; tests attach a
/// <see cref="LogCapture"/> and assert on the lines. Game code writes on the main thread; the
/// settings writer may write from its own thread, so sinks are swapped, never edited in place.
/// A line put together from numbers (<see cref="Scene.Behaviour.LogNumbers"/>) reaches the
/// <see cref="LineSink"/>s in place: it becomes a string only for a sink that keeps strings.
/// </summary>
public sealed class Log
{
    private Action<LogLevel, string>[] _sinks = Array.Empty<Action<LogLevel, string>>();
    private LineSink[] _lineSinks = Array.Empty<LineSink>();
    private readonly object _gate = new();

    /// <summary>A log that writes every line to standard output.</summary>
    public static Log Console()
    {
        var log = new Log();
        log.AddLineSink(static (_, line) => System.Console.Out.WriteLine(line));
        return log;
    }

    /// <summary>Adds a sink that gets every line with its level.</summary>
    public void AddSink(Action<LogLevel, string> sink)
    {
        lock (_gate) _sinks = [.. _sinks, sink];
    }

    public void RemoveSink(Action<LogLevel, string> sink)
    {
        lock (_gate) _sinks = _sinks.Where(s => s != sink).ToArray();
    }

    /// <summary>Adds a sink that reads every line in place, so a line made of numbers costs it
    /// no string.</summary>
    public void AddLineSink(LineSink sink)
    {
        lock (_gate) _lineSinks = [.. _lineSinks, sink];
    }

    public void RemoveLineSink(LineSink sink)
    {
        lock (_gate) _lineSinks = _lineSinks.Where(s => s != sink).ToArray();
    }

    public void Write(string line) => Write(LogLevel.Info, line);

    /// <summary>Some sink takes the lines.</summary>
    public bool Listened => Volatile.Read(ref _sinks).Length > 0 || Volatile.Read(ref _lineSinks).Length > 0;

    public void Warn(string line) => Write(LogLevel.Warning, line);

    public void Error(string line) => Write(LogLevel.Error, line);

    public void Write(LogLevel level, string line)
    {
        var sinks = Volatile.Read(ref _sinks);
        for (int i = 0; i < sinks.Length; i++)
            sinks[i](level, line);
        var lineSinks = Volatile.Read(ref _lineSinks);
        for (int i = 0; i < lineSinks.Length; i++)
            lineSinks[i](level, line);
    }

    /// <summary>A line written from a buffer: the sinks that keep strings get one string of it
    /// between them, the others read it in place.</summary>
    public void Write(LogLevel level, ReadOnlySpan<char> line)
    {
        var sinks = Volatile.Read(ref _sinks);
        if (sinks.Length > 0)
        {
            string text = new(line);
            for (int i = 0; i < sinks.Length; i++)
                sinks[i](level, text);
        }
        var lineSinks = Volatile.Read(ref _lineSinks);
        for (int i = 0; i < lineSinks.Length; i++)
            lineSinks[i](level, line);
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
    private readonly List<LogLevel> _levels = new();

    /// <summary>The lines so far, as a copy.</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    /// <summary>The lines so far written at this level, as a copy.</summary>
    public IReadOnlyList<string> At(LogLevel level)
    {
        lock (_lines) return _lines.Where((_, i) => _levels[i] == level).ToArray();
    }

    internal void Add(LogLevel level, string line)
    {
        lock (_lines)
        {
            _lines.Add(line);
            _levels.Add(level);
        }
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
        lock (_lines)
        {
            _lines.Clear();
            _levels.Clear();
        }
    }
}

/// <summary>
/// Builds a log line of numbers and words from an interpolated string
/// (<see cref="Scene.Behaviour.LogNumbers"/>), only when the log has a sink, so a line nobody
/// reads makes nothing: numbers are written as the game shows them (<see cref="NumberText.Float"/>,
/// <see cref="NumberText.Int"/>).
/// </summary>
[InterpolatedStringHandler]
public ref struct LogLineHandler
{
    private DefaultInterpolatedStringHandler _text;

    internal LogLineHandler(int literalLength, int formattedCount, Log log, out bool wanted)
    {
        Wanted = wanted = log.Listened;
        _text = wanted ? new DefaultInterpolatedStringHandler(literalLength, formattedCount, CultureInfo.InvariantCulture) : default;
    }

    public LogLineHandler(int literalLength, int formattedCount, Scene.Behaviour behaviour, out bool wanted)
        : this(literalLength, formattedCount, behaviour.World.Log, out wanted) { }

    internal bool Wanted { get; }

    public void AppendLiteral(string text) => _text.AppendLiteral(text);

    public void AppendFormatted(string? text) => _text.AppendFormatted(text);

    /// <summary>As <see cref="NumberText.Float"/>: general format, up to 7 significant digits.</summary>
    public void AppendFormatted(float value)
    {
        // The whole numbers it keeps texts for (a negative zero reads "0" there), the rest formatted alike.
        if (value >= 0 && value < 1024 && value == MathF.Floor(value)) _text.AppendLiteral(NumberText.Float(value));
        else
        {
            // Written here rather than through the handler's generic path, which boxes the number
            // until that code is optimised (and a line written a few times a run never is).
            Span<char> digits = stackalloc char[32];
            value.TryFormat(digits, out int n, "G7", CultureInfo.InvariantCulture);
            _text.AppendFormatted(digits[..n]);
        }
    }

    public void AppendFormatted(int value)
    {
        Span<char> digits = stackalloc char[11];
        value.TryFormat(digits, out int n, default, CultureInfo.InvariantCulture);
        _text.AppendFormatted(digits[..n]);
    }

    /// <summary>The line so far, in the handler's pooled buffer.</summary>
    internal ReadOnlySpan<char> Text => _text.Text;

    /// <summary>Gives the buffer back to its pool; the handler is empty after it.</summary>
    internal void Clear() => _text.Clear();
}
