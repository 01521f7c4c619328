namespace TumbleRun.Platform.Timing;

/// <summary>
/// The frame clock. Frame time is scaled by the time scale; dividing it by the time scale gives
/// the real frame time. Physics runs in fixed steps of <see cref="FixedDeltaTime"/> seconds of game
/// time, as many per frame as the accumulator holds. A frame longer than
/// <see cref="MaxFrameTime"/> real seconds counts as that long.
/// <para>The pause is apart from the time scale: while anything holds the clock paused, frames
/// still come (input, widgets) but no time passes in them, real or scaled, so nothing that counts
/// time moves. The time scale keeps whatever value it had.</para>
/// </summary>
public sealed class FrameClock
{
    private float _timeScale = 1f;
    private readonly List<object> _pausedBy = new();

    /// <summary>True while at least one holder keeps the clock paused.</summary>
    public bool Paused => _pausedBy.Count > 0;

    /// <summary>Pauses the clock on behalf of <paramref name="holder"/> (the pause panel, an
    /// advert); it runs again once every holder has let go.</summary>
    public void Pause(object holder)
    {
        if (!_pausedBy.Contains(holder)) _pausedBy.Add(holder);
    }

    public void Resume(object holder) => _pausedBy.Remove(holder);

    public bool IsPausedBy(object holder) => _pausedBy.Contains(holder);

    /// <summary>Lets go of every pause held by something that no longer exists, so a holder
    /// removed with its scene cannot keep the clock stopped for ever.</summary>
    internal void ReleaseGone(Func<object, bool> gone) => _pausedBy.RemoveAll(h => gone(h));

    /// <summary>Game seconds per physics step.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The longest real frame counted, so a stall does not become a burst of steps.</summary>
    public float MaxFrameTime { get; set; } = 1f / 3f;

    /// <summary>At most this many physics steps per frame.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Scaled frame time; inside a fixed update, the fixed step.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real frame time.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since the world began (scaled).</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the world began.</summary>
    public double UnscaledTime { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>True while the world runs fixed updates and the physics step.</summary>
    public bool InFixedStep { get; private set; }

    private double _accumulator;
    private float _frameDelta;

    internal void BeginFrame(float realFrameTime)
    {
        if (float.IsNaN(realFrameTime) || realFrameTime < 0) realFrameTime = 0;
        if (realFrameTime > MaxFrameTime) realFrameTime = MaxFrameTime;
        if (Paused) realFrameTime = 0;
        UnscaledDeltaTime = realFrameTime;
        _frameDelta = realFrameTime * _timeScale;
        DeltaTime = _frameDelta;
        Time += _frameDelta;
        UnscaledTime += realFrameTime;
        FrameCount++;
        _accumulator += _frameDelta;
        int maxSteps = MaxStepsPerFrame;
        if (_accumulator > FixedDeltaTime * maxSteps) _accumulator = FixedDeltaTime * maxSteps;
    }

    /// <summary>Takes one fixed step out of the accumulator if it holds one.</summary>
    internal bool TryBeginFixedStep()
    {
        // A hair of tolerance so that 0.02 + 0.02 in floats still counts as two steps.
        if (Paused || _accumulator + 1e-7 < FixedDeltaTime) return false;
        _accumulator -= FixedDeltaTime;
        InFixedStep = true;
        DeltaTime = FixedDeltaTime;
        return true;
    }

    internal void EndFixedStep()
    {
        InFixedStep = false;
        DeltaTime = _frameDelta;
    }
}
