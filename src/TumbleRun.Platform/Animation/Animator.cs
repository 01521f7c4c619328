using System.Numerics;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.UI;

namespace TumbleRun.Platform.Animation;

/// <summary>Easing of the stretch between two keyframes (the ease of the later key).</summary>
public enum Ease { Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic, OutBack, Step }

/// <summary>The easing curves: progress 0..1 in, eased progress out (0 at 0, 1 at 1).</summary>
public static class Easing
{
    private const float BackC1 = 1.70158f;
    private const float BackC3 = BackC1 + 1f;

    public static float Apply(Ease ease, float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic: { if (t < 0.5f) return 4f * t * t * t; float u = 1f - t; return 1f - 4f * u * u * u; }
            case Ease.OutBack: { float u = t - 1f; return 1f + BackC3 * u * u * u + BackC1 * u * u; }
            case Ease.Step: return 0f;
            default: return t;
        }
    }
}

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
/// animator's object ("" for the object itself). Keys are kept in time order.</summary>
public sealed class Track
{
    public Track(string path, TrackProperty property, params Key<Vector3>[] keys)
    {
        Path = path ?? "";
        Property = property;
        Keys = SortedCopy(keys ?? Array.Empty<Key<Vector3>>());
    }

    public string Path { get; }
    public TrackProperty Property { get; }
    public Key<Vector3>[] Keys { get; }

    // Stable, so that two keys at one time (a jump) keep their order.
    private static Key<Vector3>[] SortedCopy(Key<Vector3>[] keys)
    {
        var copy = (Key<Vector3>[])keys.Clone();
        for (int i = 1; i < copy.Length; i++)
        {
            var k = copy[i];
            int j = i - 1;
            while (j >= 0 && copy[j].Time > k.Time) { copy[j + 1] = copy[j]; j--; }
            copy[j + 1] = k;
        }
        return copy;
    }

    /// <summary>The value at a time: the first value before the first key, the last after the
    /// last, in between eased by the later key's ease.</summary>
    public Vector3 Sample(float time)
    {
        var keys = Keys;
        int n = keys.Length;
        if (n == 0) return default;
        if (time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[n - 1].Time) return keys[n - 1].Value;
        int i = LastAtOrBefore(time);
        var a = keys[i];
        var b = keys[i + 1];
        float span = b.Time - a.Time;
        float t = span > 0 ? (time - a.Time) / span : 1f;
        return Vector3.Lerp(a.Value, b.Value, Easing.Apply(b.Ease, t));
    }

    /// <summary>The value of the last key at or before a time (the first before it); never blended.</summary>
    public Vector3 SampleStep(float time)
    {
        var keys = Keys;
        if (keys.Length == 0) return default;
        if (time < keys[0].Time) return keys[0].Value;
        return keys[LastAtOrBefore(time)].Value;
    }

    private int LastAtOrBefore(float time)
    {
        var keys = Keys;
        int lo = 0, hi = keys.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid - 1;
        }
        return lo;
    }
}

/// <summary>A named animation: tracks over a length of time, played once or looped.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, params Track[] tracks)
    {
        Name = name;
        Length = length;
        Tracks = tracks ?? Array.Empty<Track>();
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

/// <summary>A track's target object with the components its property writes to.</summary>
internal struct TrackTarget
{
    public SceneObject? Object;
    public UiRect? Rect;
    public UiGroup? Group;
    public Widget? Widget;
    public Renderable? Renderable;
}

/// <summary>Evaluates every animator of a world once per frame, after the frame updates.</summary>
public sealed class AnimationSystem
{
    /// <summary>Most states a clip's end may chain through in one frame (clips of no length).</summary>
    private const int MaxChainPerFrame = 8;

    private readonly World _world;
    private readonly List<Animator> _animators = new();

    internal AnimationSystem(World world) => _world = world;

    public IReadOnlyList<Animator> Animators => _animators;

    internal void Add(Animator a) => _animators.Add(a);

    internal void Remove(Animator a) => _animators.Remove(a);

    internal void StateChanged(Animator a) => a.TargetsStale = true;

    internal void Evaluate(float deltaTime, float unscaledDeltaTime)
    {
        // Writing an active flag can run game code that adds or removes animators; look at the
        // list as it stands at each step.
        for (int i = 0; i < _animators.Count; i++)
        {
            var a = _animators[i];
            var o = a.Object;
            if (!a.Enabled || o.IsRemoved || o.IsDestroyed || !o.ActiveInHierarchy) continue;
            if (!a.HasRun)
            {
                a.HasRun = true;
                if (a.CurrentState == null && a.DefaultState != null)
                {
                    if (a.TryGetState(a.DefaultState, out var first)) a.Enter(first);
                    else _world.Log.Warn($"Animator on '{o.Name}' has no state \"{a.DefaultState}\"");
                }
            }
            if (a.Clip == null) continue;
            Advance(a, a.UnscaledTime ? unscaledDeltaTime : deltaTime);
        }
    }

    /// <summary>Moves the current state on by <paramref name="dt"/> seconds of the animator's
    /// clock and writes its pose. A non-looping clip that reaches its end writes its last pose;
    /// with a next state, the time that overran the end is spent in that state.</summary>
    private void Advance(Animator a, float dt)
    {
        for (int chain = 0; ; chain++)
        {
            var clip = a.Clip!;
            float speed = clip.Speed, length = clip.Length;
            float time = a.StateTime + dt * speed;
            float over;
            if (length <= 0)
            {
                time = 0;
                if (clip.Loop) { Hold(a, clip, time, finished: false); return; }
                over = dt;
            }
            else if (clip.Loop)
            {
                time %= length;
                if (time < 0) time += length;
                Hold(a, clip, time, finished: false);
                return;
            }
            else if (speed >= 0 && time >= length)
            {
                over = speed > 0 ? (time - length) / speed : 0f;
                time = length;
            }
            else if (speed < 0 && time <= 0)
            {
                over = time / speed;
                time = 0;
            }
            else
            {
                Hold(a, clip, MathF.Max(0f, time), finished: false);
                return;
            }

            // The end of a clip that does not loop: its last pose, then the next state if any.
            Hold(a, clip, time, finished: true);
            if (clip.Next == null || chain >= MaxChainPerFrame || !a.TryGetState(clip.Next, out var next)) return;
            a.Enter(next);
            dt = over;
        }
    }

    private void Hold(Animator a, AnimationClip clip, float time, bool finished)
    {
        a.StateTime = time;
        a.StateFinished = finished;
        Write(a, clip, time);
    }

    private void Write(Animator a, AnimationClip clip, float time)
    {
        var tracks = clip.Tracks;
        if (a.TargetsStale) Resolve(a, clip);
        var targets = a.Targets;
        for (int i = 0; i < tracks.Length; i++)
        {
            ref var target = ref targets[i];
            var o = target.Object;
            if (o == null) continue;
            if (o.IsRemoved)
            {
                // Replaced since the state began (a model swapped for another): look again.
                Bind(a, clip, tracks[i], ref target);
                o = target.Object;
                if (o == null) continue;
            }
            var track = tracks[i];
            switch (track.Property)
            {
                case TrackProperty.LocalPosition:
                    o.Transform.LocalPosition = track.Sample(time);
                    break;
                case TrackProperty.LocalRotation:
                    o.Transform.LocalEulerAngles = track.Sample(time);
                    break;
                case TrackProperty.LocalScale:
                    o.Transform.LocalScale = track.Sample(time);
                    break;
                case TrackProperty.AnchoredPosition:
                {
                    var v = track.Sample(time);
                    target.Rect!.AnchoredPosition = new Vector2(v.X, v.Y);
                    break;
                }
                case TrackProperty.Alpha:
                {
                    float alpha = track.Sample(time).X;
                    if (target.Group != null) target.Group.Alpha = Math.Clamp(alpha, 0f, 1f);
                    else if (target.Widget != null) target.Widget.Color = target.Widget.Color.WithAlpha(alpha);
                    else target.Renderable!.Color = target.Renderable.Color.WithAlpha(alpha);
                    break;
                }
                case TrackProperty.Color:
                {
                    var v = track.Sample(time);
                    if (target.Widget != null) target.Widget.Color = WithRgb(target.Widget.Color, v);
                    else target.Renderable!.Color = WithRgb(target.Renderable.Color, v);
                    break;
                }
                case TrackProperty.Active:
                {
                    bool active = track.SampleStep(time).X >= 0.5f;
                    if (o.ActiveSelf != active) o.SetActive(active);
                    break;
                }
            }
        }
    }

    private static Rgba WithRgb(Rgba c, Vector3 rgb) =>
        Rgba.FromVector4(new Vector4(rgb, c.A / 255f));

    private void Resolve(Animator a, AnimationClip clip)
    {
        var tracks = clip.Tracks;
        if (a.Targets.Length < tracks.Length) a.Targets = new TrackTarget[tracks.Length];
        for (int i = 0; i < tracks.Length; i++) Bind(a, clip, tracks[i], ref a.Targets[i]);
        a.TargetsStale = false;
    }

    private void Bind(Animator a, AnimationClip clip, Track track, ref TrackTarget target)
    {
        target = default;
        var root = a.Object;
        var o = track.Path.Length == 0 ? root : root.Find(track.Path);
        if (o == null || o.IsRemoved)
        {
            ReportOnce(a, clip, track, "finds no object at");
            return;
        }
        var t = new TrackTarget
        {
            Object = o,
            Rect = o.GetComponent<UiRect>(),
            Group = o.GetComponent<UiGroup>(),
            Widget = o.GetComponent<Widget>(),
            Renderable = o.GetComponent<Renderable>(),
        };
        bool usable = track.Property switch
        {
            TrackProperty.AnchoredPosition => t.Rect != null,
            TrackProperty.Alpha => t.Group != null || t.Widget != null || t.Renderable != null,
            TrackProperty.Color => t.Widget != null || t.Renderable != null,
            _ => true,
        };
        if (!usable)
        {
            ReportOnce(a, clip, track, $"has nothing to animate {track.Property} on at");
            return;
        }
        target = t;
    }

    private void ReportOnce(Animator a, AnimationClip clip, Track track, string what)
    {
        a.Reported ??= new HashSet<string>();
        if (!a.Reported.Add(clip.Name + "\n" + track.Path + "\n" + track.Property)) return;
        _world.Log.Warn($"Animator on '{a.Object.Name}', state \"{clip.Name}\", {what} path \"{track.Path}\"");
    }
}
