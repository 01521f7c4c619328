using System.Runtime.InteropServices;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Desktop;

/// <summary>
/// A termination signal (SIGTERM, SIGINT, SIGHUP) quits the game the way Escape does: the frame
/// loop ends, every save file and the settings are saved, and the process exits with 0. If the
/// game has not finished quitting a few seconds later (or the signal comes again), the signal
/// takes its usual course.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    private readonly World _world;
    private readonly ManualResetEventSlim _finished = new();
    private readonly PosixSignalRegistration[] _registrations;
    private int _signals;

    public QuitSignals(World world)
    {
        _world = world;
        _registrations = OperatingSystem.IsWindows()
            ? []
            : [.. new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP }.Select(s => PosixSignalRegistration.Create(s, OnSignal))];
    }

    /// <summary>Everything is saved; a signal from now on needs no more waiting.</summary>
    public void Finished() => _finished.Set();

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _signals) > 1) return; // asked twice: stop now
        _world.Quit();
        // Wait here, on the signal's thread, for the main thread to save and leave; cancelling
        // the signal's default lets the program's own exit code stand.
        context.Cancel = _finished.Wait(Patience);
    }

    public void Dispose()
    {
        // The event is left to the collector: a signal's thread may still be waking from it.
        foreach (var r in _registrations) r.Dispose();
    }
}
