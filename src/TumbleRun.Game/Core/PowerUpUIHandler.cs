using TumbleRun.Game.Roads;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.UI;

namespace TumbleRun.Game.Core;

/// <summary>One boost's HUD ring: the seconds left and a ring that empties. The game controller
/// writes its widgets.</summary>
public sealed class PowerUpUIHandler : Behaviour
{
    public Boost.boost b;
    public Label? timer;
    public RadialRing? rs;

    /// <summary>The whole seconds the label shows now.</summary>
    internal int ShownSeconds { get; set; } = int.MinValue;

    /// <summary>A ring taken again from its pool shows its template's label until the game
    /// controller writes the seconds, as a new one does.</summary>
    protected override void OnCreate() => ShownSeconds = int.MinValue;
}
