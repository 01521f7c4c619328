namespace TumbleRun.Game.Progression;

/// <summary>The kinds of event a mission counts.</summary>
public enum missionToDo
{
    earnCoins = 0,
    pickUpBoosts = 1,
    explodeVehicles = 2,
    runMeters = 3,
    clickDailySpins = 4,
    CollectBoosts = 5,
    LevelUp = 6,
    BuyNewSkin = 7,
    CollectCoinsWithMagnet = 8,
    DoubleClickPowerUp = 9,
}
