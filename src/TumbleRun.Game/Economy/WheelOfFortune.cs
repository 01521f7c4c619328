using TumbleRun.Platform.Scene;

namespace TumbleRun.Game.Economy;

/// <summary>The wheel of fortune and its spins.</summary>
public sealed class WheelOfFortune : Behaviour
{
    public int spins;

    protected override void OnStart() => spins = Settings.GetInt("Spins", 2);

    /// <summary>Writes the spins left to the settings store.</summary>
    public void SaveSpins() => Settings.SetInt("Spins", spins);
}
