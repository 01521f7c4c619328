namespace TumbleRun.Desktop;

/// <summary>Frame times and draw times of recent frames, for the overlay and the summary at
/// exit. A fixed ring of samples: recording allocates nothing.</summary>
public sealed class FrameStats
{
    private readonly float[] _frame;
    private readonly float[] _draw;
    private readonly float[] _sort;
    private int _count, _next;

    public FrameStats(int capacity = 600)
    {
        _frame = new float[capacity];
        _draw = new float[capacity];
        _sort = new float[capacity];
    }

    public int Count => _count;

    public void Add(float frameMs, float drawMs)
    {
        _frame[_next] = frameMs;
        _draw[_next] = drawMs;
        _next = (_next + 1) % _frame.Length;
        if (_count < _frame.Length) _count++;
    }

    public float MedianFrame => Median(_frame);
    public float MedianDraw => Median(_draw);

    private float Median(float[] source)
    {
        if (_count == 0) return 0;
        Array.Copy(source, _sort, _count);
        Array.Sort(_sort, 0, _count);
        return _count % 2 == 1 ? _sort[_count / 2] : (_sort[_count / 2 - 1] + _sort[_count / 2]) / 2;
    }
}
