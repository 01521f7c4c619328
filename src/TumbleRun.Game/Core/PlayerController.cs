using System.Numerics;
using TumbleRun.Platform.Physics;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Game.Core;

/// <summary>Turns the arrow keys (or WASD) into a spin of the rigid body on its object.</summary>
public sealed class PlayerController : Behaviour
{
    public float Speed;
    private RigidBody? _body;

    protected override void OnStart() => _body = GetComponent<RigidBody>();

    protected override void OnFrame()
    {
        if (_body == null) return;
        float h = Input.GetAxis("Horizontal");
        float v = Input.GetAxis("Vertical");
        if (h == 0 && v == 0) return;
        _body.AddTorque(new Vector3(h * Speed * Clock.DeltaTime, 0, v * Speed * Clock.DeltaTime));
    }
}
