using System.Diagnostics;
using System.Globalization;
using System.Text;
using TumbleRun.Platform;

namespace TumbleRun.Desktop;

/// <summary>
/// The log on disk: "tumblerun.log" in the data folder. Opening it keeps the previous session's
/// file as "tumblerun.prev.log"; a session that writes more than the size cap rotates the same
/// way, so the two files together never hold more than twice the cap. Every file starts with the
/// build line; every line after it carries the seconds since start and, for warnings and errors,
/// their level. Each line is flushed as it is written, so a crash loses nothing. Lines may come
/// from any thread.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "tumblerun.log";
    public const string PreviousFileName = "tumblerun.prev.log";
    public const long DefaultMaxBytes = 4 * 1024 * 1024;

    private readonly object _gate = new();
    private readonly string _firstLine;
    private readonly long _maxBytes;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private StreamWriter? _writer;

    private LogFile(string folder, string firstLine, long maxBytes)
    {
        Path = System.IO.Path.Combine(folder, FileName);
        PreviousPath = System.IO.Path.Combine(folder, PreviousFileName);
        _firstLine = firstLine;
        _maxBytes = maxBytes;
    }

    public string Path { get; }

    public string PreviousPath { get; }

    /// <summary>False once the file could not be written any more (a full disk, say).</summary>
    public bool IsWriting
    {
        get { lock (_gate) return _writer != null; }
    }

    /// <summary>Opens a fresh log in <paramref name="folder"/>, the last one kept aside. Throws
    /// for I/O errors (the caller goes on without a file).</summary>
    public static LogFile Open(string folder, string firstLine, long maxBytes = DefaultMaxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1024);
        var file = new LogFile(folder, firstLine, maxBytes);
        file.Start(string.Create(CultureInfo.InvariantCulture, $"{firstLine}, started {DateTime.UtcNow:yyyy-MM-dd HH:mm:ss} UTC"));
        return file;
    }

    /// <summary>The sink for <see cref="Log.AddLineSink(LineSink)"/>: the line is written as it
    /// stands, with no string made of it.</summary>
    public void Add(LogLevel level, ReadOnlySpan<char> line)
    {
        lock (_gate)
        {
            if (_writer == null) return;
            try
            {
                if (_writer.BaseStream.Length >= _maxBytes)
                {
                    Start($"{_firstLine}, continued: the earlier lines of this session are in {PreviousFileName}");
                    if (_writer == null) return;
                }
                WriteStamp(_writer, _clock.Elapsed.TotalSeconds);
                if (level == LogLevel.Warning) _writer.Write("WARNING ");
                else if (level == LogLevel.Error) _writer.Write("ERROR ");
                _writer.WriteLine(line);
                _writer.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                // A full disk must not stop the game: the log goes quiet instead.
                CloseWriter();
            }
        }
    }

    public void Dispose()
    {
        lock (_gate) CloseWriter();
    }

    private void Start(string headline)
    {
        CloseWriter();
        if (File.Exists(Path)) File.Move(Path, PreviousPath, overwrite: true);
        var stream = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read);
        _writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false), bufferSize: 4096);
        _writer.WriteLine(headline);
        _writer.Flush();
    }

    private void CloseWriter()
    {
        try { _writer?.Dispose(); }
        catch (IOException) { }
        _writer = null;
    }

    private static void WriteStamp(StreamWriter writer, double seconds)
    {
        Span<char> text = stackalloc char[24];
        if (seconds.TryFormat(text, out int n, "0.000", CultureInfo.InvariantCulture))
        {
            for (int pad = n; pad < 9; pad++) writer.Write(' ');
            writer.Write(text[..n]);
        }
        writer.Write(' ');
    }
}

/// <summary>What the console shows of the log: warnings and errors on standard error, or with
/// --verbose every line on standard output.</summary>
public static class ConsoleLog
{
    public static LineSink Sink(bool verbose, TextWriter output, TextWriter error) => verbose
        ? (_, line) => output.WriteLine(line)
        : (level, line) =>
        {
            if (level != LogLevel.Info) error.WriteLine(line);
        };
}
