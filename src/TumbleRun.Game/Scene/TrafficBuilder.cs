using System.Numerics;
using TumbleRun.Game.Roads;
using TumbleRun.Game.Scene.Templates;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Game.Scene;

/// <summary>
/// The road's danger and loot: the car spawner riding ahead of the runner, and the coin creator
/// riding with it (a child of the spawner, so that coins are laid only while a run is under way:
/// in the menus and on the fail screen the runner stands still and a line would pile up on one
/// spot).
/// </summary>
public static class TrafficBuilder
{
    public static void Build(World world, SceneRefs refs)
    {
        var gh = refs.Game;
        var spawnerObj = gh.spawner!;
        // Tilted with the road, so the spawn torques spin a car about the road's normal and flip
        // it end over end along the slope.
        spawnerObj.Transform.EulerAngles = Tuning.SpawnerEuler;
        spawnerObj.Transform.Position = refs.Player.Transform.Position + Tuning.SpawnerOffset;
        refs.Spawner = spawnerObj.Add(new Spawner
        {
            player = refs.Runner,
            v = Tuning.SpawnerOffset,
            toSpawn = CarTemplates.All,
            nextSpawn = Tuning.CarInterval,
            spawnTime = Tuning.CarInterval,
        });

        var coinObj = world.CreateObject("CoinCreator", spawnerObj);
        var offset = Tuning.CoinCreatorOffset - Tuning.SpawnerOffset;
        coinObj.Transform.LocalPosition = Vector3.Transform(offset, Quaternion.Inverse(Euler.ToQuaternion(Tuning.SpawnerEuler)));
        refs.Coins = coinObj.Add(new CoinCreator
        {
            gameTemplate = LootTemplates.Coin,
            powerUps = LootTemplates.Pickups,
            coinEffect = LootTemplates.CoinSparkle,
            powerUpEffects = LootTemplates.PickupBursts,
        });
        // Both wait inactive until a run starts: their pools fill with the scene, so the tap of
        // play builds no car, coin or effect.
        refs.Spawner.PrefillPools();
        refs.Coins.PrefillPools();
    }
}
