using TumbleRun.Game.Roads;
using TumbleRun.Platform.Audio;

namespace TumbleRun.Game.Scene;

/// <summary>
/// What the game sounds like at each event: the clip, how loud it sits in the mix and how much
/// its pitch wanders. Behaviours play these cues; the clips themselves are made by
/// <see cref="SoundBank"/>.
/// </summary>
public static class SoundTable
{
    public static readonly SoundCue Coin = new("coin", 0.55f, 1f, 0.6f);
    public static readonly SoundCue GiantMode = new("giant", 0.9f);
    public static readonly SoundCue CarLanding = new("car-landing", 0.45f, 1f, 1.5f);
    public static readonly SoundCue CarExplosion = new("explosion", 0.95f, 1f, 1f);
    public static readonly SoundCue Crash = new("crash", 1f);
    public static readonly SoundCue FailTick = new("fail-tick", 0.6f);
    public static readonly SoundCue LevelUp = new("level-up", 0.85f);
    public static readonly SoundCue MissionClaim = new("claim", 0.8f);
    public static readonly SoundCue WheelTick = new("wheel-tick", 0.45f, 1f, 0.5f);
    public static readonly SoundCue WheelWin = new("wheel-win", 0.85f);
    public static readonly SoundCue Button = new("button", 0.5f, 1f, 0.3f);
    public static readonly SoundCue Purchase = new("purchase", 0.8f);

    /// <summary>The pickup sound of each boost kind, by its number.</summary>
    public static readonly SoundCue[] Pickups =
    {
        new("pickup-slowmo", 0.8f),
        new("pickup-clearmap", 0.8f),
        new("pickup-freespin", 0.8f),
        new("pickup-giant", 0.8f),
        new("pickup-goldrain", 0.8f),
        new("pickup-magnet", 0.8f),
    };

    public static SoundCue Pickup(Boost.boost kind) =>
        (uint)kind < (uint)Pickups.Length ? Pickups[(int)kind] : Pickups[0];

    /// <summary>The light loop of the menus.</summary>
    public const string MenuMusic = "music-menu";

    /// <summary>The faster loop of a run.</summary>
    public const string RunMusic = "music-run";

    /// <summary>Every cue above, for checks that each names a clip.</summary>
    public static IEnumerable<SoundCue> AllCues =>
        new[] { Coin, GiantMode, CarLanding, CarExplosion, Crash, FailTick, LevelUp, MissionClaim, WheelTick, WheelWin, Button, Purchase }
            .Concat(Pickups);
}
