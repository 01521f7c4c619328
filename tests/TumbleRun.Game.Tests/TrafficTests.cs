/*
 * Follows the cars from the spawner's pools, through their throw and their hits on road and
 * runner, to their removal behind the runner. Tests of the rhythm start a run and watch for new
 * car ids, while tests of single contacts stop the traffic or stay in the menus and clone cars
 * from templates at chosen places. Setting ciotkaBoostTimer high makes the runner a giant, which
 * no car can fail, so long runs are not cut short. RoadContacts is added to cars to record road
 * hits independently of CarManager, and the puffs and thuds are then compared with its record.
 */
using System.Numerics;
using TumbleRun.Game.Core;
using TumbleRun.Game.Progression;
using TumbleRun.Game.Roads;
using TumbleRun.Game.Scene.Templates;
using TumbleRun.Platform.Animation;
using TumbleRun.Platform.Physics;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Game.Tests;

public class TrafficTests
{
    /// <summary>Counts a car's collision contacts with the road, beside its own behaviour.</summary>
    private sealed class RoadContacts : Behaviour
    {
        public int Count;
        public readonly List<ContactPoint> First = new();
        protected override void OnCollision(Collision collision)
        {
            // Cars also touch one another, and only road contacts may enter the count that the
            // puffs are measured against.
            if (collision.Other.Tag != "Road") return;
            Count++;
            // Only the first contact point of a collision is kept, because that is where a puff is
            // expected to stand.
            First.Add(collision.Contacts[0]);
        }
    }

    /// <summary>Steps one frame at a time and returns the frame numbers (from 1) on which a new car appeared.</summary>
    private static List<int> CarFrames(GameFixture f, int frames, HashSet<long> seen, float frameTime = 1f / 60f)
    {
        // The caller owns the set of seen ids and passes it on from call to call, so a car still
        // on the road from an earlier call is not reported again.
        var found = new List<int>();
        var cars = new List<SceneObject>();
        for (int i = 1; i <= frames; i++)
        {
            f.Host.Step(frameTime);
            f.World.FindAllWithTag("Car", cars);
            // Ids are compared and not objects, because a car taken from the pool is an old object
            // thrown under a new id. Two new cars in one frame would give the same frame number
            // twice.
            foreach (var c in cars)
                if (seen.Add(c.Id)) found.Add(i);
        }
        return found;
    }

    /// <summary>
    /// Frames 120, 241 and 363 give gaps of 121 and 122. Fewer than two frames give an empty list,
    /// on which Assert.All passes, so callers check the number of cars as well.
    /// </summary>
    private static List<int> Gaps(List<int> frames) => frames.Zip(frames.Skip(1), (a, b) => b - a).ToList();

    [Fact]
    public void The_cars_coins_and_pickups_are_built_with_the_scene_not_at_the_tap()
    {
        using var f = new GameFixture();
        var spawner = f.Find<Spawner>();
        var creator = spawner.Object.GetComponentInChildren<CoinCreator>()!;
        // Before the tap the spawner and its coin creator have not had their creation calls.
        Assert.False(spawner.Created || creator.Created);
        // Pairs each template with the number its owner asks to have ready, so one check covers
        // cars, coins, pickups and their effects.
        var kept = new List<(Template, int)>();
        kept.AddRange(CarTemplates.All.Select(t => (t, spawner.prefill)));
        kept.Add((LootTemplates.Coin, creator.coinsPrefill));
        kept.AddRange(LootTemplates.Pickups.Select(t => (t, creator.powerUpsPrefill)));
        kept.Add((LootTemplates.CoinSparkle, creator.coinEffectsPrefill));
        kept.AddRange(LootTemplates.PickupBursts.Select(t => (t, creator.powerUpEffectsPrefill)));
        Assert.All(kept, k => Assert.True(f.World.PooledCount(k.Item1) >= k.Item2, k.Item1.Name));

        f.Host.StepSeconds(0.6f); // the opening fade
        // ClonesBuilt is noted just before the tap; if it is unchanged three seconds later,
        // starting the run built no new clone.
        long built = f.World.ClonesBuilt;
        f.Host.Tap(f.Path("Canvas/TapToPlay"));
        Assert.True(spawner.Created && creator.Created);
        // The run's first car and first coins come from the pools too.
        f.Host.StepSeconds(3);
        Assert.NotEmpty(f.World.FindAllWithTag("Car", new List<SceneObject>()));
        Assert.Equal(built, f.World.ClonesBuilt);
    }

    [Fact]
    public void Cars_that_pass_wait_in_their_pool_and_later_cars_are_taken_from_it()
    {
        using var f = new GameFixture();
        f.Host.StepSeconds(0.6f);
        f.Host.Tap(f.Path("Canvas/TapToPlay"));
        f.Find<GameHandler>().ciotkaBoostTimer = 1000;
        // Objects are counted by reference and throws by id, so the difference between the two
        // sets is the number of reuses.
        var objects = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        var ids = new HashSet<long>();
        var cars = new List<SceneObject>();
        // Forty seconds at one car in a little over two seconds make about 19 throws, well inside
        // the range checked below.
        for (int i = 0; i < 60 * 40; i++)
        {
            f.Host.Step();
            f.World.FindAllWithTag("Car", cars);
            foreach (var c in cars)
            {
                if (ids.Add(c.Id))
                {
                    objects.Add(c);
                    // Every car starts as thrown, whether new or reused: up and back down the road.
                    var v = c.Require<RigidBody>().Velocity;
                    Assert.True(v.Z < -4 && v.Y > -2, $"car {c.Name} starts at {v}");
                }
            }
        }
        Assert.InRange(ids.Count, 15, 25);
        // At least six throws must have reused an object: with 19 throws, no more than 13
        // different cars may have been seen.
        Assert.True(objects.Count < ids.Count - 5, $"{objects.Count} cars for {ids.Count} throws");
        Assert.Equal(0, f.World.ErrorCount);
    }

    [Fact]
    public void A_car_comes_every_two_seconds_of_game_time_and_the_countdown_waits_through_a_fail()
    {
        using var f = new GameFixture();
        var gh = f.Find<GameHandler>();
        var runner = f.Find<Player>();
        f.Host.StepSeconds(0.6f);
        var seen = new HashSet<long>();
        f.Host.Tap(f.Path("Canvas/TapToPlay"));
        // A giant is never failed by a car: this test is about the rhythm alone.
        gh.ciotkaBoostTimer = 1000;

        // The first car two seconds after tap to play, then one every 2 s plus one or two frames.
        var frames = CarFrames(f, 620, seen);
        Assert.InRange(frames[0], 120, 123);
        Assert.Equal(5, frames.Count);
        Assert.All(Gaps(frames), g => Assert.InRange(g, 121, 122));
        Assert.All(f.World.FindAllWithTag("Car"), c => Assert.True(c.GetComponent<CarManager>() != null && c.GetComponent<RigidBody>() != null));

        // Slow motion: two seconds of game time are four real seconds.
        gh.slowTimer = 100;
        // Gaps are taken only between cars of this call, so the mixed gap across the change of
        // speed is left out. A thousand frames at about 242 a car give roughly four cars.
        var slow = CarFrames(f, 1000, seen);
        Assert.All(Gaps(slow), g => Assert.InRange(g, 241, 244));
        Assert.InRange(slow.Count, 3, 5);
        gh.slowTimer = 0;
        // One step lets the clock return to full speed before the countdown is measured again.
        f.Host.Step();

        // A fail stops the spawner with its countdown where it was; a continue carries on from there.
        var spawner = f.Find<Spawner>();
        // Half a second of running brings the countdown to some value between its ends, so a
        // restart from the full two seconds would be noticed.
        f.Host.StepFrames(30);
        float left = spawner.spawnTime;
        runner.fail();
        // (Not so long that the fail screen's countdown runs out and the scene reloads.)
        Assert.Empty(CarFrames(f, 240, seen));
        // Exact equality: not even one frame of countdown may run while the runner is down.
        Assert.Equal(left, spawner.spawnTime);
        runner.Enabled = true;
        runner.continueRun();
        var after = CarFrames(f, 200, seen);
        // With 1.5 s left, the next car has to come 90 to 93 frames after the continue.
        Assert.InRange(after[0], (int)(left * 60), (int)(left * 60) + 3);
    }

    [Fact]
    public void The_spawner_rides_ahead_of_the_runner_and_throws_cars_back_down_the_road_tumbling()
    {
        using var f = new GameFixture();
        var gh = f.Find<GameHandler>();
        f.StartRun();
        gh.ciotkaBoostTimer = 1000;
        var spawner = f.Find<Spawner>();
        var runner = f.Find<Player>();
        // The first car appears by frame 123 at the latest and the second about 121 frames later,
        // so exactly one car is on the road here.
        f.Host.StepFrames(123);
        // The positions match exactly only if the spawner follows after the runner has moved in
        // the same frame.
        Assert.Equal(runner.Transform.Position + spawner.v, spawner.Transform.Position);
        var car = Assert.Single(f.World.FindAllWithTag("Car"));
        f.Host.StepFrames(3);
        var body = car.GetComponent<RigidBody>()!;
        // Thrown back along the road (impulse −14..−8 on a car of about one mass unit), and spinning.
        Assert.True(body.Velocity.Z < -4, $"velocity {body.Velocity}");
        Assert.True(body.AngularVelocity.Length() > 0.05f, $"spin {body.AngularVelocity}");
        Assert.True(car.Transform.Position.Z > runner.Transform.Position.Z + 30);
    }

    /// <summary>
    /// The three states a runner can be in when a car touches it, each with its own outcome in the
    /// switch below.
    /// </summary>
    public enum Case { GiantMode, Alive, AlreadyDown }

    [Theory]
    [InlineData(Case.GiantMode)]
    [InlineData(Case.Alive)]
    [InlineData(Case.AlreadyDown)]
    public void A_car_that_touches_the_runner_fails_it_once_or_explodes_on_a_giant(Case which)
    {
        using var f = new GameFixture();
        var gh = f.Find<GameHandler>();
        var runner = f.Find<Player>();
        f.StartRun();
        // No spawned car may join in, as it could add explosions or crashes to the counts.
        f.StopTraffic();
        if (which == Case.GiantMode) gh.ciotkaBoostTimer = 100;
        f.Host.StepFrames(2);
        if (which == Case.AlreadyDown)
        {
            runner.fail();
            f.Host.StepSeconds(1f);
        }
        // ToList takes a copy now. A lazy query would be read only at the end and would then
        // compare the amounts with themselves.
        var missions = gh.missions!.listOfMissions.Select(m => m.amount).ToList();
        // Counted after the fail above, so the already-down case compares only what the dropped
        // car adds.
        int booms = f.World.Roots.Count(o => o.Name == "Explosion");

        var p = runner.Transform.Position;
        var car = f.World.Clone(CarTemplates.All[0], p + new Vector3(0, 2.6f, 0), Quaternion.Identity);
        // Stops when the car is gone, as with a giant, or when the runner is down. In the
        // already-down case that holds from the start, so the car gets its time to fall in the
        // switch below.
        f.Host.StepUntil(() => !car.Exists() || !runner.isAlive || f.Host.Frames > 10_000, 90);

        var animator = gh.playerCharacter!.GetComponent<Animator>()!;
        switch (which)
        {
            case Case.GiantMode:
                Assert.False(car.Exists());
                Assert.Equal(booms + 1, f.World.Roots.Count(o => o.Name == "Explosion"));
                // A giant's hit sounds the explosion once and not the crash; the case of a living
                // runner demands the one crash.
                Assert.Equal(1, f.World.Audio.CountPlayed(Scene.SoundTable.CarExplosion.Name));
                Assert.Equal(0, f.World.Audio.CountPlayed(Scene.SoundTable.Crash.Name));
                Assert.True(runner.isAlive);
                Assert.True(runner.Enabled);
                break;
            case Case.Alive:
                Assert.True(car.Exists());
                Assert.False(runner.isAlive);
                Assert.False(runner.Enabled);
                Assert.False(gh.spawner!.ActiveSelf);
                Assert.Equal("Die01", animator.CurrentState);
                Assert.Equal(1, f.World.Audio.CountPlayed(Scene.SoundTable.Crash.Name));
                break;
            case Case.AlreadyDown:
                f.Host.StepSeconds(0.5f);
                Assert.True(car.Exists());
                Assert.False(runner.isAlive);
                // A car landing on a runner already down sets off no explosion and survives.
                Assert.Equal(booms, f.World.Roots.Count(o => o.Name == "Explosion"));
                break;
        }
        // No car contact with the runner counts towards a mission.
        Assert.Equal(missions, gh.missions.listOfMissions.Select(m => m.amount));
    }

    [Fact]
    public void About_six_road_hits_in_ten_throw_up_a_small_puff_turned_to_the_road()
    {
        // The fixed seed makes the share of puffs repeatable, though the check still allows a wide
        // band.
        using var f = new GameFixture(seed: 5);
        f.Host.StepFrames(2);
        var runner = f.Find<Player>().Transform.Position;
        var counters = new List<RoadContacts>();
        // Puffs are gathered every frame by id, because one may be gone before the last frame and
        // one that stays must count once.
        var puffs = new Dictionary<long, SceneObject>();
        // Turned by the road's 30° slope, so the cars come down flat on it.
        var roadUp = Euler.ToQuaternion(-30, 0, 0);
        for (int wave = 0; wave < 12; wave++)
        {
            // Four cars side by side, dropped onto the road ahead of the standing runner.
            for (int i = 0; i < 4; i++)
            {
                // The four cars stand at x = −4.8, −1.6, 1.6 and 4.8, and each wave lies 7 units
                // beyond the last, which keeps the 48 cars apart as they drop.
                var at = runner + new Vector3(i * 3.2f - 4.8f, 0, 30 + wave * 7);
                // The road's height grows with z, so y follows from z by the slope, plus 1.6 units
                // to fall.
                at.Y = at.Z * Scene.Tuning.SlopeTan + 1.6f;
                var car = f.World.Clone(CarTemplates.All[(wave + i) % 4], at, roadUp);
                counters.Add(car.Add(new RoadContacts()));
            }
        }
        for (int i = 0; i < 150; i++)
        {
            f.Host.Step();
            foreach (var o in f.World.Roots)
                if (o.Name is "DustPuff" or "GritPuff") puffs.TryAdd(o.Id, o);
        }
        int hits = counters.Sum(c => c.Count);
        // Twelve waves of four cars make 48, so this asks for one road hit per car on average and
        // a sample large enough for the share below.
        Assert.True(hits >= 48, $"{hits} road hits");
        double share = puffs.Count / (double)hits;
        // Thirty puffs from 50 hits would be 0.6. With about 48 hits chance alone moves the share
        // by some 0.07, and the band allows about twice that on each side.
        Assert.InRange(share, 0.45, 0.75);
        // A thud with each puff, fainter for the cars further up the road, never silent.
        var thuds = f.World.Audio.Played.Where(p => p.Name == Scene.SoundTable.CarLanding.Name).ToList();
        Assert.Equal(puffs.Count, thuds.Count);
        Assert.All(thuds, t => Assert.InRange(t.Volume, Scene.SoundTable.CarLanding.Volume * 0.15f - 1e-5f, Scene.SoundTable.CarLanding.Volume + 1e-5f));
        // The loudest thud must be more than twice the faintest, or one equal volume for all cars
        // would pass the range check above.
        Assert.True(thuds.Max(t => t.Volume) > 2 * thuds.Min(t => t.Volume));
        // Each puff stands where a car's first contact point was, turned up onto that contact's normal.
        var contacts = counters.SelectMany(c => c.First).ToList();
        Assert.All(puffs.Values, p =>
        {
            Assert.Equal(new Vector3(CarManager.HitEffectScale), p.Transform.LocalScale);
            // The same contact must fit in both place and direction; a dot product above 0.999
            // means less than about 2.6° between the puff's up and the normal.
            Assert.Contains(contacts, c => Vector3.Distance(c.Point, p.Transform.Position) < 1e-3f
                && Vector3.Dot(p.Transform.Up, Vector3.Normalize(c.Normal)) > 0.999f);
        });
    }

    [Fact]
    public void The_hit_rotation_is_the_shortest_turn_from_up_onto_the_normal()
    {
        // The cases are no turn, a quarter turn, a half turn, the tilt of the road and a normal of
        // length 3. The half turn is the delicate one, since the cross product of opposite vectors
        // is zero and gives no axis.
        var cases = new[] { Vector3.UnitY, Vector3.UnitX, -Vector3.UnitY, Vector3.Normalize(new Vector3(0, 0.866f, -0.5f)), new Vector3(0, 0, 3) };
        foreach (var n in cases)
        {
            var q = CarManager.FromUp(n);
            var turned = Vector3.Transform(Vector3.UnitY, q);
            Assert.True(Vector3.Distance(turned, Vector3.Normalize(n)) < 1e-4f, $"{n} → {turned}");
            // Shortest: the angle turned equals the angle between up and the normal.
            float angle = 2 * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0, 1));
            // For the x axis W is cos 45° = 0.7071, and twice its arc cosine is 90°, the angle
            // between up and x. Abs is needed because q and −q are the same turn, and Clamp keeps
            // rounding from pushing a value past 1, where Acos gives NaN.
            Assert.Equal(MathF.Acos(Math.Clamp(Vector3.Normalize(n).Y, -1, 1)), angle, 3);
        }
        // A zero normal has no direction, so no turn is expected, not a quaternion of NaN.
        Assert.Equal(Quaternion.Identity, CarManager.FromUp(Vector3.Zero));
    }

    [Fact]
    public void With_no_hit_effects_in_the_scene_road_hits_say_so_once_and_the_game_goes_on()
    {
        using var f = new GameFixture();
        f.Host.StepFrames(2);
        // An empty array leaves nothing to pick from, so a hit that indexed it unguarded would
        // raise an error and show in ErrorCount.
        f.Find<GameHandler>().carHitParticles = Array.Empty<Template>();
        var runner = f.Find<Player>().Transform.Position;
        for (int i = 0; i < 6; i++)
        {
            var at = new Vector3(i * 2.5f - 6, 0, 30 + 6 * i);
            at.Y = at.Z * Scene.Tuning.SlopeTan + 1.6f;
            f.World.Clone(CarTemplates.All[i % 4], at + new Vector3(0, runner.Y, 0), Euler.ToQuaternion(-30, 0, 0));
        }
        f.Host.StepSeconds(2);
        Assert.Equal(0, f.World.ErrorCount);
        // Six cars land, so a message given for each hit would leave more than one line.
        Assert.Single(f.Lines.Lines, l => l.Contains("no car hit effects"));
    }

    [Fact]
    public void A_giant_and_the_road_hit_in_the_same_step_do_not_trouble_a_car_already_gone()
    {
        using var f = new GameFixture();
        var gh = f.Find<GameHandler>();
        var runner = f.Find<Player>();
        f.StartRun();
        f.StopTraffic();
        gh.ciotkaBoostTimer = 100;
        f.Host.StepFrames(2);
        // A car laid flat on the road right on the giant: both contacts begin in one step.
        var p = runner.Transform.Position;
        // The offset is turned with the road, so the car lies 1.2 units off its surface and 0.5
        // further along it.
        var car = f.World.Clone(CarTemplates.All[1], p + Vector3.Transform(new Vector3(0, 1.2f, 0.5f), Euler.ToQuaternion(-30, 0, 0)), Euler.ToQuaternion(-30, 0, 0));
        f.Host.StepFrames(10);
        Assert.False(car.Exists());
        // The hit on the giant removes the car while its road contact of the same step is still to
        // be handled; handling that one must raise no error.
        Assert.Equal(0, f.World.ErrorCount);
        Assert.True(runner.isAlive);
    }

    [Theory]
    [InlineData("car", 20f, true)]
    [InlineData("car", 20.01f, false)]
    [InlineData("coin", 40f, true)]
    [InlineData("coin", 40.01f, false)]
    [InlineData("pickup", 20f, true)]
    [InlineData("pickup", 20.01f, false)]
    public void What_falls_behind_the_runner_goes_once_strictly_past_its_limit(string what, float behind, bool survives)
    {
        using var f = new GameFixture();
        f.Host.StepFrames(2);
        var template = what switch { "car" => CarTemplates.All[0], "coin" => LootTemplates.Coin, _ => LootTemplates.Pickups[0] };
        var runner = f.Find<Player>().Transform.Position;
        // The height of 30 below the runner keeps the object clear of road and runner, so only its
        // distance behind can remove it. The runner stands still in the menus, so that distance
        // does not change.
        var o = f.World.Clone(template, new Vector3(6, runner.Y - 30, runner.Z - behind), Quaternion.Identity);
        // A car has a body that physics would move; held kinematic, it stays exactly at its limit,
        // where 20 survives and 20.01 does not.
        if (o.GetComponent<RigidBody>() is { } body) body.IsKinematic = true;
        f.Host.StepFrames(3);
        Assert.Equal(survives, o.Exists());
    }
}
