using TumbleRun.Game.Progression;

namespace TumbleRun.Game.Scene;

/// <summary>
/// The missions of the game, in the order the missions screen lists them. Entry i is paired with
/// entry i of the quests file, so new missions go at the end.
/// </summary>
public static class MissionCatalogue
{
    public const int Money = 0, Gems = 1, Power = 2;

    /// <summary>A fresh copy of the catalogue (the handler writes the saved progress into it).</summary>
    public static List<Quest> Create() => new()
    {
        new("Pocket Change", "Collect 100 coins on the road.", missionToDo.earnCoins, 100, Money, 50),
        new("Power Grab", "Pick up 10 boosts along the way.", missionToDo.pickUpBoosts, 10, Gems, 5),
        new("Scrap Heap", "Blow up 15 cars with the road clearer.", missionToDo.explodeVehicles, 15, Power, 10),
        new("Long Haul", "Run 1000 meters in total.", missionToDo.runMeters, 1000, Gems, 10),
        new("Lucky Break", "Earn 3 wheel spins by watching a video.", missionToDo.clickDailySpins, 3, Money, 200),
        new("Boost Frenzy", "Grab 5 boosts in a single run.", missionToDo.CollectBoosts, 5, Gems, 8),
        new("Moving Up", "Reach 3 new levels.", missionToDo.LevelUp, 3, Power, 6),
        new("Fresh Look", "Buy a new runner.", missionToDo.BuyNewSkin, 1, Gems, 15),
        new("Coin Vacuum", "Pull in 50 coins with the magnet.", missionToDo.CollectCoinsWithMagnet, 50, Money, 150),
        new("Go Big", "Double-tap to turn giant 5 times.", missionToDo.DoubleClickPowerUp, 5, Power, 9),
    };
}
