namespace TumbleRun.Platform.Ads;

/// <summary>A banner: once loaded it is up at its edge until another banner loads there.</summary>
public sealed class BannerView
{
    private readonly AdService _service;
    private bool _loading;

    internal BannerView(AdService service, string adUnitId, AdSize size, AdPosition position)
    {
        _service = service;
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
    }

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }

    /// <summary>True once it has loaded (and so is up, unless replaced).</summary>
    public bool Loaded { get; private set; }

    /// <summary>Set when a newer banner took its edge.</summary>
    public bool Removed { get; internal set; }

    /// <summary>Loads the banner; it goes up when the load completes. An ad unit id not of the
    /// service's form fails the load (a warning in the log, nothing shown).</summary>
    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (_loading || Loaded) return;
        if (!AdService.IsUnitId(AdUnitId))
        {
            _service.Log.Warn($"Advert: the banner's ad unit id \"{AdUnitId}\" is not of the form app/unit; nothing shown");
            return;
        }
        _loading = true;
        _service.AfterLoadDelay(() =>
        {
            _loading = false;
            Loaded = true;
            _service.Place(this);
        });
    }
}
