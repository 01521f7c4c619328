using System.Diagnostics;
using System.Numerics;
using TumbleRun.Platform.Hosting;
using TumbleRun.Platform.Physics;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.Tests.Core;
using Xunit.Abstractions;
using static TumbleRun.Platform.Tests.Physics.PhysicsFixture;

namespace TumbleRun.Platform.Tests.Physics;

/// <summary>What a step of a busy road costs: 40 cars tumbling over 200 static tiles, the
/// runner moving through coins. Times are printed, not asserted; allocations are asserted.</summary>
public class PhysicsCostTests(ITestOutputHelper output)
{
    private static GameHost BusyRoad(bool listeners)
    {
        var host = Host(w =>
        {
            var up = Vector3.Transform(Vector3.UnitY, Euler.ToQuaternion(-30, 0, 0));
            var along = Vector3.Transform(Vector3.UnitZ, Euler.ToQuaternion(-30, 0, 0));
            for (int i = 0; i < 200; i++)
                Road(w, "Tile" + i, along * (10f * (i / 2)) + new Vector3(i % 2 == 0 ? -6 : 6, 0, 0), new Vector3(12, 1, 10));
            for (int i = 0; i < 40; i++)
            {
                var car = w.CreateObject("Car" + i);
                car.Tag = "Car";
                car.Transform.Position = along * (20f + 20f * i) + up * 2 + new Vector3(i % 5 * 3 - 6, 0, 0);
                car.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 1, 3);
                car.AddChild("Cabin", new Vector3(0, 0.8f, 0)).AddComponent<BoxCollider>().Size = new Vector3(1.4f, 0.6f, 1.6f);
                car.AddComponent<RigidBody>().Mass = 2;
                if (listeners) car.AddComponent<ContactLog>();
            }
            var runner = Runner(w, along * 5 + up, along * 8);
            runner.Transform.Rotation = Euler.ToQuaternion(-30, 0, 0);
            if (listeners) runner.AddComponent<ContactLog>();
            for (int i = 0; i < 60; i++) Coin(w, "Coin" + i, along * (10 + 3 * i) + up + new Vector3(i % 3 * 2 - 2, 0, 0));
        });
        var rng = new Rng(7);
        foreach (var car in host.World.FindAllWithTag("Car"))
        {
            var rb = car.Require<RigidBody>();
            rb.AddImpulse(new Vector3(rng.Range(-2f, 2f), rng.Range(1f, 3f), rng.Range(-14f, -8f)) * 2);
            rb.AddTorque(15 * rng.Range(-1f, 1f) * Vector3.UnitY);
        }
        return host;
    }

    [Fact]
    public void The_simulations_tables_that_get_room_ahead_are_still_found() =>
        // An upgrade of the simulation that renamed them would bring back allocating first contacts.
        Assert.True(PhysicsWorld.MakesRoomAhead);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Busy_road_steps_cheaply_and_without_steady_allocation(bool listeners)
    {
        using var host = BusyRoad(listeners);
        host.World.Physics.WarmUp();
        // Settle: bodies join, the cars land and the contacts and arbiters of the road are made;
        // the simulation's tables grow in that time, not after.
        host.StepFrames(300, 0.02f);
        Assert.Equal(200 + 40 + 1 + 60, host.World.Physics.BodyCount);

        const int steps = 200;
        var times = new double[steps];
        long bytes = Allocations.Least(() =>
        {
            for (int i = 0; i < steps; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                host.Step(0.02f);
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
        });
        double bytesPerStep = bytes / (double)steps;
        Array.Sort(times);
        int entries = host.World.Roots.Sum(r => r.GetComponentsInChildren<ContactLog>().Sum(l => l.Collisions.Count + l.Entries.Count));
        output.WriteLine($"listeners={listeners}: median {times[steps / 2]:F3} ms, p90 {times[steps * 9 / 10]:F3} ms per step, " +
                         $"{bytesPerStep:F1} bytes per step, {entries} contact calls");
        Assert.Equal(0, host.World.ErrorCount);
        // Without listeners nothing is handed out; what is left is the simulation's own
        // bookkeeping of new pairs, a few bytes a step.
        if (!listeners) Assert.True(bytesPerStep < 64, $"{bytesPerStep} bytes per step");
    }
}
