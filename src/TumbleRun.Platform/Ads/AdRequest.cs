namespace TumbleRun.Platform.Ads;

/// <summary>What an advert is asked for with. The game asks with no targeting at all.</summary>
public sealed class AdRequest
{
    public static AdRequest Untargeted() => new();
}

/// <summary>What a watched rewarded advert says it earned. The game pays its own fixed rewards
/// and does not read it.</summary>
public sealed class AdReward(string type, double amount) : EventArgs
{
    public string Type { get; } = type;
    public double Amount { get; } = amount;
}

/// <summary>The state the advert service reports once it is ready.</summary>
public sealed class AdStatus(bool ready) : EventArgs
{
    public bool Ready { get; } = ready;
}

/// <summary>Banner sizes: the standard strip, 320 × 50 device units.</summary>
public enum AdSize { Banner }

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition { Bottom, Top }
