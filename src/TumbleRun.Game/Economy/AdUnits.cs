using Microsoft.Extensions.Configuration;

namespace TumbleRun.Game.Economy;

/// <summary>The game's two ad unit ids, read from the settings ("Ads:RewardedUnitId",
/// "Ads:BannerUnitId"), with the house units as the fallback.</summary>
public static class AdUnits
{
    public const string RewardedKey = "Ads:RewardedUnitId";
    public const string BannerKey = "Ads:BannerUnitId";
    public const string HouseRewarded = "tumblerun/rewarded";
    public const string HouseBanner = "tumblerun/banner";

    public static string Rewarded(IConfiguration config) => config[RewardedKey] is { Length: > 0 } id ? id : HouseRewarded;

    public static string Banner(IConfiguration config) => config[BannerKey] is { Length: > 0 } id ? id : HouseBanner;
}
