using System.Numerics;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Platform.Animation;

/// <summary>Easing of the stretch between two keyframes (the ease of the later key).</summary>
public enum Ease { Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic, OutBack, Step }

/// <summary>A value at a time within a clip.</summary>
public readonly record struct Key<T>(float Time, T Value, Ease Ease = Ease.Linear);

/// <summary>What a track drives on its target object.</summary>
public enum TrackProperty
{
    LocalPosition,
    /// <summary>Local Euler angles in degrees.</summary>
    LocalRotation,
    LocalScale,
    /// <summary>A widget's anchored position (x, y; z unused).</summary>
    AnchoredPosition,
    /// <summary>Alpha of the target's widget, renderable or group (x only).</summary>
    Alpha,
    /// <summary>The target's colour as (r, g, b) 0..1, alpha kept (widget or renderable).</summary>
    Color,
    /// <summary>The target's active flag: x ≥ 0.5 is active; never blended.</summary>
    Active,
}

/// <summary>Keys for one property of one object, found by a path of child names from the
/// animator's object ("" for the object itself).</summary>
public sealed class Track
{
    public Track(string path, TrackProperty property, params Key<Vector3>[] keys)
    {
        Path = path;
        Property = property;
        Keys = keys;
    }

    public string Path { get; }
    public TrackProperty Property { get; }
    public Key<Vector3>[] Keys { get; }
}

/// <summary>A named animation: tracks over a length of time, played once or looped.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, params Track[] tracks)
    {
        Name = name;
        Length = length;
        Tracks = tracks;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; init; }
    /// <summary>Play speed multiplier.</summary>
    public float Speed { get; init; } = 1f;
    public Track[] Tracks { get; }
    /// <summary>State to go to when a non-looping clip ends (none: hold the last pose).</summary>
    public string? Next { get; init; }
}

/// <summary>
/// Plays named states (clips) on its object and the objects below it. While enabled, what the
/// current state animates is written every frame after the frame updates, so it wins over what
/// code wrote in the same frame. A trigger moves to the state it names.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimationClip> _states = new();
    private readonly Dictionary<string, string> _triggers = new();

    public bool Enabled { get; set; } = true;

    /// <summary>Run on real time rather than game time (menus that should not slow down).</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>State played when the animator first runs; none leaves everything as built.</summary>
    public string? DefaultState { get; set; }

    public string? CurrentState { get; internal set; }

    /// <summary>Seconds into the current state.</summary>
    public float StateTime { get; internal set; }

    public IReadOnlyDictionary<string, AnimationClip> States => _states;

    public Animator AddState(AnimationClip clip)
    {
        _states[clip.Name] = clip;
        return this;
    }

    /// <summary>Setting trigger <paramref name="trigger"/> plays <paramref name="state"/>.</summary>
    public Animator AddTrigger(string trigger, string state)
    {
        _triggers[trigger] = state;
        return this;
    }

    /// <summary>Plays a state from its beginning. An unknown name is logged and ignored.</summary>
    public void Play(string state)
    {
        if (!_states.ContainsKey(state))
        {
            World.Log.Write($"Animator on '{Object.Name}' has no state \"{state}\"");
            return;
        }
        CurrentState = state;
        StateTime = 0;
        World.Animation.StateChanged(this);
    }

    public void SetTrigger(string trigger)
    {
        if (_triggers.TryGetValue(trigger, out var state)) Play(state);
        else World.Log.Write($"Animator on '{Object.Name}' has no trigger \"{trigger}\"");
    }

    internal protected override void Attached() => World.Animation.Add(this);

    internal protected override void Removed() => World.Animation.Remove(this);
}

/// <summary>Evaluates every animator of a world once per frame.</summary>
public sealed class AnimationSystem
{
    private readonly World _world;
    private readonly List<Animator> _animators = new();

    internal AnimationSystem(World world) => _world = world;

    public IReadOnlyList<Animator> Animators => _animators;

    internal void Add(Animator a) => _animators.Add(a);

    internal void Remove(Animator a) => _animators.Remove(a);

    internal void StateChanged(Animator a) { }

    internal void Evaluate(float deltaTime, float unscaledDeltaTime) { }
}
