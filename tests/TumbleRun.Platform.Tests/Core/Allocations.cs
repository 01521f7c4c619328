namespace TumbleRun.Platform.Tests.Core;

/// <summary>
/// Counts what a piece of code allocates on the calling thread, so that other tests and
/// background threads (a save writer, the thread pool) never add to the figure. The code runs a
/// few times and the smallest count is kept: an allocation the code makes every time shows in
/// every run, while a one-off cost of the runtime (a lock another thread contends for grows its
/// bookkeeping once, on the thread that waits) shows in one run at most.
/// </summary>
internal static class Allocations
{
    public static long Least(Action run, int tries = 3)
    {
        long least = long.MaxValue;
        for (int i = 0; i < tries && least > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            run();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
