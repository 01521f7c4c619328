using TumbleRun.Game.Progression;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Game.Economy;

/// <summary>
/// The fail screen's advert continue while the game shows no rewarded adverts yet: pressing it
/// grants the continue at once, as a watched advert would when it pays out.
/// </summary>
public sealed class RewardedContinueStandIn : Behaviour
{
    private FailedHandler? _fh;

    protected override void OnStart() => _fh = FindWithTag("FailedHandler")?.GetComponent<FailedHandler>();

    /// <summary>Bound to the advert continue button.</summary>
    public void ShowContinueAdvert()
    {
        _fh ??= FindWithTag("FailedHandler")?.GetComponent<FailedHandler>();
        _fh?.restart();
    }
}
