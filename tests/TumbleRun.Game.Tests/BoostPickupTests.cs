/*
 * Checks what a boost pickup does once the runner takes it, in a whole game scene stepped frame by
 * frame without real waiting. A test builds a fixture, steps once so that the scene is up, and
 * reads the mission amounts and counters it needs. It then has a pickup taken, most often through
 * Take, and compares the new state with those earlier readings. The readings must come before the
 * pickup, because missions are checked by how far they moved and not by absolute values. Mission
 * amounts are read with the helper from CoinTests.
 */
using System.Numerics;
using TumbleRun.Game.Core;
using TumbleRun.Game.Progression;
using TumbleRun.Game.Roads;
using TumbleRun.Game.Scene.Templates;
using TumbleRun.Platform.Physics;
using TumbleRun.Platform.Scene;
using static TumbleRun.Game.Tests.CoinTests;

namespace TumbleRun.Game.Tests;

public class BoostPickupTests
{
    /// <summary>Lays a pickup on the standing runner and steps until it is taken.</summary>
    private static void Take(GameFixture f, Boost.boost kind)
    {
        // Cloning onto the runner's own position makes the two overlap at once, so the pickup goes
        // through the game's normal contact path and no test has to steer. Ten steps are the limit
        // for it to vanish.
        var runner = f.Find<Player>().Transform.Position;
        var pickup = f.World.Clone(LootTemplates.Pickups[(int)kind], runner, Euler.ToQuaternion(CoinCreator.CoinEuler));
        // The templates are indexed by the enum's number, so a reordered array would hand out the
        // wrong boost. This stops such a mix-up here, before it shows as a puzzling failure
        // further on.
        Assert.Equal(kind, pickup.GetComponent<Boost>()!.b);
        Assert.True(f.Host.StepUntil(() => !pickup.Exists(), 10), $"{kind} not taken");
    }

    /// <summary>
    /// Built from the enum itself, so a newly added boost is tested without a change here. It then
    /// needs its own arm in Timer if it runs on a timer, because the default arm reports (0, 0).
    /// </summary>
    public static TheoryData<Boost.boost> Kinds => new(Enum.GetValues<Boost.boost>());

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_pickup_grants_its_boost_and_counts(Boost.boost kind)
    {
        using var f = new GameFixture();
        f.Host.Step();
        var gh = f.Find<GameHandler>();
        // The amounts are kept as an array before the pickup, and NotEmpty guards the later
        // comparison: with no such mission, two empty sequences would be equal and prove nothing.
        var picked = Amounts(gh, missionToDo.pickUpBoosts);
        Assert.NotEmpty(picked);
        Take(f, kind);

        (float timer, float max) Timer(Boost.boost k) => k switch
        {
            Boost.boost.slowMo => (gh.slowTimer, gh.slowTimerMax),
            Boost.boost.gigaMocarz => (gh.ciotkaBoostTimer, gh.ciotkaBoostTimerMax),
            Boost.boost.goldRain => (gh.doubleCoinsTimer, gh.doubleCoinsTimerMax),
            Boost.boost.magnet => (gh.magnetBoostTimer, gh.magnetBoostTimerMax),
            _ => (0, 0),
        };
        // Goes through the four timed boosts whichever kind was taken. For freeSpin and clearMap
        // no entry matches, so the four timers must still be zero; for magnet, its own must run
        // and the other three stay at zero.
        foreach (var k in new[] { Boost.boost.slowMo, Boost.boost.gigaMocarz, Boost.boost.goldRain, Boost.boost.magnet })
        {
            var (timer, max) = Timer(k);
            if (k == kind)
            {
                Assert.Equal(15f, max);
                // The lower bound leaves room for a few frames of countdown between the pickup and
                // this reading: 0.1 s is six frames at 60 a second.
                Assert.InRange(timer, 14.9f, 15f);
            }
            else Assert.Equal((0f, 0f), (timer, max));
        }
        // The fallback of 2 stands in when nothing has been saved, so a free spin gives 2 + 1 = 3
        // and the other kinds leave 2.
        Assert.Equal(kind == Boost.boost.freeSpin ? 3 : 2, f.World.Settings.GetInt("Spins", 2));
        // Giant mode stays out of the run's boost counter, yet it does move the pickUpBoosts
        // missions checked next. The two counts are separate and must not be merged.
        Assert.Equal(kind == Boost.boost.gigaMocarz ? 0 : 1, gh.boosts);
        Assert.Equal(picked.Select(a => a + 1), Amounts(gh, missionToDo.pickUpBoosts));
        Assert.Contains(f.World.Roots, o => o.Name.EndsWith("PickupBurst"));
        Assert.Contains(f.Lines.Lines, l => l == "Player");
        // Its own pickup sound, and no other kind's.
        var heard = f.World.Audio.Played.Select(p => p.Name).ToList();
        // The inner Single demands exactly one sound with the pickup prefix, so a second pickup
        // sound fails the test even when the right one was played too.
        Assert.Equal(Scene.SoundTable.Pickup(kind).Name, Assert.Single(heard, n => n.StartsWith("pickup-", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Clearing_the_road_blows_up_every_car_on_it_and_counts_each(int cars)
    {
        using var f = new GameFixture();
        f.Host.Step();
        var gh = f.Find<GameHandler>();
        var runner = f.Find<Player>().Transform.Position;
        // The cars hang 20 up and 30 ahead at x offsets -3, 0 and 3, and are kinematic so that
        // they neither fall nor hit the runner first. ToList matters: a lazy sequence would clone
        // new cars whenever it was enumerated.
        var onRoad = Enumerable.Range(0, cars).Select(i =>
        {
            var car = f.World.Clone(CarTemplates.All[i], runner + new Vector3(i * 3 - 3, 20, 30), Quaternion.Identity);
            car.GetComponent<RigidBody>()!.IsKinematic = true;
            return car;
        }).ToList();
        var exploded = Amounts(gh, missionToDo.explodeVehicles);
        var picked = Amounts(gh, missionToDo.pickUpBoosts);
        int booms = f.World.Roots.Count(o => o.Name == "Explosion");

        Take(f, Boost.boost.clearMap);
        Assert.All(onRoad, c => Assert.False(c.Exists()));
        // Counted against the explosions present beforehand, so the case with no cars demands that
        // none is added, while three cars demand exactly three.
        Assert.Equal(booms + cars, f.World.Roots.Count(o => o.Name == "Explosion"));
        Assert.Equal(exploded.Select(a => a + cars), Amounts(gh, missionToDo.explodeVehicles));
        Assert.Equal(picked.Select(a => a + 1), Amounts(gh, missionToDo.pickUpBoosts));
        Assert.Equal(1, gh.boosts);
    }

    [Fact]
    public void Clearing_a_crowded_road_allocates_nothing()
    {
        // As many cars as the explosions' pool holds, so none is built.
        using var f = new GameFixture();
        f.Host.Step();
        var runner = f.Find<Player>().Transform.Position;
        var cars = Enumerable.Range(0, 4).Select(i =>
        {
            var car = f.World.Clone(CarTemplates.All[i % CarTemplates.All.Length], runner + new Vector3(i * 3 - 4, 20, 30), Quaternion.Identity);
            car.GetComponent<RigidBody>()!.IsKinematic = true;
            return car;
        }).ToList();
        // Laid 60 ahead, out of the runner's reach, so that it is still there when the test calls
        // pick directly and measures that call alone.
        var pickup = f.World.Clone(LootTemplates.Pickups[(int)Boost.boost.clearMap], runner + new Vector3(0, 0, 60), Quaternion.Identity);
        f.Host.Step();
        var boost = pickup.GetComponent<Boost>()!;

        // One try, because the first call clears the road and a repeat would measure an empty one.
        Assert.Equal(0, Allocations.Least(boost.pick, tries: 1));
        f.Host.Step();
        Assert.All(cars, c => Assert.False(c.Exists()));
    }

    [Fact]
    public void Two_slow_motion_pickups_five_seconds_apart_leave_twenty_five_seconds_on_a_full_ring()
    {
        using var f = new GameFixture();
        f.Host.Step();
        var gh = f.Find<GameHandler>();
        Take(f, Boost.boost.slowMo);
        f.Host.StepSeconds(5);
        Take(f, Boost.boost.slowMo);
        // Time is added to what is left, not reset: 15 - 5 + 15 = 25. The maximum is raised to the
        // same total, which is why the ring is full again and not at 25/15.
        Assert.InRange(gh.slowTimer, 24.9f, 25f);
        Assert.InRange(gh.slowTimerMax, 24.9f, 25.01f);
        f.Host.Step();
        var ring = gh.slowMoBoostUI!;
        Assert.Equal("25s", ring.timer!.Text);
        Assert.InRange(ring.rs!.Value, 99.5f, 100f);
        Assert.Equal(0.5f, f.World.Clock.TimeScale);
    }

    [Fact]
    public void The_single_run_boost_mission_counts_every_pickup_but_giant_mode()
    {
        using var f = new GameFixture();
        f.Host.Step();
        var gh = f.Find<GameHandler>();
        // One card is set to a known goal of 3 with no progress. The others kept for comparison
        // have goals above 3, out of reach of the three counted pickups below.
        var card = gh.missions!.listOfMissions.First(m => m.missionToDo == missionToDo.CollectBoosts);
        card.amountToDo = 3;
        card.amount = 0;
        var others = gh.missions.listOfMissions.Where(m => m.missionToDo == missionToDo.CollectBoosts && m != card && m.amountToDo > 3)
            .Select(m => m.amount).ToList();

        // Four pickups, of which the two giant ones do not count, leaving 2. The card stays at 0
        // until the run's counter reaches its goal; the slow motion pickup makes it 3 and the card
        // jumps from 0 to 3.
        foreach (var k in new[] { Boost.boost.gigaMocarz, Boost.boost.gigaMocarz, Boost.boost.magnet, Boost.boost.goldRain })
            Take(f, k);
        Assert.Equal(2, gh.boosts);
        Assert.Equal(0, card.amount);
        Take(f, Boost.boost.slowMo);
        Assert.Equal(3, gh.boosts);
        Assert.Equal(3, card.amount);
        Assert.Equal(others, gh.missions.listOfMissions.Where(m => m.missionToDo == missionToDo.CollectBoosts && m != card && m.amountToDo > 3)
            .Select(m => m.amount));
    }

    [Fact]
    public void A_car_falling_through_loot_leaves_it_lying_and_the_pickup_notes_what_touched_it()
    {
        using var f = new GameFixture();
        f.Host.Step();
        var gh = f.Find<GameHandler>();
        var runner = f.Find<Player>().Transform.Position;
        var roadTilt = Euler.ToQuaternion(CoinCreator.CoinEuler);
        // Thirty ahead on a sloping road also means 30 × SlopeTan higher, so the height is worked
        // out to keep the loot level with the road there.
        var spot = new Vector3(0, 30 * Scene.Tuning.SlopeTan, 30) + runner;
        var pickup = f.World.Clone(LootTemplates.Pickups[(int)Boost.boost.slowMo], spot, roadTilt);
        var coin = f.World.Clone(LootTemplates.Coin, spot + new Vector3(0, 0.1f, 1.2f), roadTilt);
        var car = f.World.Clone(CarTemplates.All[1], spot + new Vector3(0, 3, 0), roadTilt);
        float money = gh.money;
        f.Host.StepSeconds(1.5f);
        Assert.True(pickup.Exists());
        Assert.True(coin.Exists());
        Assert.Equal(money, gh.money);
        Assert.Equal(0f, gh.slowTimer);
        // Shows that the car really touched the pickup. Without it, the checks above would also
        // pass if the car had missed the loot altogether.
        Assert.Contains(f.Lines.Lines, l => l == "Car");
    }
}
