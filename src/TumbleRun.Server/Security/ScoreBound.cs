namespace TumbleRun.Server.Security;

/// <summary>
/// The highest score a runner could have reached in a given time. The runner's speed grows by
/// one unit per second for every 100 metres run, from a start speed v0, so after t seconds the
/// distance is (100·v0 + d0)·(e^(t/100) − 1). The bound takes twice the game's start speed and
/// doubles the result, and never goes below 1,000 (a short run straight after a session opens).
/// </summary>
public static class ScoreBound
{
    /// <summary>Any score up to this is always possible.</summary>
    public const long AlwaysPossible = 1000;

    /// <summary>Twice the runner's start speed of 10 units a second.</summary>
    public const double StartSpeed = 20;

    /// <summary>The runner's distance when it starts (its z plus 3.84 at z = 0).</summary>
    public const double StartDistance = 3.84;

    /// <summary>Scores are kept as 32-bit numbers by the game.</summary>
    public const long Highest = int.MaxValue;

    public static long MaxScore(TimeSpan elapsed)
    {
        double t = Math.Max(0, elapsed.TotalSeconds);
        double run = (100 * StartSpeed + StartDistance) * (Math.Exp(t / 100) - 1);
        double bound = AlwaysPossible + 2 * run;
        return bound >= Highest ? Highest : Math.Max(AlwaysPossible, (long)bound);
    }
}
