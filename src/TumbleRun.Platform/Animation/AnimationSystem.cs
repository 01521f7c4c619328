/*
 * Plays the current clip of each registered animator and writes its pose into scene objects.
 * Evaluate starts default states and hands each running animator to Advance, which works out the
 * clip time and follows next states; Hold stores that time and Write samples the tracks into their
 * targets. Targets sit on the animator in an array parallel to the clip's tracks. Resolve and Bind
 * refill it only when TargetsStale is set, so whatever changes the clip must set that flag, as
 * Animator.Enter does.
 */
using System.Numerics;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.UI;

namespace TumbleRun.Platform.Animation;

/// <summary>A track's target object with the components its property writes to.</summary>
internal struct TrackTarget
{
    /// <summary>
    /// Null when the track could not be bound; Write then skips the track.
    /// </summary>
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

    /// <summary>
    /// Only marks the targets; the lookup waits for the next Write, so a state played on a disabled
    /// animator is bound once it runs.
    /// </summary>
    internal void StateChanged(Animator a) => a.TargetsStale = true;

    internal void Evaluate(float deltaTime, float unscaledDeltaTime)
    {
        // Writing an active flag can run game code that adds or removes animators; look at the
        // list as it stands at each step.
        for (int i = 0; i < _animators.Count; i++)
        {
            var a = _animators[i];
            var o = a.Object;
            // Skipped animators keep HasRun false, so the default state waits for the first frame
            // in which the animator is enabled and active.
            if (!a.Enabled || o.IsRemoved || o.IsDestroyed || !o.ActiveInHierarchy) continue;
            if (!a.HasRun)
            {
                // Set before the lookup, so a missing default state is warned about once and not
                // every frame.
                a.HasRun = true;
                // A state already played before the first run wins over the default.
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
        // Each pass plays one clip; another pass follows only when a clip ended and its next state
        // was entered.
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
                // A clip of no length uses up no time, so all of dt passes to the next state.
                over = dt;
            }
            else if (clip.Loop)
            {
                time %= length;
                // The remainder keeps the sign of time, so backward play needs the shift: with
                // length 1, -0.25 becomes 0.75.
                if (time < 0) time += length;
                Hold(a, clip, time, finished: false);
                return;
            }
            else if (speed >= 0 && time >= length)
            {
                // Divided by speed to turn clip time back into animator seconds. With length 1,
                // speed 2 and dt 0.1 from 0.9, time is 1.1 and 0.05 s is left over. Speed 0 would
                // divide by zero, so it leaves nothing.
                over = speed > 0 ? (time - length) / speed : 0f;
                time = length;
            }
            else if (speed < 0 && time <= 0)
            {
                // Both values are negative or zero, so the result is not negative: -0.2 at speed
                // -2 leaves 0.1 s.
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
            // Without a next state this point is reached again every frame, which keeps the last
            // pose written. The limit allows eight state changes per frame, so clips of no length
            // that name each other cannot loop forever.
            if (clip.Next == null || chain >= MaxChainPerFrame || !a.TryGetState(clip.Next, out var next)) return;
            a.Enter(next);
            dt = over;
        }
    }

    private void Hold(Animator a, AnimationClip clip, float time, bool finished)
    {
        // Stored before the pose is written: an Active track can run game code that calls Play,
        // and its reset to 0 must not be overwritten.
        a.StateTime = time;
        a.StateFinished = finished;
        Write(a, clip, time);
    }

    private void Write(Animator a, AnimationClip clip, float time)
    {
        var tracks = clip.Tracks;
        // Must come before Targets is read, since Resolve may replace the array.
        if (a.TargetsStale) Resolve(a, clip);
        var targets = a.Targets;
        for (int i = 0; i < tracks.Length; i++)
        {
            ref var target = ref targets[i];
            var o = target.Object;
            // An unbound track stays silent until the targets are resolved again, even if its
            // object appears meanwhile.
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
                    // Rect cannot be null here: Bind leaves Object null when the component a
                    // property needs is missing.
                    target.Rect!.AnchoredPosition = new Vector2(v.X, v.Y);
                    break;
                }
                case TrackProperty.Alpha:
                {
                    float alpha = track.Sample(time).X;
                    // One component takes the alpha, the group first, then the widget, then the
                    // renderable.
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
                    // Calls SetActive only on a change, as it can run game code.
                    if (o.ActiveSelf != active) o.SetActive(active);
                    break;
                }
            }
        }
    }

    /// <summary>
    /// Keeps the colour's own alpha, scaled from 0..255 to 0..1, so a Color track does not undo an
    /// Alpha track.
    /// </summary>
    private static Rgba WithRgb(Rgba c, Vector3 rgb) =>
        Rgba.FromVector4(new Vector4(rgb, c.A / 255f));

    private void Resolve(Animator a, AnimationClip clip)
    {
        var tracks = clip.Tracks;
        // The array only grows. After a longer clip, entries past tracks.Length are leftovers that
        // Write never reaches.
        if (a.Targets.Length < tracks.Length) a.Targets = new TrackTarget[tracks.Length];
        for (int i = 0; i < tracks.Length; i++) Bind(a, clip, tracks[i], ref a.Targets[i]);
        a.TargetsStale = false;
    }

    private void Bind(Animator a, AnimationClip clip, Track track, ref TrackTarget target)
    {
        // Cleared first, so both early returns leave a target that Write skips.
        target = default;
        var root = a.Object;
        // An empty path means the animator's own object.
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
        // One warning per animator for each clip, path and property, however often the state is
        // played. The reason is not part of the key, so a second reason for the same track is not
        // logged.
        if (!a.Reported.Add(clip.Name + "\n" + track.Path + "\n" + track.Property)) return;
        _world.Log.Warn($"Animator on '{a.Object.Name}', state \"{clip.Name}\", {what} path \"{track.Path}\"");
    }
}
