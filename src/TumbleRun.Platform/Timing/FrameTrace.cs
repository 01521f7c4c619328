using System.Diagnostics;

namespace TumbleRun.Platform.Timing;

/// <summary>The parts of a frame that <see cref="FrameTrace"/> times, in the order they run.</summary>
public enum FramePart
{
    /// <summary>Input, the clock, the first layout.</summary>
    Begin,
    /// <summary>Start calls (both passes).</summary>
    Starts,
    /// <summary>Fixed updates of behaviours.</summary>
    FixedUpdates,
    /// <summary>Physics: removals and new bodies, poses and shapes into the simulation.</summary>
    PhysicsSync,
    /// <summary>Physics: the simulation step itself.</summary>
    PhysicsSolve,
    /// <summary>Physics: poses out, collision, trigger and area calls.</summary>
    PhysicsCalls,
    /// <summary>Pointer events on widgets (button listeners run here).</summary>
    Pointer,
    /// <summary>Frame updates of behaviours.</summary>
    FrameUpdates,
    /// <summary>Waiting routines.</summary>
    Routines,
    /// <summary>Animation controllers.</summary>
    Animation,
    /// <summary>Particles.</summary>
    Particles,
    /// <summary>The second layout.</summary>
    Layout,
    /// <summary>Removal of what was destroyed, completions from other threads, a scene load.</summary>
    End,
}

/// <summary>
/// Times the parts of each frame and names the slowest behaviour call, for finding what makes a
/// frame slow. Set on <see cref="Scene.World.Trace"/>; the world then marks the end of every part
/// of <see cref="Scene.World.Step"/> here. Costs nothing while no trace is set.
/// </summary>
public sealed class FrameTrace
{
    private static readonly int Parts = Enum.GetValues<FramePart>().Length;
    private readonly long[] _ticks = new long[Parts];
    private readonly long[] _bytes = new long[Parts];
    private long _mark, _markBytes;
    private readonly List<(Scene.Behaviour Behaviour, string What, long Bytes)> _allocatingCalls = new();

    /// <summary>Clones built from their recipe this frame (not taken from a pool), by template.</summary>
    public readonly List<string> Built = new();

    private Scene.Behaviour? _slowest;
    private string _slowestWhat = "";

    /// <summary>The slowest single behaviour call of the frame: what ran and how long.</summary>
    public string SlowestCall => _slowest == null ? "" : $"{_slowest.GetType().Name} {_slowestWhat} on '{_slowest.Object?.Name}'";
    public double SlowestCallMs { get; private set; }

    /// <summary>The time of every part this frame, in <see cref="FramePart"/> order.</summary>
    public void CopyMs(double[] into)
    {
        for (int i = 0; i < _ticks.Length && i < into.Length; i++) into[i] = Stopwatch.GetElapsedTime(0, _ticks[i]).TotalMilliseconds;
    }

    /// <summary>Milliseconds spent in one part this frame.</summary>
    public double Ms(FramePart part) => Stopwatch.GetElapsedTime(0, _ticks[(int)part]).TotalMilliseconds;

    /// <summary>Every part with its time, the slow ones first.</summary>
    public string Describe(double atLeastMs = 0.05)
    {
        var parts = Enum.GetValues<FramePart>()
            .Where(p => Ms(p) >= atLeastMs)
            .OrderByDescending(Ms)
            .Select(p => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{p} {Ms(p):F2}"));
        string text = string.Join(", ", parts);
        if (SlowestCallMs >= atLeastMs)
            text += string.Create(System.Globalization.CultureInfo.InvariantCulture, $"; slowest call {SlowestCall} {SlowestCallMs:F2} ms");
        if (Built.Count > 0) text += "; built " + string.Join(" ", Built);
        var allocating = Enum.GetValues<FramePart>().Where(p => _bytes[(int)p] > 0).Select(p => $"{p} {_bytes[(int)p]} B").ToList();
        if (allocating.Count > 0) text += "; allocated in " + string.Join(", ", allocating);
        if (_allocatingCalls.Count > 0)
            text += " by " + string.Join(", ", _allocatingCalls.Select(c => $"{c.Behaviour.GetType().Name} {c.What} {c.Bytes} B"));
        return text;
    }

    internal void BeginFrame()
    {
        Array.Clear(_ticks);
        Array.Clear(_bytes);
        _allocatingCalls.Clear();
        Built.Clear();
        _slowest = null;
        SlowestCallMs = 0;
        _mark = Stopwatch.GetTimestamp();
        _markBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>The time since the last mark goes to <paramref name="part"/>.</summary>
    internal void Mark(FramePart part)
    {
        long now = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        _ticks[(int)part] += now - _mark;
        _bytes[(int)part] += bytes - _markBytes;
        _mark = now;
        _markBytes = bytes;
    }

    internal long Now() => Stopwatch.GetTimestamp();

    internal long Bytes() => GC.GetAllocatedBytesForCurrentThread();

    internal void Call(Scene.Behaviour b, string what, long started, long bytesBefore)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        if (bytes > 0 && _allocatingCalls.Count < 8) _allocatingCalls.Add((b, what, bytes));
        double ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        if (ms > SlowestCallMs)
        {
            SlowestCallMs = ms;
            _slowest = b;
            _slowestWhat = what;
        }
    }
}
