using System.Globalization;

namespace TumbleRun.Platform.Storage;

/// <summary>
/// Whole-file writes that never leave a half-written file behind, and the way to keep an
/// unreadable file aside instead of overwriting it.
/// </summary>
public static class AtomicFile
{
    /// <summary>Suffix of the temporary file a write goes through.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>
    /// Replaces the file at <paramref name="path"/> with <paramref name="bytes"/>: writes
    /// "<c>path.tmp</c>", flushes it to the disk and renames it over the file. A crash at any point
    /// leaves either the old file or the new one, never a mix. Throws on I/O errors (the temporary
    /// file is removed then).
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full = Path.GetFullPath(path);
        string temp = full + TempSuffix;
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Renames an unreadable file to "<c>name.bad-&lt;utc time&gt;</c>" beside it so that nothing
    /// overwrites it, and writes one line to the log saying why. Returns the new path, or null when
    /// there was no file or it could not be moved (that is logged too). Never throws for I/O.
    /// </summary>
    public static string? MoveAside(string path, Log log, string reason)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        string full = Path.GetFullPath(path);
        string name = Path.GetFileName(full);
        if (!File.Exists(full)) return null;

        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string baseTarget = full + ".bad-" + stamp;
        try
        {
            for (int attempt = 0; attempt < 1000; attempt++)
            {
                string target = attempt == 0 ? baseTarget : baseTarget + "-" + attempt.ToString(CultureInfo.InvariantCulture);
                if (File.Exists(target) || Directory.Exists(target)) continue;
                try
                {
                    File.Move(full, target, overwrite: false);
                }
                catch (IOException) when (File.Exists(target))
                {
                    continue; // someone else took the name in between
                }
                log.Warn($"{name} could not be read ({reason}); kept aside as {Path.GetFileName(target)}");
                return target;
            }
            log.Warn($"{name} could not be read ({reason}) and could not be kept aside: no free name");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"{name} could not be read ({reason}) and could not be kept aside: {e.GetType().Name}: {e.Message}");
        }
        return null;
    }

    internal static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Best effort: a stale temporary file is overwritten by the next write anyway.
        }
    }
}
