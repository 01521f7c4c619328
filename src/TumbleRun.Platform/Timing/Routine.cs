using System.Collections;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Platform.Timing;

/// <summary>Something a waiting routine can yield to pause itself.</summary>
public abstract class Wait
{
    /// <summary>Waits <paramref name="seconds"/> of game time (scaled by the time scale).</summary>
    public static Wait Seconds(float seconds) => new WaitSeconds(seconds, false);

    /// <summary>Waits <paramref name="seconds"/> of real time.</summary>
    public static Wait RealSeconds(float seconds) => new WaitSeconds(seconds, true);

    /// <summary>Waits until the task has completed (in any way).</summary>
    public static Wait For(Task task) => new WaitTask(task);

    /// <summary>Waits until the condition holds, checked once per frame.</summary>
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);

    internal abstract void Begin(FrameClock clock);

    internal abstract bool IsDone(FrameClock clock);
}

internal sealed class WaitSeconds(float seconds, bool real) : Wait
{
    private double _until;

    internal override void Begin(FrameClock clock) =>
        _until = (real ? clock.UnscaledTime : clock.Time) + seconds;

    // The clock's time is a sum of float frame times; a hair of tolerance keeps 0.75 s from
    // turning into one extra frame.
    internal override bool IsDone(FrameClock clock) =>
        (real ? clock.UnscaledTime : clock.Time) + 1e-6 >= _until;
}

internal sealed class WaitTask(Task task) : Wait
{
    internal override void Begin(FrameClock clock) { }

    internal override bool IsDone(FrameClock clock) => task.IsCompleted;
}

internal sealed class WaitUntil(Func<bool> condition) : Wait
{
    internal override void Begin(FrameClock clock) { }

    internal override bool IsDone(FrameClock clock) => condition();
}

/// <summary>A running waiting routine. Yield <c>null</c> to wait one frame, a <see cref="Wait"/>
/// to wait for time or a task, or another <see cref="Routine"/> to wait for it to finish.</summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public Behaviour Owner { get; }

    internal IEnumerator Body { get; }

    internal object? Waiting;

    internal long ResumeFrame;

    public bool IsFinished { get; internal set; }
}

/// <summary>Runs the waiting routines of a world, once per frame after the frame updates.</summary>
public sealed class RoutineRunner
{
    private readonly World _world;
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _toRun = new();

    internal RoutineRunner(World world) => _world = world;

    public int Count => _routines.Count;

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (owner.Object == null || owner.Object.IsRemoved || !owner.Object.ActiveInHierarchy)
        {
            _world.Log.Warn($"Routine not started: '{owner.Object?.Name}' is not active");
            routine.IsFinished = true;
            return routine;
        }
        (owner.Routines ??= new List<Routine>()).Add(routine);
        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    internal void Stop(Routine routine)
    {
        if (routine.IsFinished) return;
        routine.IsFinished = true;
        routine.Owner.Routines?.Remove(routine);
    }

    internal void StopAll(Behaviour owner)
    {
        if (owner.Routines == null) return;
        foreach (var r in owner.Routines) r.IsFinished = true;
        owner.Routines.Clear();
    }

    /// <summary>Resumes every routine whose wait is over. Routines started during this pass
    /// have already run their first part and wait at least until the next frame.</summary>
    internal void Tick()
    {
        _toRun.Clear();
        _toRun.AddRange(_routines);
        var clock = _world.Clock;
        for (int i = 0; i < _toRun.Count; i++)
        {
            var r = _toRun[i];
            if (r.IsFinished) continue;
            if (r.ResumeFrame >= clock.FrameCount) continue;
            if (!IsDue(r, clock)) continue;
            Advance(r);
        }
        _routines.RemoveAll(r => r.IsFinished);
    }

    private static bool IsDue(Routine r, FrameClock clock) => r.Waiting switch
    {
        null => true,
        Wait w => w.IsDone(clock),
        Routine other => other.IsFinished,
        _ => true,
    };

    private void Advance(Routine r)
    {
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e)
        {
            _world.ReportError(r.Owner, "routine", e);
            more = false;
        }
        if (!more)
        {
            Stop(r);
            return;
        }
        r.Waiting = r.Body.Current;
        r.ResumeFrame = _world.Clock.FrameCount;
        if (r.Waiting is Wait w) w.Begin(_world.Clock);
        else if (r.Waiting is IEnumerator nested)
        {
            // A nested routine runs as a routine of the same owner; this one waits for it.
            r.Waiting = Start(r.Owner, nested);
        }
    }

    /// <summary>Stops the routines of behaviours on an object that left the active scene.</summary>
    internal void StopFor(SceneObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b) StopAll(b);
    }
}
