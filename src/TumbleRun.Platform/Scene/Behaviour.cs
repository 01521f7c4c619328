using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using TumbleRun.Platform.Audio;
using TumbleRun.Platform.Input;
using TumbleRun.Platform.Physics;
using TumbleRun.Platform.Storage;
using TumbleRun.Platform.Timing;

namespace TumbleRun.Platform.Scene;

/// <summary>
/// The base class of game code. The world calls <see cref="OnCreate"/> once when the object is
/// first active in the scene, <see cref="OnStart"/> once before the first frame update while
/// enabled, <see cref="OnFrame"/> every frame while enabled and active, <see cref="OnFixedStep"/>
/// on every physics step, and the contact calls when a collider of the object touches another.
/// </summary>
// The world asks each behaviour type which calls it overrides; keep those methods in a trimmed build.
[DynamicallyAccessedMembers(BehaviourHooks.Looked)]
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    /// <summary>While false the frame and fixed updates stop; waiting routines go on.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Object != null) World.BehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && Object != null && Object.ActiveInHierarchy;

    /// <summary>Gets its frame updates while the clock is paused too (the pause panel itself,
    /// the quit key). Everything else stands still.</summary>
    public bool RunsWhilePaused { get; set; }

    public bool Created { get; internal set; }

    public bool Started { get; internal set; }

    internal BehaviourHooks Hooks { get; private set; } = BehaviourHooks.None;

    internal List<Routine>? Routines;

    internal protected override void Attached() => Hooks = BehaviourHooks.For(GetType());

    /// <summary>As before its first creation call, for an object taken from a template's pool.</summary>
    internal void ResetForReuse(bool enabled, bool runsWhilePaused)
    {
        _enabled = enabled;
        RunsWhilePaused = runsWhilePaused;
        Created = false;
        Started = false;
        Routines?.Clear();
    }

    // ---- the calls the world makes ----

    /// <summary>Creation call: once, when the object first is active in the scene.</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>Start call: once, before the first frame update, while enabled and active.</summary>
    protected internal virtual void OnStart() { }

    /// <summary>Frame update.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>Fixed update: once per physics step, before the physics step.</summary>
    protected internal virtual void OnFixedStep() { }

    /// <summary>A collider of this object began touching another (not a trigger).</summary>
    protected internal virtual void OnCollision(Collision collision) { }

    /// <summary>A collider entered a trigger collider of this object, or this object's trigger
    /// entered another collider. <paramref name="other"/> is the other party's collider.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>A 2D area of this object overlaps <paramref name="other"/> after a physics step.</summary>
    protected internal virtual void OnAreaStay(Area2D other) { }

    // ---- what game code reaches through a behaviour ----

    protected FrameClock Clock => World.Clock;

    protected InputSnapshot Input => World.Input;

    protected Rng Random => World.Random;

    protected SettingsStore Settings => World.Settings;

    protected AudioSystem Audio => World.Audio;

    protected void Log(string line) => World.Log.Write(line);

    /// <summary>A line of numbers and words (<c>$"{done} >= {goal}"</c>), put together only when
    /// the log has a sink, in a pooled buffer that sinks reading in place (the log file) take as
    /// it is: a mid-run line (a level-up) makes no string for them.</summary>
    protected void LogNumbers([System.Runtime.CompilerServices.InterpolatedStringHandlerArgument("")] ref LogLineHandler line)
    {
        if (!line.Wanted) return;
        try { World.Log.Write(LogLevel.Info, line.Text); }
        finally { line.Clear(); }
    }

    /// <summary>A line about something that went wrong and was worked around; it also reaches the
    /// console of a player who started the game from a terminal.</summary>
    protected void LogWarning(string line) => World.Log.Warn(line);

    /// <summary>Starts a waiting routine owned by this behaviour. It runs at once up to its first
    /// wait, then resumes on later frames; it stops if the object is deactivated or destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    public void StopRoutine(Routine routine) => World.Routines.Stop(routine);

    public void StopAllRoutines() => World.Routines.StopAll(this);

    protected SceneObject? FindWithTag(string tag) => World.FindWithTag(tag);

    protected List<SceneObject> FindAllWithTag(string tag) => World.FindAllWithTag(tag);

    protected SceneObject Clone(Template template, SceneObject? parent = null) => World.Clone(template, parent);

    protected SceneObject Clone(Template template, Vector3 position, Quaternion rotation, SceneObject? parent = null) =>
        World.Clone(template, position, rotation, parent);

    protected void Destroy(SceneObject target) => World.Destroy(target);
}

/// <summary>Which of the calls a behaviour type overrides, so the world only calls those.</summary>
internal sealed class BehaviourHooks
{
    public static readonly BehaviourHooks None = new(false, false, false, false, false);
    private static readonly Dictionary<Type, BehaviourHooks> Cache = new();

    public readonly bool Frame, Fixed, Collision, Trigger, AreaStay;

    private BehaviourHooks(bool frame, bool fix, bool collision, bool trigger, bool area)
    {
        Frame = frame; Fixed = fix; Collision = collision; Trigger = trigger; AreaStay = area;
    }

    internal const DynamicallyAccessedMemberTypes Looked =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    public static BehaviourHooks For([DynamicallyAccessedMembers(Looked)] Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var hooks)) return hooks;
            hooks = new BehaviourHooks(
                Overrides(type, nameof(Behaviour.OnFrame)),
                Overrides(type, nameof(Behaviour.OnFixedStep)),
                Overrides(type, nameof(Behaviour.OnCollision)),
                Overrides(type, nameof(Behaviour.OnTriggerEnter)),
                Overrides(type, nameof(Behaviour.OnAreaStay)));
            Cache[type] = hooks;
            return hooks;
        }
    }

    private static bool Overrides([DynamicallyAccessedMembers(Looked)] Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
