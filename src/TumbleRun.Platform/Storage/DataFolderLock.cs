namespace TumbleRun.Platform.Storage;

/// <summary>
/// One game at a time on a data folder: two games saving into one folder would write over each
/// other's temporary files and each other's progress. The lock is a lock file in the folder held
/// open with an exclusive lock (advisory on Unix); the system lets it go when the process ends,
/// however it ends, so a crash never leaves the folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "tumblerun.lock";

    // What the runtime reports when another process holds the file: a sharing violation on
    // Windows; on Unix the lock call's EWOULDBLOCK (11 on Linux, 35 on macOS and BSD).
    private static bool InUse(IOException e) =>
        e.HResult == unchecked((int)0x80070020) || !OperatingSystem.IsWindows() && e.HResult is 11 or 35;

    private readonly FileStream? _stream;

    private DataFolderLock(FileStream? stream) => _stream = stream;

    /// <summary>True while this process holds the folder; false when the lock could not be made
    /// at all (a read-only folder), in which case the game runs without it.</summary>
    public bool Held => _stream != null;

    /// <summary>
    /// Takes the lock on <paramref name="folder"/>. Null when another process holds it. When no
    /// lock can be made there (the folder is read-only, say), one line goes to the log and an
    /// unheld lock is returned: nothing can be saved there anyway, so nothing can be overwritten.
    /// </summary>
    public static DataFolderLock? TryTake(string folder, Log log)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentNullException.ThrowIfNull(log);
        string path = Path.Combine(Path.GetFullPath(folder), FileName);
        try
        {
            return new DataFolderLock(Open(path, FileAccess.ReadWrite));
        }
        catch (IOException e) when (InUse(e))
        {
            return null;
        }
        catch (UnauthorizedAccessException) when (File.Exists(path))
        {
            // A lock file we may not write to still takes a lock when opened for reading.
            try
            {
                return new DataFolderLock(Open(path, FileAccess.Read));
            }
            catch (IOException e) when (InUse(e))
            {
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Unheld(log, e);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Unheld(log, e);
        }
    }

    private static FileStream Open(string path, FileAccess access) =>
        new(path, access == FileAccess.Read ? FileMode.Open : FileMode.OpenOrCreate, access, FileShare.None, bufferSize: 0);

    private static DataFolderLock Unheld(Log log, Exception e)
    {
        log.Warn($"The data folder cannot be locked ({e.GetType().Name}: {e.Message}); running without the lock");
        return new DataFolderLock(null);
    }

    public void Dispose() => _stream?.Dispose();
}
