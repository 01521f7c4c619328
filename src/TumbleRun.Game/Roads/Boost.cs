using TumbleRun.Platform.Scene;

namespace TumbleRun.Game.Roads;

/// <summary>A boost pickup lying on the road.</summary>
public sealed class Boost : Behaviour
{
    /// <summary>The kinds of boost.</summary>
    public enum boost
    {
        slowMo = 0,
        clearMap = 1,
        freeSpin = 2,
        gigaMocarz = 3,
        goldRain = 4,
        magnet = 5,
    }

    public boost b;
}
