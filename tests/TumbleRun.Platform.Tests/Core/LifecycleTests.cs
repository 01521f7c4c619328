/*
 * Pins down when the engine calls into behaviours: create, start, frame and fixed step, along with
 * routines, destruction, scene loads, time scale and exceptions. Each test builds its scene in a
 * delegate, in most cases through Hosts.With, which returns with the scene loaded but no frame
 * run, and then steps the host by hand. Order is read from a journal list that probes share;
 * counts and flags are read from fields on the small behaviours declared here.
 */
using System.Collections;
using System.Numerics;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.Timing;

namespace TumbleRun.Platform.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Creation_calls_of_a_loaded_scene_all_run_before_any_start_call()
    {
        var journal = new List<string>();
        using var host = Hosts.With(w =>
        {
            foreach (var id in new[] { "a", "b", "c" })
                w.CreateObject(id).Add(new Probe { Journal = journal, Id = id });
        });
        // Loading runs OnCreate, while OnStart waits for the first step.
        Assert.Equal(new[] { "create a", "create b", "create c" }, journal);

        host.Step();
        // The step finishes the starts of all three objects before the first frame update; start
        // and frame are not paired up object by object.
        Assert.Equal(new[] { "create a", "create b", "create c", "start a", "start b", "start c",
            "frame a", "frame b", "frame c" }, journal);
    }

    private sealed class Spawner : Behaviour
    {
        public Template? Template;
        public List<string> Journal = new();
        public SceneObject? Made;

        protected override void OnFrame()
        {
            // Without this check the spawner would clone again in the second step and add lines to
            // the journal.
            if (Made != null) return;
            // The lines before and after Clone show that OnCreate runs inside the call and not
            // later in the frame.
            Journal.Add("cloning");
            Made = Clone(Template!);
            Journal.Add("cloned");
        }
    }

    [Fact]
    public void A_clone_is_created_at_once_and_started_before_its_first_frame_update()
    {
        var journal = new List<string>();
        var template = new Template("thing", o => o.Add(new Probe { Journal = journal, Id = "clone" }));
        using var host = Hosts.With(w => w.CreateObject("spawner").Add(new Spawner { Template = template, Journal = journal }));

        host.Step();
        // A clone made during a frame gets neither its start nor a frame update in that frame;
        // both come with the next step.
        Assert.Equal(new[] { "cloning", "create clone", "cloned" }, journal);
        host.Step();
        Assert.Equal(new[] { "cloning", "create clone", "cloned", "start clone", "frame clone" }, journal);
    }

    [Fact]
    public void A_behaviour_disabled_at_load_starts_only_when_enabled_and_an_inactive_object_is_created_when_activated()
    {
        var journal = new List<string>();
        Probe? disabled = null, sleeper = null;
        SceneObject? asleep = null;
        using var host = Hosts.With(w =>
        {
            disabled = w.CreateObject("runner").Add(new Probe { Journal = journal, Id = "runner", Enabled = false });
            asleep = w.CreateObject("spawner");
            // Deactivated before the probe is added, so Add does not run OnCreate; that call waits
            // until the object is activated.
            asleep.SetActive(false);
            sleeper = asleep.Add(new Probe { Journal = journal, Id = "spawner" });
        });
        host.StepFrames(3);
        // Disabled and inactive differ here: the disabled probe was created but not started, and
        // the probe on the inactive object was not even created.
        Assert.Equal(new[] { "create runner" }, journal);

        disabled!.Enabled = true;
        asleep!.SetActive(true);
        // Activating the object runs OnCreate at once, without a step. Enabling the other probe
        // brings no call until the next step.
        Assert.Equal(new[] { "create runner", "create spawner" }, journal);
        host.Step();
        Assert.Equal(new[] { "create runner", "create spawner", "start runner", "start spawner", "frame runner", "frame spawner" }, journal);
        Assert.Equal(1, disabled.Frames);

        // Disabled again: no frame updates, and enabling later does not start it a second time.
        disabled.Enabled = false;
        host.StepFrames(2);
        disabled.Enabled = true;
        host.Step();
        Assert.Equal(2, disabled.Frames);
        Assert.Single(journal, "start runner");
    }

    private sealed class Waiter : Behaviour
    {
        public int Resumed;
        /// <summary>
        /// Never ends by itself, so when Resumed stops growing, the engine has stopped the routine.
        /// </summary>
        public IEnumerator Tick()
        {
            while (true)
            {
                yield return Wait.Seconds(0.1f);
                Resumed++;
            }
        }
    }

    [Fact]
    public void A_disabled_behaviours_routine_goes_on_but_a_deactivated_objects_stops()
    {
        Waiter? w1 = null, w2 = null;
        using var host = Hosts.With(w =>
        {
            w1 = w.CreateObject("one").Add(new Waiter());
            w2 = w.CreateObject("two").Add(new Waiter());
        });
        w1!.StartRoutine(w1.Tick());
        w2!.StartRoutine(w2.Tick());
        host.StepSeconds(0.5f, 0.01f);
        // Five waits of 0.1 s fit in 0.5 s, but the fifth falls due right at the edge, so four is
        // accepted as well.
        Assert.InRange(w1.Resumed, 4, 5);

        w1.Enabled = false;
        w2.Object.SetActive(false);
        int before1 = w1.Resumed, before2 = w2.Resumed;
        host.StepSeconds(0.5f, 0.01f);
        // If the fifth wait of the first span slipped past its edge, it resumes in this one, which
        // makes six possible.
        Assert.InRange(w1.Resumed - before1, 4, 6);
        Assert.Equal(before2, w2.Resumed);

        // Reactivating does not bring the stopped routine back.
        w2.Object.SetActive(true);
        host.StepSeconds(0.3f, 0.01f);
        Assert.Equal(before2, w2.Resumed);
    }

    [Fact]
    public void Waiting_seconds_runs_on_game_time()
    {
        Waiter? waiter = null;
        using var host = Hosts.With(w => waiter = w.CreateObject("w").Add(new Waiter()));
        host.World.Clock.TimeScale = 0.5f;
        waiter!.StartRoutine(waiter.Tick());
        host.StepSeconds(1f, 0.01f);
        // 1 real second at half speed is 0.5 s of game time: five waits of 0.1 s.
        Assert.InRange(waiter.Resumed, 4, 5);
    }

    private sealed class Destroyer : Behaviour
    {
        public SceneObject? Target;
        public bool LiveRightAfter, FoundRightAfter;
        protected override void OnFrame()
        {
            // Returning once the target is gone keeps both flags as they were in the frame that
            // called Destroy.
            if (Target == null || Target.IsDestroyed) return;
            Destroy(Target);
            LiveRightAfter = Target.Exists();
            // Looked up in the same frame as Destroy: the car still exists, yet the search by tag
            // already passes over it.
            FoundRightAfter = World.FindWithTag("Car") != null;
        }
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_finds_skip_what_is_destroyed_or_inactive()
    {
        Destroyer? d = null;
        Probe? later = null;
        SceneObject? hidden = null;
        using var host = Hosts.With(w =>
        {
            var car = w.CreateObject("car");
            car.Tag = "Car";
            car.AddChild("wheel");
            d = w.CreateObject("destroyer").Add(new Destroyer { Target = car });
            // A behaviour after the destroyer in the frame order still gets its frame update.
            later = car.Add(new Probe());
            hidden = w.CreateObject("hidden");
            // Has the same tag as the car, so the searches below would return it if inactive
            // objects were not skipped.
            hidden.Tag = "Car";
            hidden.SetActive(false);
        });
        var car = d!.Target!;
        var wheel = car.GetChild(0);
        host.Step();

        Assert.True(d.LiveRightAfter);
        Assert.False(d.FoundRightAfter);
        Assert.Equal(1, later!.Frames);
        Assert.False(car.Exists());
        // Children go with their parent, though Destroy was called for the car alone.
        Assert.False(wheel.Exists());
        Assert.Null(host.World.FindWithTag("Car"));
        hidden!.SetActive(true);
        Assert.Same(hidden, host.World.FindWithTag("Car"));
        host.Step();
        // The probe had its one update in the step that destroyed its car, and the second step
        // adds none.
        Assert.Equal(1, later.Frames);
    }

    [Fact]
    public void Loading_a_scene_keeps_only_the_objects_that_survive_loads()
    {
        var journal = new List<string>();
        // Counts the runs of the scene delegate. The keeper is made in the first run alone, since
        // a second one would stand beside the survivor after the reload.
        int builds = 0;
        using var host = Hosts.With(w =>
        {
            builds++;
            w.CreateObject("level").Add(new Probe { Journal = journal, Id = $"level{builds}" });
            if (builds == 1)
            {
                var keeper = w.CreateObject("keeper");
                keeper.SurvivesLoad = true;
                keeper.AddChild("part");
                keeper.Add(new Probe { Journal = journal, Id = "keeper" });
            }
        });
        host.Step();
        var keeperObj = host.World.FindPath("keeper")!;
        var first = host.World.FindPath("level")!;

        host.World.LoadScene(0);
        Assert.True(first.Exists()); // still here until the end of the frame
        host.Step();
        Assert.False(first.Exists());
        Assert.True(keeperObj.Exists());
        Assert.NotNull(keeperObj.Child("part"));
        // The surviving keeper and the new level; the old level is no longer a root.
        Assert.Equal(2, host.World.Roots.Count);
        Assert.Equal(2, builds);
        host.Step();
        // In the step after LoadScene the old level still gets its frame, and then level2 is
        // created at the end of that step. It starts one step later and updates after the keeper,
        // which came earlier and is neither created nor started again.
        Assert.Equal(new[] { "create level1", "create keeper", "start level1", "start keeper", "frame level1", "frame keeper",
            "frame level1", "frame keeper", "create level2", "start level2", "frame keeper", "frame level2" }, journal);
    }

    [Theory]
    [InlineData(1f, 50)]
    [InlineData(0.5f, 25)]
    public void Fixed_steps_follow_game_time(float timeScale, int expectedSteps)
    {
        Probe? p = null;
        using var host = Hosts.With(w => p = w.CreateObject("p").Add(new Probe()));
        host.World.Clock.TimeScale = timeScale;
        host.StepFrames(60); // one real second
        // 50 fixed steps to a second of game time means 0.02 s a step. At half speed the 60 frames
        // make 0.5 s of game time, which gives 25.
        Assert.Equal(expectedSteps, p!.FixedSteps);
    }

    [Fact]
    public void A_long_frame_is_capped()
    {
        Probe? p = null;
        using var host = Hosts.With(w => p = w.CreateObject("p").Add(new Probe()));
        // Asks for 5 s, of which the clock passes on a third of a second. At 0.02 s a step that is
        // at most 16 fixed steps, and MaxStepsPerFrame is a further limit.
        host.Step(5f);
        Assert.Equal(1f / 3f, host.World.Clock.DeltaTime, 5);
        Assert.InRange(p!.FixedSteps, 1, host.World.Clock.MaxStepsPerFrame);
    }

    private sealed class Thrower : Behaviour
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void An_exception_in_game_code_is_logged_and_the_frame_goes_on()
    {
        // Built directly because Hosts.With turns RethrowErrors on, and this test needs the
        // exception to be logged and counted instead.
        var world = new World(new WorldOptions
        {
            Scenes = new Action<World>[] { w =>
        {
            w.CreateObject("bad").Add(new Thrower());
            w.CreateObject("good").Add(new Probe());
        } }
        });
        var lines = world.Log.Capture();
        world.LoadSceneNow(0);
        world.Step(1 / 60f);
        Assert.Equal(1, world.ErrorCount);
        Assert.Contains(lines.Lines, l => l.Contains("boom"));
        // The good object was created after the bad one and updates after it, so its frame count
        // proves that the loop went on past the throw.
        Assert.Equal(1, world.FindComponent<Probe>()!.Frames);
    }
}
