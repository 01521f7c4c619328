using TumbleRun.Platform.Ads;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Game.Economy;

/// <summary>Puts up the banner at the bottom of the screen. A banner that loads at an edge
/// replaces the one there, so a new scene's banner never stacks on the last one's.</summary>
public sealed class AdMobBanner : Behaviour
{
    protected override void OnStart()
    {
        World.Ads.Initialize(_ => { });
        RequestBanner();
    }

    public void RequestBanner() =>
        World.Ads.CreateBanner(AdUnits.Banner(World.Config), AdSize.Banner, AdPosition.Bottom).LoadAd(AdRequest.Untargeted());
}
