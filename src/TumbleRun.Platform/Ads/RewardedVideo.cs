namespace TumbleRun.Platform.Ads;

/// <summary>
/// The one rewarded-video advert of the service. <see cref="Load"/> fetches an advert (done after
/// the load delay); <see cref="Show"/> puts the loaded one up: the game clock pauses, the countdown
/// of <see cref="AdService.WatchSeconds"/> real seconds runs, and when it has run out the rewarded
/// event comes (always on a later frame than the show). Closing before that pays nothing. Once
/// shown, the advert is used up: <see cref="IsLoaded"/> answers false until a new load completes.
/// A finished advert closes itself after <see cref="AdService.LingerSeconds"/>.
/// <para>Events: loaded, opening, rewarded, closed — each raised on the main thread.</para>
/// </summary>
public sealed class RewardedVideo
{
    private readonly AdService _service;
    private readonly List<EventHandler<EventArgs>> _loaded = new(), _opening = new(), _closed = new();
    private readonly List<EventHandler<AdReward>> _rewarded = new();
    private bool _isLoaded;
    private int _loadsRunning;
    private float _linger;

    internal RewardedVideo(AdService service) => _service = service;

    public event EventHandler<EventArgs> OnAdLoaded { add => _loaded.Add(value); remove => _loaded.Remove(value); }
    public event EventHandler<EventArgs> OnAdOpening { add => _opening.Add(value); remove => _opening.Remove(value); }
    public event EventHandler<AdReward> OnAdRewarded { add => _rewarded.Add(value); remove => _rewarded.Remove(value); }
    public event EventHandler<EventArgs> OnAdClosed { add => _closed.Add(value); remove => _closed.Remove(value); }

    /// <summary>Handlers now attached to each event, for checks and tests.</summary>
    public IReadOnlyList<Delegate> LoadedHandlers => _loaded;
    public IReadOnlyList<Delegate> OpeningHandlers => _opening;
    public IReadOnlyList<Delegate> RewardedHandlers => _rewarded;
    public IReadOnlyList<Delegate> ClosedHandlers => _closed;

    /// <summary>An advert has loaded and not been shown yet.</summary>
    public bool IsLoaded() => _isLoaded;

    /// <summary>A load is on its way.</summary>
    public bool Loading => _loadsRunning > 0;

    /// <summary>The advert is up on screen.</summary>
    public bool Showing { get; private set; }

    /// <summary>Real seconds of the countdown left while showing (0 once the reward is earned).</summary>
    public float SecondsLeft { get; private set; }

    /// <summary>The countdown's whole length for the advert now showing.</summary>
    public float Length { get; private set; }

    /// <summary>The advert now showing has been watched long enough to pay.</summary>
    public bool Earned { get; private set; }

    /// <summary>Adverts shown so far, so a screen can show a different one each time.</summary>
    public int Shown { get; private set; }

    /// <summary>Loads an advert for an ad unit. Nothing happens if one is loaded or loading
    /// already; an ad unit id not of the service's form fails the load (a warning in the log,
    /// no event).</summary>
    public void Load(AdRequest request, string adUnitId)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (_isLoaded || _loadsRunning > 0) return;
        if (!AdService.IsUnitId(adUnitId))
        {
            _service.Log.Warn($"Advert: the ad unit id \"{adUnitId}\" is not of the form app/unit; nothing loaded");
            return;
        }
        _loadsRunning++;
        _service.AfterLoadDelay(() =>
        {
            _loadsRunning--;
            _isLoaded = true;
            Fire(_loaded, EventArgs.Empty);
        });
    }

    /// <summary>Shows the loaded advert; without one, or with one already up, nothing happens.</summary>
    public void Show()
    {
        if (!_isLoaded || Showing) return;
        _isLoaded = false;
        Showing = true;
        Earned = false;
        Length = Math.Max(0, _service.WatchSeconds);
        SecondsLeft = Length;
        _linger = _service.LingerSeconds;
        Shown++;
        _service.Clock.Pause(this);
        _service.Raise(() => Fire(_opening, EventArgs.Empty));
    }

    /// <summary>The advert's close button: takes the advert down (paying nothing if the
    /// countdown has not run out) and lets the game clock run again.</summary>
    public void Close()
    {
        if (!Showing) return;
        Showing = false;
        SecondsLeft = 0;
        _service.Clock.Resume(this);
        _service.Raise(() => Fire(_closed, EventArgs.Empty));
    }

    internal void Tick(float realFrameTime)
    {
        if (!Showing) return;
        if (float.IsNaN(realFrameTime) || realFrameTime < 0) realFrameTime = 0;
        realFrameTime = Math.Min(realFrameTime, _service.Clock.MaxFrameTime);
        if (!Earned)
        {
            SecondsLeft = Math.Max(0, SecondsLeft - realFrameTime);
            if (SecondsLeft > 0) return;
            Earned = true;
            _service.Raise(() => Fire(_rewarded, new AdReward("house", 1)));
            return;
        }
        _linger -= realFrameTime;
        if (_linger <= 0) Close();
    }

    // A copy, so a handler may attach or detach handlers while the event is raised.
    private void Fire<T>(List<EventHandler<T>> handlers, T args)
    {
        if (handlers.Count == 0) return;
        foreach (var h in handlers.ToArray()) h(this, args);
    }
}
