using TumbleRun.Platform.Scene;

namespace TumbleRun.Game.Economy;

/// <summary>
/// Stands in for the wheel's rewarded advert until the adverts are in the game: the advert-spin
/// button calls <see cref="ShowWheelAdvert"/>, which grants the advert's reward at once, as a
/// watched advert will.
/// </summary>
public sealed class WheelAdvertStandIn : Behaviour
{
    public WheelOfFortune? wof;

    public void ShowWheelAdvert() => wof?.WatchAdAndSpin();
}
