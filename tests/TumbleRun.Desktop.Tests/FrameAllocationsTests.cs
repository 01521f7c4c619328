/*
 * Feeds frames with known allocations to the counter and checks its report, where one-off frames
 * stay out of the median and the share.
 */
namespace TumbleRun.Desktop.Tests;

public class FrameAllocationsTests
{
    /// <summary>
    /// Storing each array in a static field keeps the allocation from being optimised away.
    /// </summary>
    private static object? _kept;

    private static void Frame(FrameAllocations counts, int bytes, bool oneOff = false)
    {
        counts.BeginFrame();
        if (bytes > 0) _kept = new byte[bytes];
        counts.EndFrame(oneOff);
    }

    [Fact]
    public void The_report_gives_the_median_and_the_share_of_allocating_frames_with_one_off_frames_apart()
    {
        var counts = new FrameAllocations();
        Frame(counts, 0);
        Frame(counts, 100);
        Frame(counts, 0);
        Frame(counts, 0);
        Frame(counts, 1_000_000, oneOff: true); // a scene load: apart, not in the median or the share
        string line = counts.Report();
        Assert.Equal(4, counts.Frames);
        Assert.Contains("median 0,", line);
        Assert.Contains("1 of 4 frames allocating (25.00 %)", line);
        // The pattern accepts 1,000,000 to 1,009,999 bytes, since an array also has a header.
        Assert.Matches(@"apart, 1 one-off frames \(.*\): 100\d{4} B$", line);
        Assert.NotNull(_kept);
    }
}
