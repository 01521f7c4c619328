using TumbleRun.Game.Core;
using TumbleRun.Game.Progression;
using TumbleRun.Platform.Ads;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Game.Economy;

/// <summary>
/// The rewarded adverts: four flows (a wheel spin, 18 power, a continue of the failed run, 6 gems)
/// on the one shared rewarded video. A press with no advert loaded starts a load and shows
/// nothing; a press with one loaded shows it and then makes its own reward the one attached, so
/// the reward paid is always the showing flow's. The video outlives the scene: this controller
/// detaches everything of its own when its scene goes.
/// </summary>
public sealed class AdMobVideo : Behaviour
{
    public const int PowerReward = 18;
    public const int GemsReward = 6;

    /// <summary>Slot 0, the wheel flow.</summary>
    public RewardedVideo? rewardedAd;
    /// <summary>Slot 1, the power flow.</summary>
    public RewardedVideo? rewardedAdSecond;
    /// <summary>Slot 2, the free-life flow.</summary>
    public RewardedVideo? rewardedAdThird;
    /// <summary>Slot 3, the gems flow.</summary>
    public RewardedVideo? rewardedAdFourth;
    public WheelOfFortune? wof;
    public FailedHandler? fh;
    public GameHandler? gh;
    public string adUnitId = "";
    public string bannerAdId = "";

    private RewardedVideo? _video;
    private EventHandler<AdReward>? _reward;
    private EventHandler<EventArgs>? _loaded, _opening, _closed;

    protected override void OnStart()
    {
        adUnitId = AdUnits.Rewarded(World.Config);
        bannerAdId = AdUnits.Banner(World.Config);
        World.Ads.Initialize(_ => { });
        rewardedAd = RequestRewardBasedVideo(FreeWheel);
        rewardedAdSecond = RequestRewardBasedVideo(FreePowers);
        rewardedAdThird = RequestRewardBasedVideo(FreeLife);
        rewardedAdFourth = RequestRewardBasedVideo(FreeGems);
    }

    /// <summary>Makes <paramref name="reward"/> the one reward handler on the shared video and
    /// attaches the three log handlers once; returns the video for the caller's slot.</summary>
    public RewardedVideo RequestRewardBasedVideo(EventHandler<AdReward> reward)
    {
        var video = _video = World.Ads.RewardedVideo;
        if (_reward != null) video.OnAdRewarded -= _reward;
        _reward = reward;
        video.OnAdRewarded += reward;
        if (_loaded == null)
        {
            video.OnAdLoaded += _loaded = HandleRewardedAdLoaded;
            video.OnAdOpening += _opening = HandleRewardedAdOpening;
            video.OnAdClosed += _closed = HandleRewardedAdClosed;
        }
        return video;
    }

    public void WatchAdFreeWheel() => Watch(ref rewardedAd, FreeWheel);
    public void WatchAdFreePower() => Watch(ref rewardedAdSecond, FreePowers);
    public void WatchAdFreeLife() => Watch(ref rewardedAdThird, FreeLife);
    public void WatchAdFreeGems() => Watch(ref rewardedAdFourth, FreeGems);

    private void Watch(ref RewardedVideo? slot, EventHandler<AdReward> reward)
    {
        var video = World.Ads.RewardedVideo;
        if (!video.IsLoaded())
        {
            slot = RequestRewardBasedVideo(reward);
            video.Load(AdRequest.Untargeted(), adUnitId);
            return;
        }
        video.Show();
        slot = RequestRewardBasedVideo(reward);
    }

    /// <summary>Shows slot <paramref name="which"/>'s advert at once, loaded or not, leaving the
    /// attached reward as it is; other values do nothing.</summary>
    public void UserChoseToWatchAd(int which)
    {
        var slot = which switch { 0 => rewardedAd, 1 => rewardedAdSecond, 2 => rewardedAdThird, 3 => rewardedAdFourth, _ => null };
        slot?.Show();
    }

    /// <summary>Puts up a banner for <see cref="bannerAdId"/> at the bottom.</summary>
    public void RequestBanner() =>
        World.Ads.CreateBanner(bannerAdId, AdSize.Banner, AdPosition.Bottom).LoadAd(AdRequest.Untargeted());

    public void FreeWheel(object? sender, AdReward reward)
    {
        if (!wof.IsLive()) wof = FindWithTag("Wof")?.GetComponent<WheelOfFortune>();
        wof?.WatchAdAndSpin();
    }

    public void FreePowers(object? sender, AdReward reward)
    {
        if (!gh.IsLive()) gh = FindWithTag("Player")?.GetComponent<GameHandler>();
        gh?.GetPower(PowerReward);
    }

    public void FreeLife(object? sender, AdReward reward)
    {
        if (!fh.IsLive()) fh = FindWithTag("FailedHandler")?.GetComponent<FailedHandler>();
        fh?.restart();
    }

    public void FreeGems(object? sender, AdReward reward)
    {
        if (!gh.IsLive()) gh = FindWithTag("Player")?.GetComponent<GameHandler>();
        gh?.GetGems(GemsReward);
    }

    public void HandleRewardedAdLoaded(object? sender, EventArgs args) => Log("HandleRewardedAdLoaded event received");
    public void HandleRewardedAdOpening(object? sender, EventArgs args) => Log("HandleRewardedAdOpening event received");
    public void HandleRewardedAdClosed(object? sender, EventArgs args) => Log("HandleRewardedAdClosed event received");

    /// <summary>The scene is going: nothing of this controller stays on the shared video.</summary>
    protected override void Removed()
    {
        base.Removed();
        if (_video == null) return;
        if (_reward != null) _video.OnAdRewarded -= _reward;
        if (_loaded != null) _video.OnAdLoaded -= _loaded;
        if (_opening != null) _video.OnAdOpening -= _opening;
        if (_closed != null) _video.OnAdClosed -= _closed;
        _reward = null;
        _loaded = _opening = _closed = null;
    }
}

internal static class LiveComponent
{
    /// <summary>Set and on an object still in the scene.</summary>
    public static bool IsLive(this Component? c) => c != null && c.Object != null && !c.Object.IsRemoved;
}
