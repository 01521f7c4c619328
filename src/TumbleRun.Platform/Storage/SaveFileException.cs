namespace TumbleRun.Platform.Storage;

/// <summary>A save file that is not what it should be: truncated, garbage, another type, wrong
/// field types or impossible sizes. The game keeps such a file aside
/// (<see cref="AtomicFile.MoveAside"/>) and starts that part of its progress afresh.</summary>
public sealed class SaveFileException : Exception
{
    public SaveFileException(string message) : base(message) { }

    public SaveFileException(string message, Exception inner) : base(message, inner) { }
}
