/*
 * Checks the animation system from single easing curves up to whole animators running in a stepped
 * world. Tracks hold timed keys for one property of the object at a path, clips group tracks under
 * a state name, and an Animator advances its current clip each frame and writes the sampled
 * values. Most tests build objects, add states, call Play or SetTrigger, step a known number of
 * frames, then compare the result with a value worked out by hand. Playing only selects a state;
 * the pose appears when a frame is stepped.
 */
using System.Numerics;
using TumbleRun.Platform.Animation;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.Hosting;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.Tests.Core;
using TumbleRun.Platform.UI;

namespace TumbleRun.Platform.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Rewrites its position in every frame to a value no clip in the tests produces, so the
    /// position after a step shows whether this code or the animator wrote last.
    /// </summary>
    private sealed class MovesEveryFrame : Behaviour
    {
        protected override void OnFrame() => Transform.LocalPosition = new Vector3(-1, -1, -1);
    }

    /// <summary>
    /// RethrowErrors lets an exception thrown during a frame reach the test instead of being passed
    /// over, and the fixed seed keeps runs repeatable.
    /// </summary>
    private static GameHost NewHost() => new(new WorldOptions { RethrowErrors = true, Random = new Rng(3) });

    /// <summary>
    /// Builds a position track that varies X alone, with Y and Z at zero. An empty path means the
    /// animator's own object; otherwise it names a child, with slashes between levels.
    /// </summary>
    private static Track Position(string path, params (float t, float x, Ease ease)[] keys) =>
        new(path, TrackProperty.LocalPosition, keys.Select(k => new Key<Vector3>(k.t, new Vector3(k.x, 0, 0), k.ease)).ToArray());

    private static Key<Vector3> K(float t, float x, Ease ease = Ease.Linear) => new(t, new Vector3(x, 0, 0), ease);

    /// <summary>
    /// The midpoint tells the curves apart: InCubic gives 0.5³ = 0.125 and OutCubic mirrors it, 1 -
    /// 0.125 = 0.875. OutBack passes 1 before settling, so callers must accept eased values outside
    /// 0 to 1, and Step stays at 0 until the very end. The ends are compared exactly, so that a
    /// finished track lands on its last key.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.OutBack, 1.0876975f)]
    [InlineData(Ease.Step, 0f)]
    public void Ease_midpoints_and_ends(Ease ease, float half)
    {
        Assert.Equal(half, Easing.Apply(ease, 0.5f), 1e-5f);
        Assert.Equal(0f, Easing.Apply(ease, 0f));
        Assert.Equal(1f, Easing.Apply(ease, 1f));
    }

    [Theory]
    [InlineData(-1f, 2f)]     // before the first key: the first value
    [InlineData(0.5f, 2f)]
    [InlineData(1.25f, 3.5f)] // OutQuad from 2 to 4 at half way: 2 + 2 · 0.75
    [InlineData(2f, 6f)]      // two keys at one time: the later one holds from then on
    [InlineData(2.5f, 8f)]    // the later key's ease (Linear) from 6 to 10
    [InlineData(9f, 10f)]     // after the last key: the last value
    public void Track_sample_uses_the_later_keys_ease_and_holds_outside_the_keys(float time, float x)
    {
        // Given out of order on purpose: tracks keep their keys in time order.
        var track = new Track("", TrackProperty.LocalPosition,
            K(3, 10), K(0.5f, 2), K(2, 4, Ease.OutQuad), K(2, 6));
        // The same keys already in time order. Comparing the lists also fixes the order of the two
        // keys at time 2: they must stay as given, 4 before 6, because the later one decides the
        // value from then on.
        var keysAt2 = new Track("", TrackProperty.LocalPosition, K(0.5f, 2), K(2, 4, Ease.OutQuad), K(2, 6), K(3, 10));
        Assert.Equal(keysAt2.Keys, track.Keys);
        Assert.Equal(x, keysAt2.Sample(time).X, 1e-5f);
    }

    [Fact]
    public void Enabled_animator_wins_over_code_in_the_same_frame_and_a_disabled_one_writes_nothing()
    {
        using var host = NewHost();
        var o = host.World.CreateObject("Mover");
        o.AddComponent<MovesEveryFrame>();
        var animator = o.AddComponent<Animator>()
            .AddState(new AnimationClip("hold", 1f, Position("", (0, 5, Ease.Linear))));
        animator.Play("hold");
        // Both write the position in this frame, and 5 is left because the animator writes after
        // OnFrame has run. Code that wants to move an animated object therefore has to disable the
        // animator first.
        host.Step();
        Assert.Equal(new Vector3(5, 0, 0), o.Transform.LocalPosition);

        animator.Enabled = false;
        host.Step();
        Assert.Equal(new Vector3(-1, -1, -1), o.Transform.LocalPosition);
    }

    [Fact]
    public void Clip_plays_over_time_holds_its_last_pose_and_then_moves_to_its_next_state()
    {
        using var host = NewHost();
        var o = host.World.CreateObject("Panel");
        var child = o.AddChild("Slide");
        var animator = o.AddComponent<Animator>();
        animator.AddState(new AnimationClip("in", 0.5f, Position("Slide", (0, 0, Ease.Linear), (0.5f, 100, Ease.Linear))));
        // Same motion as "in" but with Next set, so the two differ only in what happens at the
        // end: "in" holds its last pose, this one hands over to "rest".
        animator.AddState(new AnimationClip("once", 0.5f, Position("Slide", (0, 0, Ease.Linear), (0.5f, 100, Ease.Linear))) { Next = "rest" });
        animator.AddState(new AnimationClip("rest", 1f, Position("Slide", (0, -7, Ease.Linear))));
        animator.AddState(new AnimationClip("spin", 1f, Position("Slide", (0, 0, Ease.Linear), (1, 10, Ease.Linear))) { Loop = true });

        animator.Play("in");
        host.StepFrames(15, 1f / 60f);   // a quarter of a second
        Assert.Equal(50f, child.Transform.LocalPosition.X, 1e-3f);
        // That makes 45 frames, or 0.75 s, past the clip's 0.5 s, so X is held at 100 rather than
        // running on to 150.
        host.StepFrames(30, 1f / 60f);
        Assert.Equal(100f, child.Transform.LocalPosition.X, 1e-3f);
        Assert.True(animator.StateFinished);
        child.Transform.LocalPosition = Vector3.Zero;   // the finished state keeps writing
        host.Step();
        Assert.Equal(100f, child.Transform.LocalPosition.X, 1e-3f);

        animator.Play("once");
        // 31 frames is about 0.517 s. The one frame beyond the clip's length keeps the change of
        // state from hanging on rounding in the summed frame times.
        host.StepFrames(31, 1f / 60f);
        Assert.Equal("rest", animator.CurrentState);
        Assert.Equal(-7f, child.Transform.LocalPosition.X);

        animator.Play("spin");
        // The loop wraps 1.5 s to 0.5 s, half way from 0 to 10, hence 5. The wider tolerance
        // leaves room for rounding over ninety frames.
        host.StepFrames(90, 1f / 60f);   // 1.5 s of a 1 s loop
        Assert.Equal(5f, child.Transform.LocalPosition.X, 1e-2f);
    }

    [Fact]
    public void Default_state_plays_on_first_run_and_a_state_played_while_disabled_shows_when_enabled()
    {
        using var host = NewHost();
        var o = host.World.CreateObject("Panel");
        // Disabled from the start, so its first run has not happened yet: the default state stays
        // unplayed and CurrentState is null.
        var animator = o.Add(new Animator { DefaultState = "idle", Enabled = false });
        animator.AddState(new AnimationClip("idle", 1f, Position("", (0, 1, Ease.Linear))));
        animator.AddState(new AnimationClip("open", 1f, Position("", (0, 2, Ease.Linear))));
        host.Step();
        Assert.Null(animator.CurrentState);
        Assert.Equal(Vector3.Zero, o.Transform.LocalPosition);

        // Play is accepted while disabled, but nothing is written until the animator is enabled;
        // the zero position after the next step shows that.
        animator.Play("open");
        host.Step();
        Assert.Equal(Vector3.Zero, o.Transform.LocalPosition);
        animator.Enabled = true;
        host.Step();
        Assert.Equal("open", animator.CurrentState);   // what was played wins over the default
        Assert.Equal(2f, o.Transform.LocalPosition.X);

        // The state is added after the component, which works because the default is not played
        // until the first step.
        var fresh = host.World.CreateObject("Fresh").Add(new Animator { DefaultState = "idle" });
        fresh.AddState(new AnimationClip("idle", 1f, Position("", (0, 1, Ease.Linear))));
        host.Step();
        Assert.Equal("idle", fresh.CurrentState);
        Assert.Equal(1f, fresh.Object.Transform.LocalPosition.X);
    }

    [Fact]
    public void Trigger_plays_its_state_and_unknown_names_are_logged()
    {
        using var host = NewHost();
        var log = host.World.Log.Capture();
        var o = host.World.CreateObject("Transition");
        var animator = o.AddComponent<Animator>()
            .AddState(new AnimationClip("cover", 1f, Position("", (0, 3, Ease.Linear))))
            .AddTrigger("Start", "cover");
        // The trigger leads to "cover" through the pair registered above, and the pose is written
        // by the step that follows.
        animator.SetTrigger("Start");
        host.Step();
        Assert.Equal("cover", animator.CurrentState);
        Assert.Equal(3f, o.Transform.LocalPosition.X);

        // Unknown names neither throw nor disturb the state being played; the log is the sole sign
        // of a misspelt one, which is why its text is checked.
        animator.SetTrigger("Nope");
        animator.Play("Missing");
        Assert.Equal("cover", animator.CurrentState);
        Assert.Contains("Animator on 'Transition' has no trigger \"Nope\"", log.Lines);
        Assert.Contains("Animator on 'Transition' has no state \"Missing\"", log.Lines);
    }

    [Fact]
    public void Active_track_switches_the_flag_at_its_keys_without_blending()
    {
        using var host = NewHost();
        var o = host.World.CreateObject("Menu");
        var marker = o.AddChild("Marker");
        // Starting inactive also shows that a path still finds a child that is switched off;
        // otherwise the track could never turn it on.
        marker.SetActive(false);
        var animator = o.AddComponent<Animator>().AddState(new AnimationClip("blink", 1f,
            new Track("Marker", TrackProperty.Active,
                new Key<Vector3>(0, Vector3.Zero), new Key<Vector3>(0.5f, Vector3.UnitX), new Key<Vector3>(0.9f, Vector3.Zero))));
        animator.Play("blink");
        host.StepFrames(29, 1f / 60f);   // 0.48 s: a blend would already read 0.96
        Assert.False(marker.ActiveSelf);
        // 31 frames, about 0.517 s, lie just past the key at 0.5 s, so the flag has switched on.
        host.StepFrames(2, 1f / 60f);
        Assert.True(marker.ActiveSelf);
        // 61 frames, about 1.017 s, are past both the key at 0.9 s and the end of the clip, so
        // this also shows that the last flag is held.
        host.StepFrames(30, 1f / 60f);
        Assert.False(marker.ActiveSelf);
    }

    [Fact]
    public void Alpha_and_colour_reach_a_group_widget_or_renderable_and_colour_keeps_alpha()
    {
        using var host = NewHost();
        var root = host.World.CreateObject("Screen");
        var group = root.AddChild("Group").Add(new UiGroup());
        var image = root.AddChild("Image").Add(new Image { Color = new Rgba(10, 20, 30, 200) });
        var box = root.AddChild("Box").Add(new Renderable { Color = new Rgba(0, 0, 0, 255) });
        // An alpha track takes its value from X alone, while a colour track reads X, Y and Z as
        // red, green and blue from 0 to 1.
        var half = new Vector3(0.5f, 0, 0);
        var animator = root.AddComponent<Animator>().AddState(new AnimationClip("fade", 1f,
            new Track("Group", TrackProperty.Alpha, new Key<Vector3>(0, half)),
            new Track("Image", TrackProperty.Color, new Key<Vector3>(0, new Vector3(1, 0, 0))),
            new Track("Box", TrackProperty.Alpha, new Key<Vector3>(0, Vector3.Zero))));
        animator.Play("fade");
        // One frame is enough, since a single key at time 0 holds throughout. The image turns full
        // red but keeps its own alpha of 200, so colour and alpha tracks can be used on the same
        // object without undoing each other.
        host.Step();
        Assert.Equal(0.5f, group.Alpha);
        Assert.Equal(new Rgba(255, 0, 0, 200), image.Color);
        Assert.Equal(new Rgba(0, 0, 0, 0), box.Color);
    }

    [Fact]
    public void Missing_path_is_logged_once_and_the_other_tracks_still_play()
    {
        using var host = NewHost();
        var log = host.World.Log.Capture();
        var o = host.World.CreateObject("Panel");
        // The track with the missing path comes first, so giving up at the failure would leave the
        // second track's 4 unwritten.
        var animator = o.AddComponent<Animator>().AddState(new AnimationClip("in", 1f,
            Position("Gone/Child", (0, 9, Ease.Linear)), Position("", (0, 4, Ease.Linear))));
        animator.Play("in");
        host.StepFrames(5);
        // Playing the state again looks the path up anew; the single log line expected below means
        // that neither repeated frames nor a replay may repeat the message.
        animator.Play("in");
        host.StepFrames(5);
        Assert.Equal(4f, o.Transform.LocalPosition.X);
        Assert.Single(log.Lines, l => l.Contains("\"Gone/Child\""));
    }

    [Fact]
    public void Unscaled_animator_runs_while_game_time_stands_still()
    {
        using var host = NewHost();
        host.World.Clock.TimeScale = 0;
        // Both animators share this clip yet end at different positions, so playback time belongs
        // to the animator and not to the clip.
        var clip = new AnimationClip("in", 1f, Position("", (0, 0, Ease.Linear), (1, 10, Ease.Linear)));
        var menu = host.World.CreateObject("Menu").Add(new Animator { UnscaledTime = true }).AddState(clip);
        var game = host.World.CreateObject("Game").AddComponent<Animator>().AddState(clip);
        menu.Play("in");
        game.Play("in");
        // Half a second of unscaled time brings the menu half way to 10, while the animator on
        // game time stays at time 0 and its first key.
        host.StepFrames(30, 1f / 60f);
        Assert.Equal(5f, menu.Object.Transform.LocalPosition.X, 1e-3f);
        Assert.Equal(0f, game.Object.Transform.LocalPosition.X);
    }

    [Fact]
    public void Running_animators_allocate_nothing_per_frame()
    {
        using var host = NewHost();
        // Fifty looping animators cover rotation, alpha and scale on a child widget and on the
        // object itself, so an allocation in any of those writes would count.
        for (int i = 0; i < 50; i++)
        {
            var o = host.World.CreateObject("A" + i);
            o.AddChild("Arm").Add(new Image());
            o.AddComponent<Animator>().AddState(new AnimationClip("loop", 0.7f,
                new Track("Arm", TrackProperty.LocalRotation, new Key<Vector3>(0, Vector3.Zero), new Key<Vector3>(0.7f, new Vector3(0, 0, 90), Ease.InOutQuad)),
                new Track("Arm", TrackProperty.Alpha, new Key<Vector3>(0, Vector3.Zero), new Key<Vector3>(0.7f, Vector3.One)),
                new Track("", TrackProperty.LocalScale, new Key<Vector3>(0, Vector3.One), new Key<Vector3>(0.35f, new Vector3(2)), new Key<Vector3>(0.7f, Vector3.One)))
            { Loop = true })
                .Play("loop");
        }
        // Frames run before measuring let first-time work, such as finding the tracks' targets,
        // happen outside the measured part. Anything allocated per frame afterwards would add to
        // the garbage collector's load during play.
        host.StepFrames(10);
        Assert.Equal(0, Allocations.Least(() => host.StepFrames(100)));
    }

    [Fact]
    public void Changing_state_mid_run_binds_nested_paths_with_nothing_made()
    {
        // The menus sliding away at the tap of play: states whose tracks reach objects two
        // levels down, played in turn.
        using var host = NewHost();
        var menu = host.World.CreateObject("Menu");
        var arm = menu.AddChild("Panel").AddChild("Arm");
        var animator = menu.AddComponent<Animator>()
            .AddState(new AnimationClip("out", 0.5f, Position("Panel/Arm", (0, 0, Ease.Linear), (0.5f, 10, Ease.Linear))))
            .AddState(new AnimationClip("in", 0.5f, Position("Panel/Arm", (0, 10, Ease.Linear), (0.5f, 0, Ease.Linear))));
        // Each state is played once before measuring, so the cost of its first use is already paid
        // and the measured part covers only switching between known states.
        animator.Play("out");
        host.StepFrames(2);
        animator.Play("in");
        host.StepFrames(2);

        // Each pass ends in "in", so every repetition starts from the same state and the arm's
        // position can be checked afterwards however often the block runs.
        Assert.Equal(0, Allocations.Least(() =>
        {
            animator.Play("out");
            host.StepFrames(2);
            animator.Play("in");
            host.StepFrames(2);
        }));
        // Bound: "in" has moved the arm a little way back from 10.
        Assert.InRange(arm.Transform.LocalPosition.X, 9f, 9.99f);
    }
}
