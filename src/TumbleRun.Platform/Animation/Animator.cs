using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Platform.Animation;

/// <summary>
/// Plays named states (clips) on its object and the objects below it. While enabled, what the
/// current state animates is written every frame after the frame updates, so it wins over what
/// code wrote in the same frame. A trigger moves to the state it names. A disabled animator
/// writes nothing and its time stands still; a state played meanwhile shows once it is enabled.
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

    /// <summary>The current state is not looping and has reached its end (it holds its last pose).</summary>
    public bool StateFinished { get; internal set; }

    public IReadOnlyDictionary<string, AnimationClip> States => _states;

    // Kept by the animation system: the clip being played, its tracks' targets resolved on the
    // change of state, and the missing paths already reported.
    internal AnimationClip? Clip;
    internal TrackTarget[] Targets = Array.Empty<TrackTarget>();
    internal bool TargetsStale = true;
    internal bool HasRun;
    internal HashSet<string>? Reported;

    public Animator AddState(AnimationClip clip)
    {
        _states[clip.Name] = clip;
        if (CurrentState == clip.Name) { Clip = clip; TargetsStale = true; }
        // Room for the targets of its biggest state, made with the scene: playing a state for the
        // first time mid-run (the menus sliding away at the tap of play) makes nothing.
        if (Targets.Length < clip.Tracks.Length) Targets = new TrackTarget[clip.Tracks.Length];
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
        if (!_states.TryGetValue(state, out var clip))
        {
            World.Log.Warn($"Animator on '{Object.Name}' has no state \"{state}\"");
            return;
        }
        Enter(clip);
        World.Animation.StateChanged(this);
    }

    internal void Enter(AnimationClip clip)
    {
        CurrentState = clip.Name;
        Clip = clip;
        StateTime = 0;
        StateFinished = false;
        TargetsStale = true;
    }

    internal bool TryGetState(string name, out AnimationClip clip) => _states.TryGetValue(name, out clip!);

    public void SetTrigger(string trigger)
    {
        if (_triggers.TryGetValue(trigger, out var state)) Play(state);
        else World.Log.Warn($"Animator on '{Object.Name}' has no trigger \"{trigger}\"");
    }

    internal protected override void Attached() => World.Animation.Add(this);

    internal protected override void Removed() => World.Animation.Remove(this);
}
