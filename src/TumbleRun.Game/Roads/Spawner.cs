using System.Numerics;
using TumbleRun.Game.Core;
using TumbleRun.Platform.Physics;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Game.Roads;

/// <summary>
/// Rides ahead of the runner and throws a car back down the road every <see cref="nextSpawn"/>
/// seconds of game time, spinning it as it goes. Only counts while its object is active: a run
/// activates it, a fail deactivates it, and the countdown keeps its value in between.
/// </summary>
public sealed class Spawner : Behaviour
{
    public Player? player;
    public Vector3 v;
    public bool spawning = true;
    public Template[] toSpawn = Array.Empty<Template>();
    public float nextSpawn = 2;
    public float spawnTime = 2;
    /// <summary>Cars of each kind built while the scene loads, so throwing one during a run
    /// takes it from its pool rather than building it.</summary>
    public int prefill = 6;

    protected override void OnCreate() => PrefillPools();

    /// <summary>Fills the cars' pools. The scene calls it while it loads, as the spawner waits
    /// inactive until a run starts: the tap of play then builds nothing.</summary>
    public void PrefillPools()
    {
        foreach (var template in toSpawn)
            if (template.Pooled) World.Prefill(template, prefill);
    }

    protected override void OnFrame()
    {
        if (player != null) Transform.Position = player.Transform.Position + v;
        if (!spawning) return;
        if (spawnTime >= 0) spawnTime -= Clock.DeltaTime;
        else
        {
            Spawn();
            spawnTime = nextSpawn;
        }
    }

    /// <summary>Makes one car: a random kind, pushed up and back along the road and set tumbling.</summary>
    public void Spawn()
    {
        var template = toSpawn[Random.Range(0, toSpawn.Length)];
        var car = Clone(template, Transform.Position, Quaternion.Identity);
        var body = car.GetComponent<RigidBody>();
        float fx = Random.Range(-2f, 2f);
        float fy = Random.Range(1f, 3f);
        float fz = Random.Range(-14f, -8f);
        body?.AddImpulse(new Vector3(fx, fy, fz));
        // Torques act for one physics step.
        float t1 = Random.Range(-5f, 5f);
        body?.AddTorque(15 * t1 * Transform.Up);
        float t2 = Random.Range(-5f, 5f);
        body?.AddTorque(15 * t2 * Transform.Right);
    }
}
