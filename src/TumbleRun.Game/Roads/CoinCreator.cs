using System.Numerics;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Game.Roads;

/// <summary>
/// Lays lines of coins that wander between the three lanes: a coin every
/// <see cref="timeToNextSpawn"/> seconds for 5 to 10 seconds, then a pause of 5 to 10 seconds,
/// all on real time so slow motion keeps the spacing. Two coins in a hundred are a boost pickup.
/// </summary>
public sealed class CoinCreator : Behaviour
{
    /// <summary>Coins and pickups lie tilted onto the road's slope.</summary>
    public static readonly Vector3 CoinEuler = new(-30, 0, 0);

    public Template? gameTemplate;
    public Template[] powerUps = Array.Empty<Template>();
    public bool spawn = true;
    public float timeToNextSpawn = 0.2f;
    private float _spawnTimer;
    private float _timer;
    public int lastDir;
    /// <summary>Coins, and pickups of each kind, built while the scene loads, so laying them
    /// during a run takes them from their pools.</summary>
    public int coinsPrefill = 64, powerUpsPrefill = 2;
    /// <summary>What a coin and a pickup leave when taken, prefilled too: a few coins' sparkles
    /// are in flight at once, a pickup's burst is rarely more than one.</summary>
    public Template? coinEffect;
    public IReadOnlyList<Template> powerUpEffects = Array.Empty<Template>();
    public int coinEffectsPrefill = 8, powerUpEffectsPrefill = 2;

    protected override void OnCreate() => PrefillPools();

    /// <summary>Fills the pools of the coins, the pickups and what they leave. The scene calls it
    /// while it loads, as the coin layer rides with the spawner, inactive until a run starts.</summary>
    public void PrefillPools()
    {
        if (gameTemplate is { Pooled: true }) World.Prefill(gameTemplate, coinsPrefill);
        foreach (var template in powerUps)
            if (template.Pooled) World.Prefill(template, powerUpsPrefill);
        if (coinEffect is { Pooled: true }) World.Prefill(coinEffect, coinEffectsPrefill);
        // By index: a list's enumerator would be a new object at every run's start.
        for (int i = 0; i < powerUpEffects.Count; i++)
            if (powerUpEffects[i].Pooled) World.Prefill(powerUpEffects[i], powerUpEffectsPrefill);
    }

    protected override void OnStart() => _timer = Random.Range(5f, 10f);

    protected override void OnFrame()
    {
        float real = RealDelta();
        if (spawn)
        {
            if (_spawnTimer <= 0)
            {
                Spawn();
                _spawnTimer = timeToNextSpawn;
            }
            else _spawnTimer -= real;
        }
        if (_timer <= 0)
        {
            spawn = !spawn;
            _timer = Random.Range(5f, 10f);
        }
        else _timer -= real;
    }

    /// <summary>The frame's real length (nothing while the game is paused).</summary>
    private float RealDelta() => Clock.TimeScale > 0 ? Clock.UnscaledDeltaTime : 0f;

    /// <summary>Lays one coin, or now and then a pickup, in the next lane of the line.</summary>
    public void Spawn()
    {
        lastDir = lastDir switch
        {
            0 => Random.Range(-1, 2),
            1 => Random.Range(0, 2),
            _ => 0,
        };
        var template = gameTemplate;
        if (Random.Range(0, 100) < 2)
        {
            if (powerUps.Length > 0) template = powerUps[Random.Range(0, powerUps.Length)];
            else LogOnce.Write(World, "no boost pickups in the scene: a coin is laid in their place");
        }
        var here = Transform.Position;
        if (template != null) Clone(template, new Vector3(2 * lastDir, here.Y, here.Z), Euler.ToQuaternion(CoinEuler));
        spawn = true;
    }
}
