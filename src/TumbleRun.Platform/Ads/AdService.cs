using System.Text.RegularExpressions;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Platform.Ads;

/// <summary>
/// The advert service of the desktop build: there is no advert network here, so it serves the
/// game's own house adverts. It lives as long as the world (scene loads keep it), with one shared
/// <see cref="RewardedVideo"/> and at most one banner per screen edge. Loads complete on a
/// thread-pool timer after <see cref="LoadSeconds"/>; every event it raises reaches its handlers
/// on the main thread, at the end of a frame (<see cref="World.Post"/>).
/// <para>Settings: "Ads:LoadSeconds" (1), "Ads:WatchSeconds" (5, the rewarded countdown),
/// "Ads:LingerSeconds" (1.2, how long a finished advert stays up before it closes itself).</para>
/// </summary>
public sealed partial class AdService
{
    private readonly World _world;
    // Room for a banner at each edge, so the first banner to come up makes nothing mid-game.
    private readonly Dictionary<AdPosition, BannerView> _banners = new(4);

    public AdService(World world)
    {
        _world = world;
        LoadSeconds = Seconds("Ads:LoadSeconds", 1f);
        WatchSeconds = Seconds("Ads:WatchSeconds", 5f);
        LingerSeconds = Seconds("Ads:LingerSeconds", 1.2f);
        RewardedVideo = new RewardedVideo(this);
        // The edges' comparer is made the first time two edges are compared; made now, the
        // game's first look after a banner came up makes nothing.
        _ = EqualityComparer<AdPosition>.Default;
    }

    /// <summary>Real seconds from a load to its completion.</summary>
    public float LoadSeconds { get; set; }

    /// <summary>Real seconds a rewarded advert must be watched to earn its reward.</summary>
    public float WatchSeconds { get; set; }

    /// <summary>Real seconds a watched advert stays up after the reward before it closes itself.</summary>
    public float LingerSeconds { get; set; }

    /// <summary>True once <see cref="Initialize"/> has completed.</summary>
    public bool Initialized { get; private set; }

    /// <summary>The one rewarded-video advert of the process.</summary>
    public RewardedVideo RewardedVideo { get; }

    /// <summary>The banners now up, one per edge at most.</summary>
    public IEnumerable<BannerView> Banners => _banners.Values;

    /// <summary>The banner at an edge, if one is up there.</summary>
    public BannerView? BannerAt(AdPosition position) => _banners.GetValueOrDefault(position);

    /// <summary>Gets the service ready; <paramref name="done"/> runs on the main thread once it is.
    /// Asking again is harmless and completes again.</summary>
    public void Initialize(Action<AdStatus>? done)
    {
        Task.Run(() => Raise(() =>
        {
            Initialized = true;
            done?.Invoke(new AdStatus(true));
        }));
    }

    /// <summary>A banner view for an ad unit, of a size, at a screen edge; it shows once loaded.</summary>
    public BannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) => new(this, adUnitId, size, position);

    /// <summary>An ad unit id of this service: "app/unit", lower-case letters, digits and dashes.</summary>
    public static bool IsUnitId(string? id) => id != null && UnitIdForm().IsMatch(id);

    [GeneratedRegex("^[a-z0-9-]{1,40}/[a-z0-9-]{1,40}$")]
    private static partial Regex UnitIdForm();

    // ---- for the service's own adverts ----

    internal Log Log => _world.Log;

    internal Timing.FrameClock Clock => _world.Clock;

    /// <summary>Runs <paramref name="action"/> on the main thread at the end of a frame.</summary>
    internal void Raise(Action action) => _world.Post(action);

    /// <summary>Completes on the thread pool after the load delay, then on the main thread.</summary>
    internal void AfterLoadDelay(Action onMainThread)
    {
        var delay = TimeSpan.FromSeconds(Math.Max(0, LoadSeconds));
        Task.Delay(delay).ContinueWith(_ => Raise(onMainThread), TaskScheduler.Default);
    }

    /// <summary>A banner finished loading: it takes its edge, and one that was there goes.</summary>
    internal void Place(BannerView banner)
    {
        if (_banners.TryGetValue(banner.Position, out var old) && old != banner) old.Removed = true;
        _banners[banner.Position] = banner;
    }

    /// <summary>The world's frame, with the host's real frame time (which goes on while the
    /// game clock is paused): the showing advert counts down.</summary>
    internal void Frame(float realFrameTime) => RewardedVideo.Tick(realFrameTime);

    private float Seconds(string key, float fallback) =>
        float.TryParse(_world.Config[key], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v)
        && float.IsFinite(v) && v >= 0 ? v : fallback;
}
