namespace TumbleRun.Game.Tests;

/// <summary>Counts what a piece of code allocates on the calling thread, so that other tests and
/// background threads (a save writer, the thread pool) never add to the figure. The code runs up
/// to a few times and the smallest count is kept: a one-off cost of the runtime shows in one run
/// at most.</summary>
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
