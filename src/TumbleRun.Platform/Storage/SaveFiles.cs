using TumbleRun.Platform.Scene;

namespace TumbleRun.Platform.Storage;

/// <summary>
/// The save files of the live scene, each written by the behaviour that owns it. Owners save on
/// their own timers; the world saves them all before a scene load replaces the scene, and the
/// host saves them all when the game quits, so progress made since an owner's last timed save is
/// never dropped. An owner registers once (its creation call); owners that are gone are dropped.
/// The files themselves are written by <see cref="Writer"/>, off the main thread; saving them all
/// waits for every write to be on the disk.
/// </summary>
public sealed class SaveFiles
{
    private readonly World _world;
    private readonly List<(Component Owner, Action Save)> _entries = new();

    internal SaveFiles(World world)
    {
        _world = world;
        Writer = new SaveWriter(e => _world.ReportSaveError(e));
    }

    /// <summary>Where owners hand the bytes of a save to be written.</summary>
    public SaveWriter Writer { get; }

    /// <summary>Adds <paramref name="owner"/>'s save; registering the same owner again replaces it.</summary>
    public void Register(Component owner, Action save)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(save);
        DropGone();
        for (int i = 0; i < _entries.Count; i++)
            if (ReferenceEquals(_entries[i].Owner, owner)) { _entries[i] = (owner, save); return; }
        _entries.Add((owner, save));
        // Every owner's timed save may be in flight at once.
        Writer.Stock(_entries.Count);
    }

    public void Unregister(Component owner) => _entries.RemoveAll(e => ReferenceEquals(e.Owner, owner));

    /// <summary>Owners with a save registered (and not yet gone).</summary>
    public int Count
    {
        get { DropGone(); return _entries.Count; }
    }

    /// <summary>Runs every live owner's save, in registration order. A save that throws is
    /// reported like any other error of game code and the others still run. Returns once every
    /// write is on the disk and its completion call has run.</summary>
    public void SaveAll()
    {
        DropGone();
        foreach (var (owner, save) in _entries.ToArray())
        {
            try { save(); }
            catch (Exception e) { _world.ReportError(owner, "save", e); }
        }
        Writer.Flush();
    }

    private void DropGone() => _entries.RemoveAll(static e => e.Owner.Object is null || e.Owner.Object.IsRemoved);
}
