using System.Globalization;

namespace TumbleRun.Desktop;

/// <summary>
/// What each frame of the window allocated on the main thread (game and renderer), for the
/// --fps report: the median, the mean and the share of frames that allocate, as the benchmark
/// counts them. One-off frames (a scene load and the frame after it, a pool growing to what the
/// run needs, the sounds going into the device, a screenshot written) are counted apart, as
/// the report says, so they do not hide what a steady frame costs.
/// </summary>
internal sealed class FrameAllocations(int capacity = 60 * 60 * 10)
{
    private readonly long[] _steady = new long[capacity];
    private int _kept;
    private long _frames, _allocating, _bytes, _oneOffFrames, _oneOffBytes;
    private long _start;

    /// <summary>Steady frames counted (all of them, also past the ones kept for the median).</summary>
    public long Frames => _frames;

    public void BeginFrame() => _start = GC.GetAllocatedBytesForCurrentThread();

    public void EndFrame(bool oneOff)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _start;
        if (oneOff)
        {
            _oneOffFrames++;
            _oneOffBytes += bytes;
            return;
        }
        _frames++;
        _bytes += bytes;
        if (bytes > 0) _allocating++;
        if (_kept < _steady.Length) _steady[_kept++] = bytes;
    }

    public string Report()
    {
        long median = 0;
        if (_kept > 0)
        {
            var sorted = _steady.AsSpan(0, _kept).ToArray();
            Array.Sort(sorted);
            median = sorted[_kept / 2];
        }
        double mean = _frames > 0 ? _bytes / (double)_frames : 0, share = _frames > 0 ? 100.0 * _allocating / _frames : 0;
        return string.Create(CultureInfo.InvariantCulture,
            $"TumbleRun: bytes allocated per frame after warm-up (game and renderer): median {median}, mean {mean:0.0}, {_allocating} of {_frames} frames allocating ({share:0.00} %); apart, {_oneOffFrames} one-off frames (scene loads, pools growing, the sounds loading, screenshots): {_oneOffBytes} B");
    }
}
