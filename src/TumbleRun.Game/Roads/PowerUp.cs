using TumbleRun.Platform.Physics;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Game.Roads;

/// <summary>Makes whatever it sits on vanish with a little effect when the runner touches it.</summary>
public sealed class PowerUp : Behaviour
{
    public Template? pickupEffect;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag == "Player") Pickup();
    }

    public void Pickup()
    {
        if (pickupEffect != null) Clone(pickupEffect, Transform.Position, Euler.ToQuaternion(CoinCreator.CoinEuler));
        Destroy(Object);
    }
}
