using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace TumbleRun.Platform.Storage;

/// <summary>What reading a save file at start-up came to.</summary>
public enum SaveFileState
{
    /// <summary>No file: start afresh.</summary>
    Missing,
    /// <summary>The bytes were read.</summary>
    Read,
    /// <summary>The file could not be read; it was kept aside under another name, or said why
    /// not, in one log line. Start afresh.</summary>
    KeptAside,
}

/// <summary>The outcome of <see cref="SaveFileReader.Read"/>: the state and, when read, the bytes.</summary>
public readonly record struct SaveFileRead(SaveFileState State, byte[]? Bytes);

/// <summary>
/// Reads a save file whole at start-up, the same way for every save of the game: a temporary
/// file left by an interrupted save is removed (the last complete file wins), only a regular
/// file is read (a named pipe or a device in its place would hang or flood the game), the file
/// is opened without waiting on anything, and a file that cannot be read or is too large is kept
/// aside with one log line instead of being overwritten later.
/// </summary>
public static class SaveFileReader
{
    public static SaveFileRead Read(string path, int maxBytes, Log log)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        string full = Path.GetFullPath(path);
        AtomicFile.TryDelete(full + AtomicFile.TempSuffix);

        // A folder in the file's place is left to the save, which fails and says so.
        if (!File.Exists(full)) return new SaveFileRead(SaveFileState.Missing, null);

        string? problem;
        byte[]? bytes = null;
        try
        {
            using var stream = OpenRegular(full, out problem);
            if (stream == null && problem == null) return new SaveFileRead(SaveFileState.Missing, null);
            if (stream != null) bytes = ReadUpTo(stream, maxBytes, out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"{e.GetType().Name}: {e.Message}";
        }
        if (problem == null) return new SaveFileRead(SaveFileState.Read, bytes);
        return KeepAside(full, log, problem);
    }

    /// <summary>Keeps a file that could not be read aside (see <see cref="AtomicFile.MoveAside"/>).</summary>
    public static SaveFileRead KeepAside(string path, Log log, string reason)
    {
        AtomicFile.MoveAside(path, log, reason);
        return new SaveFileRead(SaveFileState.KeptAside, null);
    }

    private static byte[]? ReadUpTo(FileStream stream, int maxBytes, out string? problem)
    {
        problem = null;
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int n = stream.Read(chunk, 0, chunk.Length);
            if (n == 0) return buffer.ToArray();
            buffer.Write(chunk, 0, n);
            if (buffer.Length > maxBytes)
            {
                problem = $"larger than {maxBytes} bytes";
                return null;
            }
        }
    }

    /// <summary>Opens the file for reading if it is a regular file. Null with a null problem
    /// when it vanished in between; null with the problem when it cannot be read.</summary>
    private static FileStream? OpenRegular(string path, out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux())
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);

        // Opening a named pipe for reading waits for a writer; without blocking it returns at
        // once, and the type is then checked on the open file itself, so nothing can be swapped
        // in between the check and the read.
        int fd = Native.open(path, Native.O_RDONLY | Native.O_NONBLOCK | Native.O_CLOEXEC | Native.O_NOCTTY);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == Native.ENOENT && !File.Exists(path)) return null;
            problem = Marshal.GetPInvokeErrorMessage(errno);
            return null;
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        var stat = new byte[Native.StatxSize];
        if (Native.statx(fd, "", Native.AT_EMPTY_PATH, Native.STATX_TYPE, stat) != 0)
        {
            problem = Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
            handle.Dispose();
            return null;
        }
        int type = BitConverter.ToUInt16(stat, Native.StatxModeOffset) & Native.S_IFMT;
        if (type != Native.S_IFREG)
        {
            problem = "not a regular file: " + TypeName(type);
            handle.Dispose();
            return null;
        }
        return new FileStream(handle, FileAccess.Read, bufferSize: 0);
    }

    private static string TypeName(int type) => type switch
    {
        Native.S_IFIFO => "a named pipe",
        Native.S_IFCHR => "a character device",
        Native.S_IFBLK => "a block device",
        Native.S_IFSOCK => "a socket",
        Native.S_IFDIR => "a folder",
        _ => "an unknown kind of file",
    };

    private static class Native
    {
        public const int O_RDONLY = 0, O_NOCTTY = 0x100, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
        public const int ENOENT = 2;
        public const int AT_EMPTY_PATH = 0x1000;
        public const uint STATX_TYPE = 0x1;
        // struct statx has the same layout on every Linux architecture; stx_mode is a u16 at 28.
        public const int StatxSize = 256, StatxModeOffset = 28;
        public const int S_IFMT = 0xF000, S_IFIFO = 0x1000, S_IFCHR = 0x2000, S_IFDIR = 0x4000,
            S_IFBLK = 0x6000, S_IFREG = 0x8000, S_IFSOCK = 0xC000;

#pragma warning disable SYSLIB1054 // a plain import keeps this library free of unsafe code
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
#pragma warning restore SYSLIB1054
    }
}
