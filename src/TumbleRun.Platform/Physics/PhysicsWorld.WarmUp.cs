using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Platform.Physics;

// The warm-up of every physics path, for a game to run while it loads.
public sealed partial class PhysicsWorld
{
    // ---- warm-up ----

    /// <summary>
    /// Runs a small throwaway scene through every physics path (bodies, compound shapes,
    /// kinematic pushes, triggers, contacts, 2D areas) so that the first steps of the game do
    /// not pay for compiling them. Call it while loading. Says how many calls of each kind its
    /// scene made: none of them may be missing, or the game compiles that path mid-frame.
    /// </summary>
    public WarmUpCalls WarmUp()
    {
        var calls = new WarmUpCalls();
        var scratch = new Scene.World(new WorldOptions { Random = new Rng(1) });
        scratch.BeginBuild();
        var road = scratch.CreateObject("Road");
        // Any tilt will do: the warm-up needs a sloped box, not the game's road.
        road.Transform.LocalEulerAngles = new Vector3(-30, 0, 0);
        road.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 40);
        // Low enough to land on the road well before it is destroyed: the contact solver is
        // compiled when the first two bodies touch (some 15 ms, once).
        var car = scratch.CreateObject("Car");
        car.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        car.AddComponent<RigidBody>();
        car.AddChild("Cabin", new Vector3(0, 0.5f, 0)).AddComponent<BoxCollider>();
        car.AddComponent<BoxCollider>();
        car.AddComponent<WarmUpProbe>().Calls = calls;
        var runner = scratch.CreateObject("Runner");
        runner.Transform.LocalPosition = new Vector3(3, 1, 0);
        runner.AddComponent<CapsuleCollider>();
        runner.AddComponent<RigidBody>().IsKinematic = true;
        runner.AddComponent<WarmUpProbe>().Calls = calls;
        var coin = scratch.CreateObject("Coin");
        coin.Transform.LocalPosition = new Vector3(3, 1, 1);
        coin.AddComponent<SphereCollider>().IsTrigger = true;
        var a = scratch.CreateObject("A");
        a.AddComponent<Area2D>().Points = new[] { new Vector2(0, 0), new Vector2(10, 0), new Vector2(0, 10) };
        a.AddComponent<WarmUpProbe>().Calls = calls;
        var b = scratch.CreateObject("B");
        b.AddComponent<Area2D>().Points = new[] { new Vector2(1, 1), new Vector2(11, 1), new Vector2(1, 11) };
        scratch.EndBuild();
        car.Require<RigidBody>().AddImpulse(new Vector3(1, 2, -3));
        car.Require<RigidBody>().AddTorque(new Vector3(0, 10, 0));
        for (int i = 0; i < 60; i++)
        {
            runner.Transform.Translate(new Vector3(0, 0, 0.05f));
            if (i == 20) runner.Transform.LocalScale = new Vector3(2.5f);
            if (i == 40) scratch.Destroy(car);
            scratch.Step(1f / 60f);
        }
        scratch.Physics.Dispose();
        return calls;
    }

    /// <summary>The calls the warm-up's scene made, by kind.</summary>
    public sealed class WarmUpCalls
    {
        public int Collisions { get; internal set; }
        public int TriggerEntries { get; internal set; }
        public int AreaStays { get; internal set; }
    }

    private sealed class WarmUpProbe : Behaviour
    {
        public WarmUpCalls Calls = null!;

        protected internal override void OnCollision(Collision collision) => Calls.Collisions++;
        protected internal override void OnTriggerEnter(Collider other) => Calls.TriggerEntries++;
        protected internal override void OnAreaStay(Area2D other) => Calls.AreaStays++;
    }
}
