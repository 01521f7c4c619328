using System.Numerics;
using TumbleRun.Platform.Hosting;
using TumbleRun.Platform.Physics;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Platform.Tests.Physics;

/// <summary>Small scenes for the physics tests, run headless through a host.</summary>
internal static class PhysicsFixture
{
    public static GameHost Host(Action<World> scene, ulong seed = 1) =>
        new GameHost(new WorldOptions { Scenes = new[] { scene }, RethrowErrors = true, Random = new Rng(seed) }).Start();

    /// <summary>A road tile as the game lays them: a static box tilted by Euler (−30, 0, 0).</summary>
    public static SceneObject Road(World w, string name, Vector3 position, Vector3? size = null)
    {
        var o = w.CreateObject(name);
        o.Tag = "Road";
        o.Transform.LocalPosition = position;
        o.Transform.LocalEulerAngles = new Vector3(-30, 0, 0);
        o.AddComponent<BoxCollider>().Size = size ?? new Vector3(12, 1, 12);
        return o;
    }

    public static SceneObject Floor(World w, string name = "Floor", float top = 0f)
    {
        var o = w.CreateObject(name);
        o.Transform.LocalPosition = new Vector3(0, top - 0.5f, 0);
        o.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        return o;
    }

    public static SceneObject Box(World w, string name, Vector3 position, float mass = 1f, bool gravity = true)
    {
        var o = w.CreateObject(name);
        o.Transform.LocalPosition = position;
        o.AddComponent<BoxCollider>();
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        rb.UseGravity = gravity;
        return o;
    }

    /// <summary>The runner: a kinematic box tagged "Player", moved by frame code.</summary>
    public static SceneObject Runner(World w, Vector3 position, Vector3 velocity)
    {
        var o = w.CreateObject("Runner");
        o.Tag = "Player";
        o.Transform.LocalPosition = position;
        o.AddComponent<BoxCollider>();
        o.AddComponent<RigidBody>().IsKinematic = true;
        o.AddComponent<Mover>().Velocity = velocity;
        return o;
    }

    public static SceneObject Coin(World w, string name, Vector3 position, float radius = 0.5f)
    {
        var o = w.CreateObject(name);
        o.Transform.LocalPosition = position;
        var c = o.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.IsTrigger = true;
        return o;
    }

    public static bool Near(Vector3 a, Vector3 b, float tolerance) => Vector3.Distance(a, b) <= tolerance;
}

/// <summary>Records every contact call its object receives; optional reactions for the tests.</summary>
internal sealed class ContactLog : Behaviour
{
    public readonly List<Collision> Collisions = new();
    public readonly List<Collider> Entries = new();
    public readonly List<Area2D> Stays = new();
    public readonly List<long> CollisionFrames = new();
    public Action<ContactLog, Collision>? OnHit;
    public Action<ContactLog, Collider>? OnEnter;

    protected override void OnCollision(Collision collision)
    {
        Collisions.Add(collision);
        CollisionFrames.Add(Clock.FrameCount);
        OnHit?.Invoke(this, collision);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        Entries.Add(other);
        OnEnter?.Invoke(this, other);
    }

    protected override void OnAreaStay(Area2D other) => Stays.Add(other);
}

/// <summary>Moves and turns its object in frame updates, as the runner's code does.</summary>
/// <summary>Once armed, destroys its object in the next fixed update.</summary>
internal sealed class FixedStepDestroyer : Behaviour
{
    public bool Armed;

    protected override void OnFixedStep()
    {
        if (Armed && !Object.IsDestroyed) World.Destroy(Object);
    }
}

internal sealed class Mover : Behaviour
{
    public Vector3 Velocity;
    /// <summary>Degrees per second about the world y axis.</summary>
    public float Spin;

    protected override void OnFrame()
    {
        float dt = Clock.DeltaTime;
        if (Velocity != Vector3.Zero) Transform.Translate(Velocity * dt, Space.World);
        if (Spin != 0) Transform.Rotate(Vector3.UnitY, Spin * dt, Space.World);
    }
}

/// <summary>Turns its object about z in fixed updates, as the wheel of fortune does.</summary>
internal sealed class FixedSpinner : Behaviour
{
    public float DegreesPerStep;

    protected override void OnFixedStep() => Transform.Rotate(Vector3.UnitZ, DegreesPerStep, Space.Self);
}
