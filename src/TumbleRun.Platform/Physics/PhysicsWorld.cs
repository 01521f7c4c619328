using TumbleRun.Platform.Scene;

namespace TumbleRun.Platform.Physics;

/// <summary>The rigid bodies, colliders and 2D areas of a world, stepped in fixed steps.</summary>
public sealed class PhysicsWorld
{
    private readonly World _world;

    internal PhysicsWorld(World world) => _world = world;

    public System.Numerics.Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    internal void Add(Component c) { }
    internal void Remove(Component c) { }

    /// <summary>One physics step of <paramref name="dt"/> game seconds, then the contact calls.</summary>
    internal void Step(float dt) { }

    /// <summary>Called after removed objects left the scene.</summary>
    internal void AfterRemovals() { }
}
