using System.Numerics;
using TumbleRun.Game.Core;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Game.Autoplay;

/// <summary>What the autoplay sees when it picks a lane, gathered once per decision and shared
/// by every rule (one instance, refilled each time, so deciding allocates nothing).</summary>
public sealed class RoadView
{
    public World World { get; internal set; } = null!;
    public Player Runner { get; internal set; } = null!;

    /// <summary>The runner's position when the decision is made.</summary>
    public Vector3 Position { get; internal set; }

    /// <summary>How fast the runner gains on things along z (units per real second).</summary>
    public float RunnerSpeedZ { get; internal set; }

    /// <summary>Giant mode is on: a car only blows up against the runner.</summary>
    public bool Giant { get; internal set; }

    /// <summary>The lane the runner is being steered towards so far.</summary>
    public float Lane { get; internal set; }

    /// <summary>The cars on the road.</summary>
    public List<SceneObject> Cars { get; } = new(Room);

    /// <summary>The coins lying ahead.</summary>
    public List<SceneObject> Coins { get; } = new(Room);

    /// <summary>The boost pickups lying ahead.</summary>
    public List<SceneObject> Pickups { get; } = new(Room);

    /// <summary>Room each list starts with: more than a road holds, so looking never grows one.</summary>
    private const int Room = 256;
}
