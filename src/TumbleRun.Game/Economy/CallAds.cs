/*
 * Looks up the AdMobVideo once at the start and hands each button press to its matching flow; when
 * none was found, a press does nothing.
 */
using TumbleRun.Platform.Scene;

namespace TumbleRun.Game.Economy;

/// <summary>The advert buttons' forwarder to the <see cref="AdMobVideo"/> tagged "Ad".</summary>
public sealed class CallAds : Behaviour
{
    public AdMobVideo? admob;

    protected override void OnStart() => admob = FindWithTag("Ad")?.GetComponent<AdMobVideo>();

    public void WatchAdGems() => admob?.WatchAdFreeGems();
    public void WatchAdLife() => admob?.WatchAdFreeLife();
    public void WatchAdPower() => admob?.WatchAdFreePower();
    public void WatchAdWheel() => admob?.WatchAdFreeWheel();
}
