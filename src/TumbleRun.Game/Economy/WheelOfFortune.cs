using TumbleRun.Platform.Scene;

namespace TumbleRun.Game.Economy;

/// <summary>The wheel of fortune and its spins.</summary>
public sealed class WheelOfFortune : Behaviour
{
    public int spins;
}
