using System.Numerics;
using TumbleRun.Platform.Physics;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.Tests.Core;
using static TumbleRun.Platform.Tests.Physics.PhysicsFixture;

namespace TumbleRun.Platform.Tests.Physics;

public class PhysicsWorldTests
{
    [Fact]
    public void Bodies_fall_by_game_time_whatever_the_time_scale()
    {
        // One game second of free fall in every case: 50 fixed steps of 0.02 s.
        static (float Y, float Speed) Fall(float timeScale, float realSeconds)
        {
            SceneObject? ball = null;
            using var host = Host(w => ball = Box(w, "Ball", new Vector3(0, 100, 0)));
            var rb = ball!.Require<RigidBody>();
            rb.LinearDamping = 0;
            host.World.Clock.TimeScale = timeScale;
            host.StepSeconds(realSeconds);
            return (ball.Transform.Position.Y, rb.Velocity.Y);
        }

        var normal = Fall(1f, 1f);
        Assert.Equal(normal, Fall(0.5f, 2f));
        Assert.Equal(normal, Fall(2f, 0.5f));
        // Gravity takes hold from the second step on.
        Assert.InRange(normal.Speed, -9.81f, -9.81f * 0.97f);
        Assert.InRange(100 - normal.Y, 4.7f, 5.0f);
        Assert.NotEqual(normal, Fall(1f, 0.5f));
    }

    [Fact]
    public void Thrown_box_lands_on_a_tilted_road_tile_and_reports_the_contact_once()
    {
        SceneObject? road = null, car = null;
        using var host = Host(w =>
        {
            road = Road(w, "Tile", Vector3.Zero);
            road.Require<BoxCollider>().Friction = 1;
            road.AddComponent<ContactLog>();
            car = Box(w, "Car", Vector3.Zero);
            car.Require<BoxCollider>().Friction = 1;
            // Lying flat on the slope, a little above it.
            car.Transform.Rotation = road.Transform.Rotation;
            car.Transform.Position = road.Transform.Position + road.Transform.Up * 1.5f;
            car.AddComponent<ContactLog>();
        });
        // Thrown down onto the road: it lands and, with friction 1 on a 30° slope, stays put.
        car!.Require<RigidBody>().AddImpulse(-road!.Transform.Up * 2);
        host.StepSeconds(3);

        var carLog = car.Require<ContactLog>();
        var hit = Assert.Single(carLog.Collisions);
        Assert.Same(road, hit.Other);
        Assert.Same(road.Require<BoxCollider>(), hit.OtherCollider);
        Assert.Same(car.Require<BoxCollider>(), hit.ThisCollider);
        Assert.NotEmpty(hit.Contacts);

        // The normal points from the road towards the car: the road's up; the point lies on
        // the road's top face.
        var up = road.Transform.Up;
        foreach (var contact in hit.Contacts)
        {
            Assert.True(Vector3.Dot(contact.Normal, up) > 0.99f, $"normal {contact.Normal}, road up {up}");
            Assert.InRange(Vector3.Dot(contact.Point - road.Transform.Position, up), 0.45f, 0.55f);
        }

        // The road hears of it too, with the normal towards itself.
        var roadHit = Assert.Single(road.Require<ContactLog>().Collisions);
        Assert.Same(car, roadHit.Other);
        Assert.True(Vector3.Dot(roadHit.GetContact(0).Normal, up) < -0.99f);

        // It rests on the surface: half a box above the top face.
        float height = Vector3.Dot(car.Transform.Position - road.Transform.Position, up);
        Assert.InRange(height, 0.95f, 1.05f);
    }

    [Fact]
    public void Tumbling_box_reports_each_landing_with_the_road_normal()
    {
        // Thrown downhill with a spin, a car hops down the slope: every landing is an entry.
        SceneObject? road = null, car = null;
        using var host = Host(w =>
        {
            road = Road(w, "Tile", Vector3.Zero, new Vector3(12, 1, 40));
            car = Box(w, "Car", new Vector3(0, 6, 4));
            car.AddComponent<ContactLog>();
        });
        var rb = car!.Require<RigidBody>();
        rb.AddImpulse(new Vector3(0, 2, -10));
        rb.AddTorque(new Vector3(15, 0, 0));
        host.StepSeconds(2);

        var hits = car.Require<ContactLog>().Collisions;
        Assert.NotEmpty(hits);
        Assert.All(hits, h =>
        {
            Assert.Same(road, h.Other);
            Assert.True(Vector3.Dot(h.GetContact(0).Normal, road!.Transform.Up) > 0.95f, $"normal {h.GetContact(0).Normal}");
        });
        // Frames of the entries are distinct: a pair is reported when it begins touching.
        Assert.Equal(hits.Count, car.Require<ContactLog>().CollisionFrames.Distinct().Count());
    }

    [Fact]
    public void Kinematic_runner_moved_by_frame_code_pushes_a_car_and_both_hear_of_it()
    {
        SceneObject? runner = null, car = null;
        using var host = Host(w =>
        {
            Floor(w);
            runner = Runner(w, new Vector3(-3, 0.5f, 0), new Vector3(3, 0, 0));
            runner.AddComponent<ContactLog>();
            car = Box(w, "Car", new Vector3(0, 0.5f, 0));
            car.AddComponent<ContactLog>();
        });
        host.StepSeconds(2);

        // The car may run ahead and be caught again: each touch is an entry.
        var carHit = car!.Require<ContactLog>().Collisions.First(c => c.Other == runner);
        Assert.Equal("Player", carHit.Other.Tag);
        Assert.True(Vector3.Dot(carHit.GetContact(0).Normal, Vector3.UnitX) > 0.9f, $"normal {carHit.GetContact(0).Normal}");
        var runnerHit = runner!.Require<ContactLog>().Collisions.First();
        Assert.Same(car, runnerHit.Other);
        Assert.True(Vector3.Dot(runnerHit.GetContact(0).Normal, Vector3.UnitX) < -0.9f);

        // The runner went where its code put it; the car was shoved along ahead of it.
        Assert.InRange(runner.Transform.Position.X, 2.9f, 3.1f);
        Assert.True(car.Transform.Position.X > 3.5f, $"car at {car.Transform.Position}");
    }

    [Fact]
    public void Lone_collider_that_code_moves_still_shoves_rigid_bodies()
    {
        SceneObject? car = null;
        using var host = Host(w =>
        {
            Floor(w);
            var plough = w.CreateObject("Plough");
            plough.Transform.LocalPosition = new Vector3(-3, 0.5f, 0);
            plough.AddComponent<BoxCollider>();
            plough.AddComponent<Mover>().Velocity = new Vector3(3, 0, 0);
            car = Box(w, "Car", new Vector3(0, 0.5f, 0));
        });
        host.StepSeconds(2);
        Assert.True(car!.Transform.Position.X > 3.5f, $"car at {car.Transform.Position}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(180f)]
    public void Trigger_reports_entry_once_to_both_parties_and_never_pushes(float coinSpin)
    {
        // A spinning coin is a collider that code moves every frame; it must behave the same.
        SceneObject? runner = null, coin = null;
        using var host = Host(w =>
        {
            // The coin sinks into the road; the road is no body and never enters it.
            Floor(w, top: 0.2f).AddComponent<ContactLog>();
            runner = Runner(w, new Vector3(-3, 0.5f, 0), new Vector3(3, 0, 0));
            runner.AddComponent<ContactLog>();
            coin = Coin(w, "Coin", new Vector3(0, 0.5f, 0));
            coin.AddComponent<ContactLog>();
            coin.AddComponent<ContactLog>();
            coin.AddComponent<Mover>().Spin = coinSpin;
        });
        // Run into the coin and stand inside it for a while.
        host.StepSeconds(1);
        runner!.Require<Mover>().Velocity = Vector3.Zero;
        host.StepSeconds(1);

        var entered = Assert.Single(runner.Require<ContactLog>().Entries);
        Assert.Same(coin!.Require<SphereCollider>(), entered);
        foreach (var log in coin.Components.OfType<ContactLog>())
            Assert.Same(runner.Require<BoxCollider>(), Assert.Single(log.Entries));
        Assert.Empty(runner.Require<ContactLog>().Collisions);
        Assert.Empty(coin.Require<ContactLog>().Collisions);
        Assert.Empty(host.World.FindPath("Floor")!.Require<ContactLog>().Entries);
    }

    [Fact]
    public void Rigid_body_falls_straight_through_a_trigger()
    {
        SceneObject? car = null, gate = null;
        using var host = Host(w =>
        {
            gate = w.CreateObject("Gate");
            var box = gate.AddComponent<BoxCollider>();
            box.Size = new Vector3(4, 1, 4);
            box.IsTrigger = true;
            gate.AddComponent<ContactLog>();
            car = Box(w, "Car", new Vector3(0, 3, 0));
            car.AddComponent<ContactLog>();
        });
        host.StepSeconds(1.5f);

        Assert.True(car!.Transform.Position.Y < -3, $"car at {car.Transform.Position}");
        Assert.Single(car.Require<ContactLog>().Entries);
        Assert.Single(gate!.Require<ContactLog>().Entries);
        Assert.Empty(car.Require<ContactLog>().Collisions);
    }

    [Fact]
    public void Coin_that_destroys_itself_on_entry_still_reaches_every_listener_and_leaves_the_simulation()
    {
        SceneObject? runner = null, coin = null;
        using var host = Host(w =>
        {
            runner = Runner(w, new Vector3(-3, 0.5f, 0), new Vector3(6, 0, 0));
            runner.AddComponent<ContactLog>();
            coin = Coin(w, "Coin", new Vector3(0, 0.5f, 0));
            coin.AddComponent<ContactLog>().OnEnter = (log, _) => log.World.Destroy(log.Object);
            coin.AddComponent<ContactLog>();
            Coin(w, "Far coin", new Vector3(0, 0.5f, 30));
        });
        host.Step(0.02f);
        Assert.Equal(3, host.World.Physics.BodyCount);

        Assert.True(host.StepUntil(() => coin!.IsRemoved, maxFrames: 120));
        Assert.Single(runner!.Require<ContactLog>().Entries);
        foreach (var log in coin!.Components.OfType<ContactLog>()) Assert.Single(log.Entries);
        Assert.Equal(2, host.World.Physics.BodyCount);
        host.StepSeconds(1);
        Assert.Equal(0, host.World.ErrorCount);
    }

    [Fact]
    public void Car_that_destroys_itself_in_its_contact_call_is_safe_and_gets_no_further_calls()
    {
        // The car lands flat across the seam of two tiles: both contacts begin in one step.
        SceneObject? car = null, left = null, right = null, other = null;
        using var host = Host(w =>
        {
            left = w.CreateObject("Left");
            left.Transform.LocalPosition = new Vector3(-1, -0.5f, 0);
            left.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 4);
            left.AddComponent<ContactLog>();
            right = w.CreateObject("Right");
            right.Transform.LocalPosition = new Vector3(1, -0.5f, 0);
            right.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 4);
            right.AddComponent<ContactLog>();
            car = Box(w, "Car", new Vector3(0, 1, 0));
            car.Require<BoxCollider>().Size = new Vector3(2, 1, 2);
            car.AddComponent<ContactLog>().OnHit = (log, _) => log.World.Destroy(log.Object);
            other = Box(w, "Other car", new Vector3(0, 1, 10));
            Floor(w, top: -1);
        });
        host.Step(0.02f);
        Assert.Equal(5, host.World.Physics.BodyCount);

        Assert.True(host.StepUntil(() => car!.IsRemoved, maxFrames: 120));
        Assert.Single(car!.Require<ContactLog>().Collisions);
        int heard = left!.Require<ContactLog>().Collisions.Count + right!.Require<ContactLog>().Collisions.Count;
        Assert.Equal(1, heard);
        Assert.Equal(4, host.World.Physics.BodyCount);

        // The rest of the world goes on.
        host.StepSeconds(1);
        Assert.InRange(other!.Transform.Position.Y, -0.6f, -0.4f);
        Assert.Equal(0, host.World.ErrorCount);
    }

    [Fact]
    public void A_body_destroyed_in_the_first_fixed_step_of_a_frame_pushes_nothing_in_the_later_ones()
    {
        // Two fixed steps a frame. The ram is heavy and fast and already overlaps the box when a
        // fixed update destroys it at the start of the frame: it stays in the scene until the
        // frame ends, but must take no further part, so the box is not shoved.
        SceneObject? ram = null, box = null;
        using var host = Host(w =>
        {
            ram = Box(w, "Ram", new Vector3(-0.2f, 0, 0), mass: 50, gravity: false);
            ram.Require<RigidBody>().Velocity = new Vector3(15, 0, 0);
            ram.AddComponent<FixedStepDestroyer>().Armed = true;
            box = Box(w, "Box", new Vector3(0.5f, 0, 0), gravity: false);
        });
        host.Step(0.04f);

        Assert.True(ram!.IsRemoved);
        Assert.Equal(Vector3.Zero, box!.Require<RigidBody>().Velocity);
        Assert.Equal(new Vector3(0.5f, 0, 0), box.Transform.Position);
    }

    [Fact]
    public void A_floor_destroyed_in_the_first_fixed_step_of_a_frame_no_longer_holds_up_what_rests_on_it()
    {
        SceneObject? floor = null, box = null;
        using var host = Host(w =>
        {
            floor = Floor(w);
            box = Box(w, "Box", new Vector3(0, 0.5f, 0));
        });
        host.StepSeconds(1, 0.04f);
        Assert.InRange(box!.Require<RigidBody>().Velocity.Y, -0.05f, 0.05f); // resting
        floor!.AddComponent<FixedStepDestroyer>().Armed = true;
        host.Step(0.04f);

        Assert.True(floor.IsRemoved);
        // Both steps of the frame in free fall: 9.81 × 0.04.
        Assert.InRange(box.Require<RigidBody>().Velocity.Y, -0.45f, -0.35f);
    }

    [Fact]
    public void Colliders_on_child_objects_make_one_compound_body_and_calls_reach_both_objects()
    {
        SceneObject? car = null, mount = null, cabin = null, floor = null;
        using var host = Host(w =>
        {
            floor = Floor(w);
            floor.AddComponent<ContactLog>();
            car = w.CreateObject("Car");
            car.Transform.LocalPosition = new Vector3(0, 2, 0);
            car.AddComponent<RigidBody>();
            car.AddComponent<ContactLog>();
            // Only the cabin has a collider, hanging below the car's origin on a mount.
            mount = car.AddChild("Mount", new Vector3(0, -0.25f, 0));
            cabin = mount.AddChild("Cabin", new Vector3(0, -0.25f, 0));
            cabin.AddComponent<BoxCollider>();
            cabin.AddComponent<ContactLog>();
        });
        host.StepSeconds(2);

        Assert.Equal(2, host.World.Physics.BodyCount);
        Assert.Same(car!.Require<RigidBody>(), cabin!.Require<BoxCollider>().AttachedBody);
        var onCar = Assert.Single(car.Require<ContactLog>().Collisions);
        var onCabin = Assert.Single(cabin.Require<ContactLog>().Collisions);
        Assert.Same(floor, onCar.Other);
        Assert.Null(onCar.OtherBody);
        Assert.Same(cabin.Require<BoxCollider>(), onCar.ThisCollider);
        Assert.Same(onCar.ThisCollider, onCabin.ThisCollider);
        var onFloor = Assert.Single(floor!.Require<ContactLog>().Collisions);
        Assert.Same(cabin, onFloor.Other);
        Assert.Same(car.Require<RigidBody>(), onFloor.OtherBody);
        // The cabin rests on the floor, the car's origin half a box above it. (The cabin's own
        // pose is read only at the end: reading it would refresh what the physics must keep
        // up to date by itself.)
        Assert.InRange(car.Transform.Position.Y, 0.95f, 1.05f);

        // Code moves the mount: the cabin's place in the body changes, and the car settles
        // lower so that the cabin still rests on the floor.
        mount!.Transform.LocalPosition = new Vector3(0, 0.25f, 0);
        host.StepSeconds(1);
        Assert.InRange(car.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(cabin.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Theory]
    [InlineData(1f, false)]
    [InlineData(2.5f, true)]
    public void Scaled_runner_collider_grows_with_its_object(float scale, bool reachesCoin)
    {
        // The coin sits 1.5 to the side of the runner's path: out of reach of a unit box,
        // inside a box of 2.5.
        SceneObject? runner = null;
        using var host = Host(w =>
        {
            runner = Runner(w, new Vector3(0, 0.5f, -4), new Vector3(0, 0, 4));
            runner.AddComponent<ContactLog>();
            Coin(w, "Coin", new Vector3(1.5f, 0.5f, 0), radius: 0.4f);
        });
        host.Step();
        runner!.Transform.LocalScale = new Vector3(scale);
        host.Step();
        Assert.True(runner.Require<BoxCollider>().TryGetWorldBounds(out var min, out var max));
        Assert.InRange(max.X - min.X, scale * 0.99f, scale * 1.05f);

        host.StepSeconds(2);
        Assert.Equal(reachesCoin ? 1 : 0, runner.Require<ContactLog>().Entries.Count);

        // And back to its own size when the giant mode ends.
        runner.Transform.LocalScale = Vector3.One;
        host.Step();
        runner.Require<BoxCollider>().TryGetWorldBounds(out min, out max);
        Assert.InRange(max.X - min.X, 0.99f, 1.05f);
    }

    [Fact]
    public void A_collider_changes_to_its_spare_scale_and_back_with_nothing_made()
    {
        // The runner's giant mode: a capsule off its object's centre, under a scaled parent, and
        // a twin built at the giant size from the start to compare with.
        SceneObject? runner = null, twin = null;
        using var host = Host(w =>
        {
            var road = w.CreateObject("Road");
            road.Transform.LocalScale = new Vector3(1, 1.2f, 1);
            SceneObject Make(string name, float x, Vector3? spare)
            {
                var o = road.AddChild(name, new Vector3(x, 0.5f, 0));
                o.Transform.LocalEulerAngles = new Vector3(-30, 0, 0);
                o.Add(new CapsuleCollider { Radius = 0.35f, Height = 1.8f, Center = new Vector3(0, 0.9f, 0), SpareScale = spare });
                o.Add(new RigidBody { IsKinematic = true, UseGravity = false });
                return o;
            }
            runner = Make("Runner", 0, new Vector3(2.5f));
            twin = Make("Twin", 20, null);
            twin.Transform.LocalScale = new Vector3(2.5f);
        });
        host.World.Physics.WarmUp();
        host.StepFrames(5);
        // The simulation's own first rebuild of a body makes its room once.
        twin!.Transform.LocalScale = Vector3.One;
        host.Step();
        twin.Transform.LocalScale = new Vector3(2.5f);
        host.Step();
        var capsule = runner!.Require<CapsuleCollider>();
        capsule.TryGetWorldBounds(out var small, out _);

        Assert.Equal(0, Allocations.Least(() =>
        {
            runner.Transform.LocalScale = new Vector3(2.5f);
            host.Step();
            runner.Transform.LocalScale = Vector3.One;
            host.Step();
            runner.Transform.LocalScale = new Vector3(2.5f);
            host.Step();
        }, tries: 1));

        Assert.True(capsule.TryGetWorldBounds(out var min, out var max));
        Assert.True(twin.Require<CapsuleCollider>().TryGetWorldBounds(out var twinMin, out var twinMax));
        Assert.Equal(twinMin + new Vector3(-20, 0, 0), min);
        Assert.Equal(twinMax + new Vector3(-20, 0, 0), max);
        runner.Transform.LocalScale = Vector3.One;
        host.Step();
        capsule.TryGetWorldBounds(out var back, out _);
        Assert.Equal(small, back);
    }

    [Fact]
    public void Impulse_is_at_once_and_torque_acts_for_one_step()
    {
        SceneObject? box = null;
        using var host = Host(w => box = Box(w, "Box", Vector3.Zero, mass: 2f, gravity: false));
        var rb = box!.Require<RigidBody>();
        rb.LinearDamping = 0;
        rb.AngularDamping = 0;
        // Before the body ever stepped and after it did.
        rb.AddImpulse(new Vector3(0, 0, -4));
        Assert.Equal(new Vector3(0, 0, -2), rb.Velocity);
        host.Step(0.02f);
        rb.AddImpulse(new Vector3(2, 0, 0));
        Assert.True(Near(rb.Velocity, new Vector3(1, 0, -2), 1e-4f), $"velocity {rb.Velocity}");

        // A unit cube of 2 kg has I = 2/6 about each axis: 3 N·m over 0.02 s gives 0.18 rad/s.
        rb.AddTorque(new Vector3(0, 3, 0));
        host.Step(0.02f);
        Assert.True(Near(rb.AngularVelocity, new Vector3(0, 0.18f, 0), 1e-3f), $"spin {rb.AngularVelocity}");
        host.StepFrames(10, 0.02f);
        Assert.True(Near(rb.AngularVelocity, new Vector3(0, 0.18f, 0), 1e-3f), $"spin {rb.AngularVelocity}");
    }

    [Fact]
    public void Inactive_objects_take_no_part_until_active_again()
    {
        SceneObject? floor = null, box = null;
        using var host = Host(w =>
        {
            floor = Floor(w);
            box = Box(w, "Box", new Vector3(0, 0.5f, 0));
        });
        host.StepSeconds(0.5f);
        Assert.Equal(2, host.World.Physics.BodyCount);
        Assert.InRange(box!.Transform.Position.Y, 0.45f, 0.55f);

        floor!.SetActive(false);
        host.StepSeconds(0.5f);
        Assert.Equal(1, host.World.Physics.BodyCount);
        Assert.True(box.Transform.Position.Y < -0.5f, $"box at {box.Transform.Position}");

        // A parked box keeps its place while inactive, and the floor comes back.
        box.SetActive(false);
        var parked = box.Transform.Position;
        floor.SetActive(true);
        host.StepSeconds(0.5f);
        Assert.Equal(parked, box.Transform.Position);
        Assert.Equal(1, host.World.Physics.BodyCount);
    }

    [Fact]
    public void Seeded_runs_repeat_exactly()
    {
        static string Run()
        {
            var log = new System.Text.StringBuilder();
            using var host = Host(w =>
            {
                for (int i = 0; i < 12; i++) Road(w, "Tile" + i, new Vector3(0, i * 5f, i * 8.66f), new Vector3(12, 1, 10));
                w.CreateObject("Spawner").AddComponent<CarSpawner>().Trace = log;
            }, seed: 42);
            host.StepSeconds(8);
            foreach (var car in host.World.FindAllWithTag("Car"))
            {
                var p = car.Transform.Position;
                var q = car.Transform.Rotation;
                log.Append($"{car.Name} {p.X:R} {p.Y:R} {p.Z:R} {q.X:R} {q.Y:R} {q.Z:R} {q.W:R}\n");
            }
            return log.ToString();
        }

        string first = Run();
        Assert.Contains("hit Tile", first);
        Assert.Equal(first, Run());
    }

    /// <summary>Throws a car every half second, as the game does every two.</summary>
    private sealed class CarSpawner : Behaviour
    {
        public System.Text.StringBuilder Trace = null!;
        private float _next;
        private int _count;

        protected override void OnFrame()
        {
            if (Clock.Time < _next || _count >= 8) return;
            _next += 0.5f;
            var car = World.CreateObject("Car" + _count++);
            car.Tag = "Car";
            car.Transform.LocalPosition = new Vector3(Random.Range(-3f, 3f), 60, 100);
            car.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 1, 3);
            car.AddChild("Cabin", new Vector3(0, 0.8f, 0)).AddComponent<BoxCollider>().Size = new Vector3(1.4f, 0.6f, 1.6f);
            var rb = car.AddComponent<RigidBody>();
            rb.Mass = 2;
            car.AddComponent<ContactLog>().OnHit = (log, c) =>
                Trace.Append($"{log.World.Clock.FrameCount} {log.Object.Name} hit {c.Other.Name} {c.GetContact(0).Point.X:R}\n");
            rb.AddImpulse(new Vector3(Random.Range(-2f, 2f), Random.Range(1f, 3f), Random.Range(-14f, -8f)));
            float t = Random.Range(-1f, 1f);
            rb.AddTorque(15 * t * Vector3.UnitY);
            rb.AddTorque(15 * t * Vector3.UnitX);
        }
    }

    [Fact]
    public void Warm_up_leaves_the_world_as_it_was_and_takes_every_call_path()
    {
        using var host = Host(w => Floor(w));
        var calls = host.World.Physics.WarmUp();
        // Each kind of call compiles its own path (the first touch of two bodies compiles the
        // contact solver: some 15 ms); a warm-up scene that never reaches one leaves it to the game.
        Assert.True(calls.Collisions > 0, "no collision in the warm-up");
        Assert.True(calls.TriggerEntries > 0, "no trigger entry in the warm-up");
        Assert.True(calls.AreaStays > 0, "no area stay in the warm-up");
        host.Step(0.02f);
        Assert.Equal(1, host.World.Physics.BodyCount);
        Assert.Equal(1, host.World.CountObjects());
        Assert.Equal(0, host.World.ErrorCount);
    }
}
